using System.Runtime.InteropServices;

namespace Moatrun.Platform;

/// <summary>What sits at a path, as far as opening it for reading goes.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    NamedPipe,
    Socket,
    Device,
    Other,
}

/// <summary>
/// The few file-system questions .NET leaves open on Linux: what kind of file a path names (a named pipe must not
/// be opened for reading, it would wait for a writer), and flushing a folder so that a rename in it is on disk.
/// Elsewhere the answers fall back to what .NET can see.
/// </summary>
public static class UnixFiles
{
    private const int AtFdCwd = -100;
    private const int StatxType = 0x1;
    private const int StatxBufferSize = 256;
    private const int StatxModeOffset = 28;

    /// <summary>The kind of file at a path, following symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buffer = new byte[StatxBufferSize];
                if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return FileKind.Missing;
                var mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
                return (mode & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    0x1000 => FileKind.NamedPipe,
                    0xC000 => FileKind.Socket,
                    0x2000 or 0x6000 => FileKind.Device,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // An old C library without statx: what .NET sees will do.
            }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>A word for a kind of file in a message to the player.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.NamedPipe => "a named pipe",
        FileKind.Socket => "a socket",
        FileKind.Device => "a device",
        FileKind.Missing => "nothing",
        _ => "not a regular file",
    };

    /// <summary>
    /// Asks the system to put a folder's entries on disk (after a rename in it). Best effort: file systems that
    /// cannot flush a folder say so, and there is nothing more to do then.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return true;
        try
        {
            var fd = open(folder, 0 /* read only */);
            if (fd < 0) return false;
            try
            {
                return fsync(fd) == 0;
            }
            finally
            {
                close(fd);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
