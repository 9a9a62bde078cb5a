using System.Runtime.InteropServices;

namespace Skarvel.Engine;

/// <summary>What a path names, as far as reading it is concerned.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    /// <summary>A named pipe: opening it waits for a writer, perhaps for ever.</summary>
    Fifo,
    /// <summary>A character or block device (/dev/zero never ends).</summary>
    Device,
    Socket,
    /// <summary>The system cannot tell us more than that something is there (reads must still be bounded).</summary>
    Unknown,
}

/// <summary>
/// Tells a regular file from a pipe, a device or a folder without opening it: opening a pipe blocks and
/// reading a device never ends, so a path a person typed is looked at first.
/// </summary>
public static partial class FileKinds
{
    /// <summary>The kind of <paramref name="path"/> (links followed) and its size in bytes (0 unless regular).</summary>
    public static FileKind Of(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var k = Linux(path, out size);
                if (k is not null) return k.Value;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // An unusual C library: fall through to what .NET itself can tell.
            }
        }
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!File.Exists(path)) return FileKind.Missing;
        try { size = new FileInfo(path).Length; } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return FileKind.Unknown;
    }

    /// <summary>"a folder", "a FIFO"... for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        FileKind.Missing => "missing",
        _ => "a file",
    };

    // statx has one layout on every Linux architecture, unlike stat.
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ModeOffset = 28, SizeOffset = 40, BufferSize = 256;
    private const int Enoent = 2, Enotdir = 20;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    private static unsafe FileKind? Linux(string path, out long size)
    {
        size = 0;
        byte* buf = stackalloc byte[BufferSize];
        if (Statx(AtFdCwd, path, 0, StatxType | StatxSize, buf) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // Other errors (permission on a parent, say) are left to the open that follows, which says it in words.
            return errno is Enoent or Enotdir ? FileKind.Missing : null;
        }
        int mode = *(ushort*)(buf + ModeOffset) & 0xF000;
        size = *(long*)(buf + SizeOffset);
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }
}
