using Ironwing.Engine;
using Raylib_cs;

namespace Ironwing.Desktop;

/// <summary>No window can be opened here (no display).</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>
/// The game in a window. Each frame: window events (close button, F11, focus), the screen size
/// and the devices into the runtime, the optional before-frame callback (--replay), the frame,
/// then the 3D scene, the widgets, the GUI and the overlays are drawn, then the end of frame.
/// The run ends on the close button, a quit request, the frame limit or the time limit; the
/// game's quit callbacks run and its store is saved in every case, then a screenshot is taken
/// if one was asked for.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopInput _input = new();
    private FontBank? _fonts;
    private TextRenderer? _text;
    private TextureBank? _textures;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private OverlayPainter? _painter;
    private bool _focused = true;
    private double _elapsed;
    private bool _captured;

    // The fade-in after a scene switch: the switches seen, and how far into the fade we are.
    private int _switchesSeen = -1;
    private double _fadeLeft;

    public DesktopHost(GameRuntime runtime, DesktopHostOptions? options = null)
    {
        Runtime = runtime;
        Options = options ?? new DesktopHostOptions();
    }

    public GameRuntime Runtime { get; }

    public DesktopHostOptions Options { get; }

    /// <summary>Called before each frame with the number of the frame about to run (1 for the first), after the devices were read.</summary>
    public Action<long>? BeforeFrame { get; set; }

    /// <summary>
    /// Game steps of a fixed 1/60 s: each frame of the window runs as many as its time calls
    /// for (none, one, or a few after a slow frame), so the game plays the same at any frame
    /// rate. Its speed and pause drive playback. Not used with <see cref="DesktopHostOptions.FixedFrameTime"/>.
    /// </summary>
    public FixedStepClock Clock { get; } = new();

    /// <summary>Called once a window frame, between game frames, after the devices were read and before the steps (playback's controls).</summary>
    public Action? BeforeSteps { get; set; }

    /// <summary>Asked before each game step; false stops the steps (the end of a recording).</summary>
    public Func<bool>? StepAllowed { get; set; }

    /// <summary>Draws the 3D scene from here instead of the game's camera (playback's cameras); null keeps the game's.</summary>
    public Func<ViewPose?>? ViewOverride { get; set; }

    /// <summary>Drawn last, over everything (the ad overlays). Draw with <see cref="Painter"/>.</summary>
    public Action? DrawOverlays { get; set; }

    /// <summary>Per-frame timings and allocations (--stats FILE), if wanted.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Ends the run once it returns true (checked after each frame).</summary>
    public Func<GameRuntime, bool>? ExitWhen { get; set; }

    /// <summary>Panels and text in window pixels, for overlays; valid while the window is open.</summary>
    public OverlayPainter Painter => _painter ?? throw new InvalidOperationException("the window is not open");

    public bool IsOpen { get; private set; }

    public long FramesRun { get; private set; }

    /// <summary>Where the last screenshot went (full path), if one was taken.</summary>
    public string? ScreenshotSaved { get; private set; }

    /// <summary>The sound device, or null when the game runs silent.</summary>
    public RaylibAudioDevice? AudioDevice { get; private set; }

    /// <summary>The TrueType font the text is drawn with, or null for raylib's built-in one.</summary>
    public string? FontPath => _fonts?.RegularPath;

    /// <summary>Shapes and widgets drawn in the last frame.</summary>
    /// <summary>The quality level the window draws at.</summary>
    public QualityLevel Quality { get; private set; } = QualityLevel.Medium;

    public (int Shapes, int Widgets) LastFrameCounts => (_scene?.ShapesDrawn ?? 0, _ui?.WidgetsDrawn ?? 0);

    /// <summary>Aircraft shadows drawn on the ground in the last frame.</summary>
    internal int ShadowsDrawn => _scene?.Meshes.ShadowsDrawn ?? 0;

    /// <summary>Opens the window, runs until the end and closes it. Returns the number of frames run.</summary>
    public long Run()
    {
        Open();
        try
        {
            while (Step())
            {
            }
            Runtime.Quit();
            if (Options.ScreenshotPath is { } path && !_captured)
            {
                SaveScreenshot(path);
            }
        }
        finally
        {
            Close();
        }
        return FramesRun;
    }

    /// <summary>Whether a window can be opened here; the reason if not.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return true;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set (run under xvfb-run for a virtual screen)";
            return false;
        }
        // ":N" and ":N.S" are local servers with a socket to look for; anything else is trusted.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                reason = $"no display: nothing serves DISPLAY={display}";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Opens the window and loads what drawing needs. Throws <see cref="DisplayUnavailableException"/>
    /// where there is no display and <see cref="InputMapException"/> for a broken input map.
    /// </summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }
        // raylib crashes the process if it cannot reach a display, so look before it leaps.
        if (!DisplayAvailable(out var reason))
        {
            throw new DisplayUnavailableException(reason);
        }
        // A broken input map fails here, before any window appears.
        if (Options.InputMapPath is { } map)
        {
            Runtime.Input.SetBindings(InputMap.Load(map));
        }
        Raylib.SetTraceLogLevel(Options.NativeLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (Options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        if (Options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        var quality = Options.Quality ?? GraphicsQuality.Stored(Runtime.Prefs);
        if (Options.Antialias && quality is { } q && GraphicsQuality.Antialias(q))
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(160, Options.Width), Math.Max(120, Options.Height), Options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException("the window could not be opened");
        }
        IsOpen = true;
        Runtime.Scenes.FadeOutSeconds = Options.FadeOutSeconds;
        // Escape belongs to the game (pause menus), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (Options.TargetFps > 0)
        {
            Raylib.SetTargetFPS(Options.TargetFps);
        }
        if (Options.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        // The player's window settings, when the game has any, win over the defaults above.
        if (Runtime.App.Display.Version > 0)
        {
            ApplyDisplay();
        }

        _fonts = new FontBank(Runtime.Log.Warning, Options.FontFolder);
        _fonts.Preload(largest: 80);
        Runtime.Log.Info($"text font: {_fonts.RegularPath ?? "built-in"}");
        _text = new TextRenderer(_fonts);
        _textures = new TextureBank(Options.TextureRoots, Runtime.Log.Warning);
        _scene = new SceneRenderer(_textures);
        _scene.Load();
        if (quality is null)
        {
            // No choice yet: the renderer decides, and the choice is kept for the next start.
            var renderer = GraphicsQuality.RendererName();
            quality = GraphicsQuality.ForRenderer(renderer);
            Runtime.Log.Info($"graphics quality {GraphicsQuality.Name(quality.Value)} for the renderer {renderer ?? "(unknown)"}");
        }
        Quality = quality.Value;
        GraphicsQuality.Apply(_scene, Quality);
        if (GraphicsQuality.Stored(Runtime.Prefs) != Quality)
        {
            Runtime.Prefs.SetInt(GraphicsQuality.PrefKey, (int)Quality);
            Runtime.Prefs.Save();
        }
        Runtime.App.Display.ReportQuality((int)Quality);
        _qualityApplied = Runtime.App.Display.QualityVersion;
        _ui = new UiRenderer(_text, _textures);
        _painter = new OverlayPainter(_text);

        SoundSynth.RegisterClipLengths();
        if (Options.Audio)
        {
            AudioDevice = RaylibAudioDevice.Open(Runtime.Log);
            if (AudioDevice is not null)
            {
                Runtime.Audio.AddSink(AudioDevice);
            }
        }
        if (Options.OpenUrlsInBrowser)
        {
            Runtime.App.UrlOpener = new ProcessUrlOpener(Runtime.Log, Runtime.App.ReportUnopened);
        }
        Runtime.App.Clipboard = text => Raylib.SetClipboardText(text);
        Runtime.App.Platform = PlatformKind.Desktop;
        Runtime.App.ScreenWidth = Raylib.GetScreenWidth();
        Runtime.App.ScreenHeight = Raylib.GetScreenHeight();
        _focused = true;
        _elapsed = 0;
        _captured = false;
    }

    private int _displayApplied;
    private int _qualityApplied;

    /// <summary>
    /// Draws at another quality level from the next frame on, and keeps it for the next start.
    /// Anti-aliasing is chosen when the window opens, so it follows from the next start.
    /// </summary>
    public void SetQuality(QualityLevel level)
    {
        if (_scene is null)
        {
            throw new InvalidOperationException("the window is not open");
        }
        Quality = level;
        GraphicsQuality.Apply(_scene, level);
        Runtime.App.Display.ReportQuality((int)level);
        if (GraphicsQuality.Stored(Runtime.Prefs) != level)
        {
            Runtime.Prefs.SetInt(GraphicsQuality.PrefKey, (int)level);
        }
        Runtime.Log.Info($"graphics quality: {GraphicsQuality.Name(level)}");
    }

    /// <summary>The scene's renderer while the window is open (what the quality levels set).</summary>
    internal SceneRenderer? Renderer => _scene;

    /// <summary>Puts the window in the state the game asks for (size, fullscreen, vertical sync), once per change.</summary>
    private void ApplyDisplay()
    {
        var wish = Runtime.App.Display;
        if (wish.Version == _displayApplied)
        {
            return;
        }
        _displayApplied = wish.Version;
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (full != wish.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        if (!wish.Fullscreen && (Raylib.GetScreenWidth() != wish.Width || Raylib.GetScreenHeight() != wish.Height))
        {
            Raylib.SetWindowSize(wish.Width, wish.Height);
        }
        if (wish.VSync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        Runtime.Log.Info($"window: {wish.Width}x{wish.Height}{(wish.Fullscreen ? ", fullscreen" : "")}, vertical sync {(wish.VSync ? "on" : "off")}");
    }

    /// <summary>Runs one frame in the window. False once the run should end.</summary>
    /// <summary>
    /// Steps one frame as <see cref="Step"/> does and keeps every raylib call its drawing made, to
    /// be drawn again on its own with <see cref="DrawList.Replay"/> (the benchmarks' bare frame).
    /// </summary>
    public DrawList RecordFrame()
    {
        var list = new DrawList();
        RayDraw.Recording = list;
        try
        {
            Step();
        }
        finally
        {
            RayDraw.Recording = null;
        }
        return list;
    }

    public bool Step()
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("the window is not open");
        }
        if (Raylib.WindowShouldClose())
        {
            return false;
        }
        Stats?.BeginFrame();
        var wish = Runtime.App.Display;
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            wish.Set(wish.Width, wish.Height, !wish.Fullscreen, wish.VSync);
        }
        ApplyDisplay();
        if (wish.QualityVersion != _qualityApplied && wish.Quality >= 0)
        {
            _qualityApplied = wish.QualityVersion;
            SetQuality((QualityLevel)wish.Quality);
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            if (!focused)
            {
                // Keys held while focus left would never see their release.
                _input.ReleaseAll(Runtime);
            }
            if (Options.FocusPausesApp)
            {
                Runtime.SendAppPause(!focused);
            }
        }

        Runtime.App.ScreenWidth = Raylib.GetScreenWidth();
        Runtime.App.ScreenHeight = Raylib.GetScreenHeight();
        _input.Feed(Runtime);
        BeforeSteps?.Invoke();

        // A fixed frame time runs one step a frame; otherwise the clock says how many steps
        // this frame's time is worth. Each step but the last ends before the next begins.
        double frameTime = Raylib.GetFrameTime();
        int steps = Options.FixedFrameTime is null ? Clock.Advance(frameTime) : 1;
        int ran = 0;
        bool limitReached = false;
        for (int i = 0; i < steps && !limitReached; i++)
        {
            if (StepAllowed?.Invoke() == false)
            {
                break;
            }
            if (ran > 0)
            {
                Runtime.EndFrame();
                if (Runtime.App.QuitRequested)
                {
                    break;
                }
            }
            BeforeFrame?.Invoke(Runtime.Time.FrameCount + 1);
            Runtime.Frame(Options.FixedFrameTime ?? Clock.Step);
            ran++;
            FramesRun++;
            limitReached = Options.Frames is { } cap && FramesRun >= cap;
        }
        Stats?.UpdateDone();
        _elapsed += Options.FixedFrameTime ?? frameTime;

        bool last = Runtime.App.QuitRequested
                    || limitReached
                    || (Options.ExitAfter is { } after && _elapsed >= after.TotalSeconds)
                    || (ExitWhen?.Invoke(Runtime) ?? false);

        ApplyPointerCapture();

        Raylib.BeginDrawing();
        DrawContents();
        if (last && Options.ScreenshotPath is { } shot)
        {
            Capture(shot);
        }
        Raylib.EndDrawing();
        Stats?.DrawDone();

        if (ran > 0)
        {
            Runtime.EndFrame();
        }
        Stats?.EndFrame(Runtime.Time.FrameCount);
        return !last && !Runtime.App.QuitRequested;
    }

    // The first-person view asks for the pointer every frame it plays, and the jet holds it while
    // it flies by mouse aim; menus and other scenes never ask, so the pointer comes back the frame
    // the asking stops (or focus goes).
    private void ApplyPointerCapture()
    {
        bool want = (Runtime.App.CapturePointer || Runtime.App.CursorCaptured) && _focused;
        Runtime.App.CapturePointer = false;
        if (want && !Raylib.IsCursorHidden())
        {
            Raylib.DisableCursor();
        }
        else if (!want && Raylib.IsCursorHidden())
        {
            Raylib.EnableCursor();
        }
    }

    /// <summary>Draws the game as it stands into the frame being drawn (between raylib's begin and end of drawing).</summary>
    public void DrawContents()
    {
        if (_scene is null || _ui is null)
        {
            throw new InvalidOperationException("the window is not open");
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (Runtime.Scenes.FadeOutProgress > 0)
        {
            // Fading out: the old scene's picture as it stood when the fade began, darkening,
            // while the new scene is built off the main thread.
            DrawStill(w, h);
        }
        else
        {
            _stillTaken = false;
            DrawScene(w, h);
        }
        DrawFade(w, h);
        DrawOverlays?.Invoke();
    }

    private void DrawScene(int w, int h)
    {
        _scene!.Draw(Runtime, w, h, ViewOverride?.Invoke());
        _ui!.DrawWidgets(Runtime);
        _ui.DrawGui(Runtime);
    }

    // The old scene's last picture while it fades out before a switch: drawn into a texture on
    // the first frame of the fade, then shown darkening, so each frame of the fade costs one
    // picture instead of the whole scene (the worker building the new scene has the time).
    private RenderTexture2D _still;
    private bool _stillLoaded, _stillTaken;

    private void DrawStill(int w, int h)
    {
        if (_stillLoaded && (_still.Texture.Width != w || _still.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(_still);
            _stillLoaded = _stillTaken = false;
        }
        if (!_stillLoaded)
        {
            _still = Raylib.LoadRenderTexture(w, h);
            _stillLoaded = _still.Id != 0;
        }
        if (!_stillLoaded)
        {
            DrawScene(w, h);
            return;
        }
        if (!_stillTaken)
        {
            Raylib.BeginTextureMode(_still);
            DrawScene(w, h);
            Raylib.EndTextureMode();
            _stillTaken = true;
        }
        // A render texture is upside down: drawn with its height negative.
        RayDraw.DrawTexturePro(_still.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    /// <summary>
    /// A new scene comes up out of black over a short fade (not the first one of the run), so a
    /// level that reloads on Next or Restart does not jump in.
    /// </summary>
    private void DrawFade(int w, int h)
    {
        int switches = Runtime.Scenes.Switches;
        if (_switchesSeen < 0)
        {
            _switchesSeen = switches;
        }
        if (switches != _switchesSeen)
        {
            _switchesSeen = switches;
            _fadeLeft = Options.FadeSeconds;
        }
        // On the way out: the old scene darkens while the new one builds off the main thread.
        float outAlpha = Runtime.Scenes.FadeOutProgress;
        if (outAlpha > 0)
        {
            RayDraw.DrawRectangle(0, 0, w, h, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(outAlpha * 255)));
            return;
        }
        if (_fadeLeft <= 0 || Options.FadeSeconds <= 0)
        {
            return;
        }
        float alpha = (float)Math.Clamp(_fadeLeft / Options.FadeSeconds, 0, 1);
        RayDraw.DrawRectangle(0, 0, w, h, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(alpha * 255)));
        _fadeLeft -= Math.Min(Runtime.Time.RealDelta, 1.0 / 30.0);
    }

    /// <summary>Draws the game as it stands and saves it as a PNG.</summary>
    public string SaveScreenshot(string path)
    {
        Raylib.BeginDrawing();
        DrawContents();
        var saved = Capture(path);
        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>Saves what has been drawn of the frame so far as a PNG (call it from <see cref="DrawOverlays"/>, after drawing).</summary>
    public string SaveFrameSoFar(string path) => Capture(path);

    private unsafe string Capture(string path)
    {
        // raylib's own screenshot call writes relative to the working folder under a name of
        // its choosing; read the back buffer ourselves and write where we were told.
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                throw new IOException($"could not write the screenshot to {full}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        _captured = true;
        ScreenshotSaved = full;
        Runtime.Log.Info($"screenshot saved to {full}");
        return full;
    }

    /// <summary>Closes the window and lets go of the sound device.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        if (AudioDevice is not null)
        {
            Runtime.Audio.RemoveSink(AudioDevice);
            AudioDevice.Dispose();
            AudioDevice = null;
        }
        if (_stillLoaded)
        {
            Raylib.UnloadRenderTexture(_still);
            _stillLoaded = _stillTaken = false;
        }
        _scene?.Dispose();
        _textures?.Dispose();
        _fonts?.Dispose();
        _scene = null;
        _ui = null;
        _text = null;
        _textures = null;
        _fonts = null;
        _painter = null;
        Raylib.CloseWindow();
        IsOpen = false;
    }

    public void Dispose() => Close();
}
