using System.ComponentModel;
using System.Diagnostics;
using Ironwing.Engine;

namespace Ironwing.Desktop;

/// <summary>
/// Opens a web address in the desktop's browser: xdg-open on Linux, open on macOS, explorer on
/// Windows. The address goes over as one argument and no shell is involved, so nothing in it
/// can be read as a command.
/// </summary>
public sealed class ProcessUrlOpener : IUrlOpener
{
    private readonly EngineLog? _log;

    public ProcessUrlOpener(EngineLog? log = null) => _log = log;

    public static ProcessStartInfo StartInfoFor(Uri address)
    {
        string program = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }

    public void Open(Uri address)
    {
        try
        {
            using var process = Process.Start(StartInfoFor(address));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log?.Warning($"could not open {address.AbsoluteUri}: {e.Message}");
        }
    }
}
