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
        bool macRegular = false;
        if (OperatingSystem.IsMacOS())
        {
            try
            {
                var k = Mac(path);
                if (k is not null && k != FileKind.Regular) return k.Value;
                macRegular = k == FileKind.Regular;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!File.Exists(path)) return FileKind.Missing;
        FileAttributes attributes = 0;
        try
        {
            var info = new FileInfo(path);
            size = info.Length;
            attributes = info.Attributes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Windows keeps its pipes out of the file system; what File.Exists finds there is a file.
        if (OperatingSystem.IsWindows()) return (attributes & FileAttributes.Device) != 0 ? FileKind.Device : FileKind.Regular;
        return macRegular ? FileKind.Regular : FileKind.Unknown;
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

    // The macOS stat of 64-bit inodes (the only one on arm64; "stat$INODE64" on x64) has st_mode at byte 4.
    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int MacStatArm(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int MacStatX64(string path, byte* buffer);

    private static unsafe FileKind? Mac(string path)
    {
        byte* buf = stackalloc byte[BufferSize];
        int r = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? MacStatArm(path, buf) : MacStatX64(path, buf);
        if (r != 0) return null;
        return KindOfMode(*(ushort*)(buf + 4) & 0xF000);
    }

    private static FileKind KindOfMode(int mode) => mode switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0x1000 => FileKind.Fifo,
        0x2000 or 0x6000 => FileKind.Device,
        0xC000 => FileKind.Socket,
        _ => FileKind.Unknown,
    };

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
        size = *(long*)(buf + SizeOffset);
        return KindOfMode(*(ushort*)(buf + ModeOffset) & 0xF000);
    }
}
