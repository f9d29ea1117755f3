using System.Diagnostics;
using System.Runtime.InteropServices;
using Ironwing.Desktop;

namespace Ironwing.EndToEnd.Tests.Windowed;

/// <summary>
/// A display for windowed tests: the one the session already has, or a virtual screen (Xvfb)
/// started for the test and stopped after it. Where neither can be had, <see cref="Reason"/>
/// says why and the test skips.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process? _server;
    private readonly string? _previousDisplay;

    private VirtualDisplay(bool available, string reason, Process? server = null, string? previous = null)
    {
        Available = available;
        Reason = reason;
        _server = server;
        _previousDisplay = previous;
    }

    public bool Available { get; }

    public string Reason { get; }

    public static VirtualDisplay Acquire(int width = 1280, int height = 720)
    {
        if (DesktopHost.DisplayAvailable(out var why))
        {
            return new VirtualDisplay(true, "the session's own display");
        }
        if (!OperatingSystem.IsLinux())
        {
            return new VirtualDisplay(false, why);
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            return new VirtualDisplay(false, $"{why}; and no Xvfb on PATH for a virtual screen (install xvfb)");
        }

        // -displayfd picks a free display and writes its number once the server is ready to
        // accept clients, so there is nothing to wait for by the clock.
        var info = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in (string[])["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
        {
            info.ArgumentList.Add(arg);
        }
        var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out var number))
        {
            StopServer(server);
            return new VirtualDisplay(false, $"{why}; and Xvfb did not come up");
        }

        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay($":{number}");
        if (!DesktopHost.DisplayAvailable(out var still))
        {
            SetDisplay(previous);
            StopServer(server);
            return new VirtualDisplay(false, still);
        }
        return new VirtualDisplay(true, $"Xvfb on :{number}", server, previous);
    }

    public void Dispose()
    {
        if (_server is null)
        {
            return;
        }
        SetDisplay(_previousDisplay);
        StopServer(_server);
    }

    private static void StopServer(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        server.Dispose();
    }

    /// <summary>The window library reads the C environment, which .NET's own setter does not touch.</summary>
    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null)
        {
            _ = unsetenv("DISPLAY");
        }
        else
        {
            _ = setenv("DISPLAY", value, 1);
        }
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
