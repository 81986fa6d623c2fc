using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using SpaceSpinner.Engine.Storage;

namespace SpaceSpinner.Tests.Faults;

/// <summary>
/// The system's file calls with one of them failing as a sick or full disk makes it fail:
/// "read" (the file may not be read), "create" (no new file in the folder), "write", "fsync" or
/// "close", each with the system error number <see cref="Errno"/>. Counts the failures it made.
/// </summary>
internal sealed class FailingCalls(string stage, int errno) : FileCalls
{
    public const int EPERM = 1, EIO = 5, EACCES = 13, ENOSPC = 28, EROFS = 30;

    public string Stage { get; set; } = stage;

    public int Errno { get; } = errno;

    public int Failures { get; private set; }

    private Exception Error(string path)
    {
        Failures++;
        string text = Marshal.GetPInvokeErrorMessage(Errno);
        return Errno is EACCES or EPERM
            ? new UnauthorizedAccessException($"Access to the path '{path}' is denied. ({text})")
            : new IOException($"{text} : '{path}'", Errno);
    }

    public override FileStream OpenRead(string path) => Stage == "read" ? throw Error(path) : base.OpenRead(path);

    public override SafeFileHandle CreateNew(string path) => Stage == "create" ? throw Error(path) : base.CreateNew(path);

    public override void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes)
    {
        if (Stage == "write")
            throw Error("the file");
        base.Write(file, bytes);
    }

    public override int Sync(SafeFileHandle file)
    {
        if (Stage != "fsync")
            return base.Sync(file);
        Failures++;
        return Errno;
    }

    public override int Close(SafeFileHandle file)
    {
        int result = base.Close(file);
        if (Stage != "close")
            return result;
        Failures++;
        return Errno;
    }
}
