using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Ironwing.EndToEnd.Tests.App;

/// <summary>
/// A preferences path (or its backup) that names something other than a regular file stops the
/// game at start with exit 2 and a clear line, and nothing there is renamed, replaced or opened.
/// </summary>
public sealed class PrefsPathTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ironwing-prefspath-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Prefs => Path.Combine(_dir, "prefs.json");

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>What to make at which name beside the preferences, and the kind the error names.</summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "prefs.json", "device", "is a character device, not a regular file" },
        { "prefs.json", "pipe", "is a named pipe, not a regular file" },
        { "prefs.json", "socket", "is a socket, not a regular file" },
        { "prefs.json", "folder", "is a folder, not a regular file" },
        { "prefs.json.bak", "device", "the backup of the preferences file" },
        { "prefs.json.bak", "folder", "the backup of the preferences file" },
    };

    /// <summary>Makes it; the socket is held open while the test runs (closing it removes its file).</summary>
    private Socket? Make(string name, string kind)
    {
        var path = Path.Combine(_dir, name);
        switch (kind)
        {
            case "device":
                // A link to the null device: the store must look through it and leave both alone.
                File.CreateSymbolicLink(path, "/dev/null");
                break;
            case "pipe":
                Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
                break;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }
        return null;
    }

    private string[] Listing() =>
        Directory.GetFileSystemEntries(_dir).Select(p => Path.GetFileName(p) + (new FileInfo(p).LinkTarget is { } t ? " -> " + t : "")).Order().ToArray();

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Not_a_regular_file_is_refused_before_any_frame_and_left_alone(string name, string kind, string error)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "makes pipes and sockets the Linux way");
        using var held = Make(name, kind);
        var before = Listing();
        var log = Path.Combine(_dir, "..", Path.GetFileName(_dir) + ".log");

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var run = Task.Run(() => AppRunner.Run(["--headless", "--frames", "5", "--prefs", Prefs, "--log", log], stdout, stderr));
        if (!run.Wait(TimeSpan.FromSeconds(30)) && kind == "pipe")
        {
            // Blocked opening the pipe: give it a writer so the run can end, then fail.
            using (new FileStream(Path.Combine(_dir, name), FileMode.Open, FileAccess.Write))
            {
            }
            Assert.Fail("the game blocked on a named pipe");
        }

        try
        {
            Assert.Equal(2, run.Result);
            Assert.StartsWith("ironwing: the ", stderr.ToString());
            Assert.Contains(error, stderr.ToString());
            Assert.Equal(before, Listing());
            Assert.Equal("", File.ReadAllText(log)); // not one frame ran
        }
        finally
        {
            File.Delete(log);
        }
    }

    [Fact]
    public void An_empty_prefs_path_is_a_usage_error()
    {
        var stderr = new StringWriter();
        Assert.Equal(2, AppRunner.Run(["--headless", "--frames", "1", "--prefs", ""], new StringWriter(), stderr));
        Assert.StartsWith("ironwing: --prefs needs a file path, not an empty one", stderr.ToString());
    }
}
