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
    private readonly Action<Uri>? _failed;

    /// <param name="failed">Told when no browser took the address (may be called from another thread).</param>
    public ProcessUrlOpener(EngineLog? log = null, Action<Uri>? failed = null)
    {
        _log = log;
        _failed = failed;
    }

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
            var process = Process.Start(StartInfoFor(address));
            if (process is null)
            {
                _failed?.Invoke(address);
                return;
            }
            // The opener says so in its exit code when it found no browser to hand the address to.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                try
                {
                    if (process.ExitCode != 0)
                    {
                        _failed?.Invoke(address);
                    }
                }
                finally
                {
                    process.Dispose();
                }
            };
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log?.Warning($"could not open {address.AbsoluteUri}: {e.Message}");
            _failed?.Invoke(address);
        }
    }
}
