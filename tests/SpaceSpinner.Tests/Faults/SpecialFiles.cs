using System.Diagnostics;
using SpaceSpinner.Preferences;
using Xunit;

namespace SpaceSpinner.Tests.Faults;

/// <summary>Files that are not files: named pipes, sockets and links to devices.</summary>
internal static class SpecialFiles
{
    /// <summary>
    /// Runs <paramref name="action"/> on a background thread and waits up to <paramref name="timeout"/>:
    /// false if it is still running (blocked on a pipe, say). Its error, if any, is thrown here.
    /// </summary>
    public static bool FinishesWithin(Action action, TimeSpan timeout)
    {
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true };
        worker.Start();
        if (!worker.Join(timeout))
            return false;
        if (failure != null)
            throw new InvalidOperationException("the action failed", failure);
        return true;
    }

    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]) ?? throw new InvalidOperationException("cannot run mkfifo");
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Lets a reader blocked on the pipe go: opens and closes its writing end.</summary>
    public static void ReleaseFifoWriter(string path)
    {
        try
        {
            using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Opens and closes the pipe's reading end, for a writer blocked on it.</summary>
    public static void ReleaseFifoReader(string path)
    {
        try
        {
            using var reader = new FileStream(path, FileMode.Open, FileAccess.Read);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Makes <paramref name="path"/> a thing of the given kind: "fifo", "socket", "link to /dev/zero", "link to /dev/null".</summary>
    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                MakeFifo(path);
                break;
            case "socket":
                // .NET removes the file of a socket it bound when the socket closes; python leaves it.
                if (Window.WindowTools.Which("python3") is null)
                    Assert.Skip("python3 makes the socket file");
                using (var python = Process.Start("python3", ["-c", "import socket, sys; socket.socket(socket.AF_UNIX).bind(sys.argv[1])", path])!)
                {
                    python.WaitForExit();
                    Assert.Equal(0, python.ExitCode);
                }
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/null":
                File.CreateSymbolicLink(path, "/dev/null");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }
}
