namespace SpaceSpinner.Tests.Faults;

/// <summary>
/// Stand-ins for a disk with no room left: Linux's /dev/full (every write fails with "No space
/// left on device") where there is one, and a stream that fails the same way everywhere.
/// </summary>
internal static class FullDisk
{
    public const string DevFull = "/dev/full";

    public static bool HasDevFull => OperatingSystem.IsLinux() && File.Exists(DevFull);

    /// <summary>A writable stream of the named kind: "/dev/full" or "throwing".</summary>
    public static Stream Open(string kind) => kind == DevFull
        ? new FileStream(DevFull, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)
        : new ThrowingStream();

    /// <summary>Standard error captured for the length of a test.</summary>
    public sealed class StandardError : IDisposable
    {
        private readonly TextWriter _old = Console.Error;
        private readonly StringWriter _captured = new();

        public StandardError() => Console.SetError(_captured);

        public string[] Lines => _captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        public void Dispose() => Console.SetError(_old);
    }

    private sealed class ThrowingStream : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }

        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
