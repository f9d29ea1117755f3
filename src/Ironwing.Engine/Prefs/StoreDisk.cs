using System.Runtime.InteropServices;

namespace Ironwing.Engine;

/// <summary>What a path names on disk.</summary>
internal enum PathKind
{
    Missing,
    RegularFile,
    Directory,
    CharacterDevice,
    BlockDevice,
    Pipe,
    Socket,
    Other,
}

/// <summary>
/// The file operations a preference save is made of. The store goes through this so that a model
/// of a disk that loses power can stand in for the real one in tests.
/// </summary>
internal interface IStoreDisk
{
    PathKind KindOf(string path);

    Stream OpenRead(string path);

    /// <summary>Writes a new file (replacing a leftover one) and flushes its bytes to disk.</summary>
    void WriteNewFlushed(string path, byte[] bytes);

    /// <summary>Copies a file over another and flushes the copy's bytes to disk.</summary>
    void CopyFlushed(string from, string to);

    void Move(string from, string to, bool overwrite);

    void Delete(string path);

    /// <summary>Creates the folder and any missing parents, each owner-only.</summary>
    void CreateFolder(string folder);

    /// <summary>Flushes the folder's entries (names and renames) to disk.</summary>
    void FlushFolder(string folder);
}

/// <summary>The real disk.</summary>
internal sealed class RealStoreDisk : IStoreDisk
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static readonly RealStoreDisk Instance = new();

    public PathKind KindOf(string path) => FileKind.Of(path);

    public Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);

    public void WriteNewFlushed(string path, byte[] bytes)
    {
        // Always a fresh file: a leftover one could have other permissions.
        File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnlyFile;
        }
        using var stream = new FileStream(path, options);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    public void CopyFlushed(string from, string to)
    {
        File.Copy(from, to, overwrite: true);
        using var stream = new FileStream(to, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        stream.Flush(flushToDisk: true);
    }

    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public void Delete(string path) => File.Delete(path);

    public void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // Directory.CreateDirectory gives the mode to the last folder only; the parents it makes
        // (a first ~/.config, say) would be readable by all.
        var missing = new Stack<string>();
        for (string? d = folder; !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d))
        {
            missing.Push(d);
        }
        while (missing.TryPop(out var d))
        {
            Directory.CreateDirectory(d, OwnerOnlyFolder);
        }
    }

    public void FlushFolder(string folder) => DirectorySync.Flush(folder);
}

/// <summary>
/// Tells a regular file from a device, pipe or socket. .NET reports all of them as files, so on
/// Linux we ask the kernel (statx has the same layout on every architecture); elsewhere only
/// folders and, on Windows, device paths are told apart.
/// </summary>
internal static class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28; // stx_mode in struct statx
    private const int NoEntry = 2; // ENOENT
    private const int NotFolder = 20; // ENOTDIR

    private static bool _statxMissing = !OperatingSystem.IsLinux();

    public static PathKind Of(string path)
    {
        if (OperatingSystem.IsWindows() && Path.GetFullPath(path).StartsWith(@"\\.\", StringComparison.Ordinal))
        {
            return PathKind.CharacterDevice; // NUL, CON, COM1 and the like
        }
        if (!_statxMissing && TryStatx(path, out var kind))
        {
            return kind;
        }
        return Directory.Exists(path) ? PathKind.Directory : File.Exists(path) ? PathKind.RegularFile : PathKind.Missing;
    }

    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Directory => "a folder",
        PathKind.CharacterDevice => "a character device",
        PathKind.BlockDevice => "a block device",
        PathKind.Pipe => "a named pipe",
        PathKind.Socket => "a socket",
        PathKind.Missing => "missing",
        PathKind.RegularFile => "a regular file",
        _ => "not a regular file",
    };

    private static bool TryStatx(string path, out PathKind kind)
    {
        kind = PathKind.Missing;
        var buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is NoEntry or NotFolder)
                {
                    return true;
                }
                return false; // no permission to look, say: let the ordinary checks decide
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _statxMissing = true;
            return false;
        }
        int mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        kind = mode switch
        {
            0x8000 => PathKind.RegularFile,
            0x4000 => PathKind.Directory,
            0x2000 => PathKind.CharacterDevice,
            0x6000 => PathKind.BlockDevice,
            0x1000 => PathKind.Pipe,
            0xC000 => PathKind.Socket,
            _ => PathKind.Other,
        };
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
