namespace Ironwing.Engine;

public enum PlatformKind
{
    Desktop,
    Mobile,
}

/// <summary>Hands a checked web address to the desktop (one argument, never a shell).</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Keeps the addresses it was given: the headless host and the tests use it.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();

    public void Open(Uri address) => Opened.Add(address);
}

/// <summary>Quit, opening web addresses, the platform kind and the screen size.</summary>
public sealed class AppServices
{
    private readonly EngineLog _log;

    internal AppServices(EngineLog log) => _log = log;

    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();

    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool QuitRequested { get; private set; }

    private readonly object _unopenedGate = new();
    private Uri? _unopened;

    /// <summary>
    /// The opener could not hand an address to a browser (none installed, none starts). Safe
    /// from any thread: the game picks it up on its own frame with <see cref="TakeUnopened"/>.
    /// </summary>
    public void ReportUnopened(Uri address)
    {
        lock (_unopenedGate)
        {
            _unopened = address;
        }
    }

    /// <summary>The last address no browser could open, once; null when there is none.</summary>
    public Uri? TakeUnopened()
    {
        lock (_unopenedGate)
        {
            var u = _unopened;
            _unopened = null;
            return u;
        }
    }

    /// <summary>The window the game wants (size, fullscreen, vertical sync); the desktop host follows it live.</summary>
    public DisplayWish Display { get; } = new();

    /// <summary>Puts text on the system clipboard, where the host has one.</summary>
    public Action<string>? Clipboard { get; set; }

    /// <summary>The pointer is held by the game (hidden, moves read as turns) rather than free over the window; the window host applies it.</summary>
    public bool CursorCaptured { get; set; }
    /// <summary>
    /// Asked for each frame by whatever the player steers with the mouse (the first-person view):
    /// the desktop hides and holds the pointer while it is set, and clears it after every frame,
    /// so it is free again over menus and as soon as nothing asks.
    /// </summary>
    public bool CapturePointer { get; set; }

    /// <summary>Asks the host to end the game after this frame (quit callbacks run then).</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Opens an absolute http or https address; anything else is refused with a log line.</summary>
    public bool OpenUrl(string? address)
    {
        if (!IsSafeWebAddress(address, out var uri))
        {
            _log.Warning($"refused to open '{address}': not an http or https address");
            return false;
        }
        UrlOpener.Open(uri);
        return true;
    }

    public static bool IsSafeWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl))
        {
            return false;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }
        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }
        uri = parsed;
        return true;
    }
}

/// <summary>
/// What the window should be. Each change bumps <see cref="Version"/>, and the host applies the
/// new state on its next frame; the host also writes back what the player changed outside the
/// game (F11).
/// </summary>
public sealed class DisplayWish
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    public bool VSync { get; private set; } = true;

    /// <summary>0 until anything was asked for.</summary>
    public int Version { get; private set; }

    public void Set(int width, int height, bool fullscreen, bool vsync)
    {
        if (width == Width && height == Height && fullscreen == Fullscreen && vsync == VSync && Version > 0)
        {
            return;
        }
        Width = Math.Clamp(width, 320, 7680);
        Height = Math.Clamp(height, 180, 4320);
        Fullscreen = fullscreen;
        VSync = vsync;
        Version++;
    }

    /// <summary>The preference key of the graphics quality (0 low, 1 medium, 2 high).</summary>
    public const string QualityKey = "IronwingGraphicsQuality";

    /// <summary>The graphics quality the window draws at (0 low, 1 medium, 2 high); -1 while no window has said.</summary>
    public int Quality { get; private set; } = -1;

    /// <summary>Bumped by each quality the game asks for; the host applies it on its next frame.</summary>
    public int QualityVersion { get; private set; }

    /// <summary>Asks the window for another graphics quality.</summary>
    public void SetQuality(int level)
    {
        level = Math.Clamp(level, 0, 2);
        if (level == Quality)
        {
            return;
        }
        Quality = level;
        QualityVersion++;
    }

    /// <summary>The window tells the game what it draws at (at start), without asking for a change.</summary>
    public void ReportQuality(int level) => Quality = Math.Clamp(level, 0, 2);
}
