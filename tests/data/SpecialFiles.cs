using System.Runtime.InteropServices;

namespace Flushline.Tests.Data;

/// <summary>Makes the odd things a data folder can hold where a file belongs: a named pipe, a folder.</summary>
internal static class SpecialFiles
{
    [DllImport("libc", SetLastError = true)] private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// A named pipe at <paramref name="path"/>; opening it for reading the ordinary way waits for a writer for ever.
    /// False on Windows, whose file system holds no such thing (the caller's test has nothing to check there).
    /// </summary>
    public static bool Fifo(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        Assert.True(mkfifo(path, Convert.ToInt32("600", 8)) == 0, $"mkfifo {path} failed ({Marshal.GetLastPInvokeError()})");
        return true;
    }

    /// <summary>Runs <paramref name="work"/> with a time limit, so a read that blocks fails the test instead of hanging it.</summary>
    public static T WithinSeconds<T>(double seconds, Func<T> work)
    {
        var task = Task.Factory.StartNew(work, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), "the read blocked");
        return task.Result;
    }
}
