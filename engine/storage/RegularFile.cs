using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Flushline.Engine.Storage;

/// <summary>What stands at a path.</summary>
public enum FileKind { Missing, Regular, Directory, Special }

/// <summary>A path holds something other than a regular file (a folder, a named pipe, a device, a socket).</summary>
public sealed class NotARegularFileException(string path, FileKind kind)
    : IOException($"{path} is {(kind == FileKind.Directory ? "a folder" : "not a regular file (a pipe, a device or a socket)")}, not a file that can be read")
{
    public string Path { get; } = path;
    public FileKind Kind { get; } = kind;
}

/// <summary>A file larger than its reader accepts.</summary>
public sealed class FileTooLargeException(string path, long limit)
    : IOException($"{path} is larger than the {limit} bytes it may hold")
{
    public string Path { get; } = path;
}

/// <summary>
/// Reads the files the game keeps and ships, safely: the file is opened without blocking (a named pipe where a
/// save should be would otherwise wait for a writer for ever), anything that is not a regular file is refused,
/// and no more than a given size is read (a device that never ends is cut at once).
/// </summary>
public static class RegularFile
{
    /// <summary>What stands at <paramref name="path"/> (links followed), without opening it.</summary>
    public static FileKind KindOf(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (OperatingSystem.IsWindows()) return FileKind.Regular;
        int fd = Open(path);
        if (fd < 0) return FileKind.Regular; // unreadable: let the read report it
        try { return KindOf(fd); } finally { close(fd); }
    }

    /// <summary>
    /// The whole content of a regular file of at most <paramref name="maxBytes"/> bytes.
    /// </summary>
    /// <exception cref="FileNotFoundException">nothing is there</exception>
    /// <exception cref="NotARegularFileException">a folder, a pipe, a device or a socket is there</exception>
    /// <exception cref="FileTooLargeException">the file holds more than <paramref name="maxBytes"/></exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path)) throw new NotARegularFileException(path, FileKind.Directory);
        using var stream = OpenRead(path);
        var buffer = new MemoryStream();
        var chunk = new byte[Math.Min(64 * 1024, Math.Max(1, maxBytes + 1))];
        int n;
        while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes) throw new FileTooLargeException(path, maxBytes);
        }
        return buffer.ToArray();
    }

    /// <summary>The file as UTF-8 text (a leading byte-order mark is skipped); the same rules as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    private static FileStream OpenRead(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        int fd = Open(path);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2 /* ENOENT */) throw new FileNotFoundException($"{path} does not exist", path);
            if (errno == 13 /* EACCES */ || errno == 1 /* EPERM */) throw new UnauthorizedAccessException($"{path} may not be read");
            throw new IOException($"{path} could not be opened (error {errno})");
        }
        var kind = KindOf(fd);
        if (kind != FileKind.Regular)
        {
            close(fd);
            throw new NotARegularFileException(path, kind);
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try { return new FileStream(handle, FileAccess.Read, 1); }
        catch { handle.Dispose(); throw; }
    }

    // ---- the few system calls (a non-blocking open and the file type of what was opened) ----------------------

    private static int Open(string path)
    {
        int flags = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()
            ? 0x0004 | 0x20000 | 0x1000000      // O_NONBLOCK | O_NOCTTY | O_CLOEXEC
            : 0x0800 | 0x0100 | 0x80000;        // O_NONBLOCK | O_NOCTTY | O_CLOEXEC (Linux)
        return open(path, flags /* | O_RDONLY (0) */);
    }

    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;

    private static FileKind KindOf(int fd)
    {
        int mode = Mode(fd);
        if (mode < 0) return FileKind.Regular; // the type cannot be asked for here: the non-blocking open still holds
        return (mode & S_IFMT) switch
        {
            S_IFREG => FileKind.Regular,
            S_IFDIR => FileKind.Directory,
            _ => FileKind.Special,
        };
    }

    /// <summary>The st_mode of an open file, or -1 when this system's call is not available.</summary>
    private static unsafe int Mode(int fd)
    {
        byte* buf = stackalloc byte[512];
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // statx has one layout on every architecture: stx_mode is the 16-bit field at offset 28.
                if (statx(fd, "", 0x1000 /* AT_EMPTY_PATH */, 0x1 /* STATX_TYPE */, buf) != 0) return -1;
                return *(ushort*)(buf + 28);
            }
            if (OperatingSystem.IsMacOS())
            {
                // 64-bit Darwin struct stat: st_dev (4 bytes), then st_mode (16 bits).
                if (fstat(fd, buf) != 0) return -1;
                return *(ushort*)(buf + 4);
            }
        }
        catch (EntryPointNotFoundException) { }
        return -1;
    }

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
    [DllImport("libc", SetLastError = true)] private static extern unsafe int fstat(int fd, byte* buffer);
}
