namespace Ironwing.Desktop;

/// <summary>How the desktop window runs. Everything has a sensible default; the app fills these from the command line.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Ironwing";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>Start in (borderless) fullscreen; F11 toggles it either way.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Four-sample antialiasing of the 3D scene and the widget edges.</summary>
    public bool Antialias { get; init; } = true;

    /// <summary>The quality level asked for on the command line; null: the stored one, else the renderer decides.</summary>
    public QualityLevel? Quality { get; init; }

    /// <summary>End after this many frames (--frames N).</summary>
    public int? Frames { get; init; }

    /// <summary>Save a PNG of the last frame here when the run ends (--screenshot FILE). Relative paths are from the working folder.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>End once this much frame time has gone by (summed frame deltas, not the wall clock).</summary>
    public TimeSpan? ExitAfter { get; init; }

    /// <summary>Feed every frame this delta instead of the measured one, for runs that must repeat exactly.</summary>
    public double? FixedFrameTime { get; init; }

    /// <summary>Open the sound device; off, the game runs silent as it does without one.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Tell the game when the window loses and regains focus (its app-pause callbacks).</summary>
    public bool FocusPausesApp { get; init; } = true;

    /// <summary>Cap on frames a second on top of vsync (0: vsync alone). Useful where there is no vsync, as under a virtual screen.</summary>
    public int TargetFps { get; init; }

    /// <summary>Hand web addresses to the desktop's browser (otherwise the runtime's opener is left as it is).</summary>
    public bool OpenUrlsInBrowser { get; init; } = true;

    /// <summary>The input map to load into the runtime when the window opens (content/input.yaml); null keeps the runtime's bindings.</summary>
    public string? InputMapPath { get; init; }

    /// <summary>Folders searched for sprite and GUI texture files by name.</summary>
    public IReadOnlyList<string> TextureRoots { get; init; } = [];

    /// <summary>Seconds over which a new scene fades in from black after a switch (0: no fade).</summary>
    public double FadeSeconds { get; init; } = 0.25;

    /// <summary>Seconds the old scene fades to black before a switch that Next, Restart or a menu asked for.</summary>
    public double FadeOutSeconds { get; init; } = 0.2;

    /// <summary>The game's own fonts (content/fonts): drawn with on every platform; the system's fonts only stand in without them.</summary>
    public string? FontFolder { get; init; }

    /// <summary>Let raylib print its start-up information lines (warnings and errors always show).</summary>
    public bool NativeLog { get; init; }
}
