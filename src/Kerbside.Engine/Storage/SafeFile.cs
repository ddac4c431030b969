using System.Runtime.InteropServices;
using System.Text;

namespace Kerbside.Engine.Storage;

/// <summary>
/// The one way the game writes its files (the store, the key bindings, the settings): the bytes go to a temporary
/// file beside the target, are flushed to disk, take the target's permissions and are renamed over it, and then
/// the folder itself is flushed so the rename survives a power cut. A crash at any moment leaves the old file or
/// the new one, never half of one. A symbolic link is written through: its target is replaced, the link stays.
/// </summary>
public static class SafeFile
{
    /// <summary>The temporary file a write to <paramref name="target"/> uses (a crash can leave it behind).</summary>
    public static string TempPathFor(string target) => target + ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> crash-safely. Throws IOException or UnauthorizedAccessException.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var target = ResolveTarget(path);
        var kind = KindOf(target);
        if (kind is not (FileKind.Regular or FileKind.Missing))
            throw new IOException($"'{target}' is {Describe(kind)}, not a regular file, so it is not written over.");
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        UnixFileMode? mode = null;
        if (!OperatingSystem.IsWindows() && kind == FileKind.Regular) mode = File.GetUnixFileMode(target);
        var tmp = TempPathFor(target);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
                // The player's permissions stay (a file made read-only stays read-only); the open handle still writes.
                if (mode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, m);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        FlushFolder(dir);
    }

    public static void WriteText(string path, string text) => Write(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>The file a path finally names: itself, or the end of its chain of symbolic links (which may not exist yet).</summary>
    public static string ResolveTarget(string path)
    {
        path = Path.GetFullPath(path);
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            return final == null ? path : Path.GetFullPath(final.FullName);
        }
        catch (IOException) { return path; } // a loop of links: opening it will fail with the system's own word
    }

    /// <summary>What is at <paramref name="path"/> (following links), without opening it: opening a FIFO would block.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path)) return FileKind.Directory;
            if (!File.Exists(path)) return FileKind.Missing;
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Device : FileKind.Regular;
        }
        int mode = NativeMode(path);
        if (mode < 0) return Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Unknown : FileKind.Missing;
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.Fifo => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "something other than a file",
    };

    // ---- the system calls .NET does not offer ----

    private const int AtFdCwd = -100;
    private const uint StatxType = 1;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int LinuxStatx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int MacStatArm([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int MacStatIntel([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>The file's type and mode bits (st_mode), or -1 when it cannot be asked (missing, or no such call).</summary>
    private static int NativeMode(string path)
    {
        var buffer = new byte[512];
        try
        {
            if (OperatingSystem.IsLinux())
                return LinuxStatx(AtFdCwd, path, 0, StatxType, buffer) == 0 ? BitConverter.ToUInt16(buffer, 28) : -1;
            if (OperatingSystem.IsMacOS())
            {
                // In the 64-bit-inode layout st_mode follows the 32-bit st_dev.
                int rc = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? MacStatArm(path, buffer) : MacStatIntel(path, buffer);
                return rc == 0 ? BitConverter.ToUInt16(buffer, 4) : -1;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return -1;
    }

    /// <summary>Makes a rename in <paramref name="dir"/> durable (POSIX; Windows commits renames with the file system's journal).</summary>
    private static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(dir, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
