using System.Runtime.InteropServices;

namespace Ironwing.Engine;

/// <summary>
/// Flushes a folder's entries to disk, so a rename survives a power cut as well as a crash.
/// .NET has no call for it (it refuses to open a folder), so on Unix we ask libc; anywhere else,
/// or if libc cannot be reached, it quietly does nothing: the rename is still atomic.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0; // O_RDONLY on Linux and the BSDs

    private static bool _unavailable = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());

    public static void Flush(string directory)
    {
        if (_unavailable)
        {
            return;
        }
        try
        {
            int fd = open(directory, ReadOnly);
            if (fd < 0)
            {
                return;
            }
            _ = fsync(fd);
            _ = close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
