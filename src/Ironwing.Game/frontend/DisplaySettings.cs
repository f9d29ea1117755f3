using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The player's window: size, fullscreen, vertical sync and graphics quality, kept in the preference store and
/// handed to the window, which follows at once. Nothing is asked of the window until the player
/// has chosen something, so a fresh install opens as the window's own defaults say.
/// </summary>
public static class DisplaySettings
{
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string FullscreenKey = "window.fullscreen";
    public const string VSyncKey = "window.vsync";

    /// <summary>The window sizes the settings screen steps through.</summary>
    public static readonly (int Width, int Height)[] Sizes = [(960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public static void Apply(GameRuntime runtime)
    {
        var p = runtime.Prefs;
        if (!p.HasKey(WidthKey) && !p.HasKey(FullscreenKey) && !p.HasKey(VSyncKey))
        {
            return;
        }
        int w = p.GetInt(WidthKey, 1280), h = p.GetInt(HeightKey, 720);
        if (Array.IndexOf(Sizes, (w, h)) < 0)
        {
            (w, h) = (1280, 720);
        }
        runtime.App.Display.Set(w, h, p.GetInt(FullscreenKey, 0) == 1, p.GetInt(VSyncKey, 1) != 0);
    }

    public static void Save(GameRuntime runtime, int width, int height, bool fullscreen, bool vsync)
    {
        var p = runtime.Prefs;
        p.SetInt(WidthKey, width);
        p.SetInt(HeightKey, height);
        p.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        p.SetInt(VSyncKey, vsync ? 1 : 0);
        runtime.App.Display.Set(width, height, fullscreen, vsync);
    }

    /// <summary>The graphics quality's names, low to high.</summary>
    public static readonly string[] QualityNames = ["LOW", "MEDIUM", "HIGH"];

    /// <summary>
    /// The graphics quality in use: what the window draws at, or without a window what is
    /// stored (medium when nothing is).
    /// </summary>
    public static int Quality(GameRuntime runtime)
    {
        if (runtime.App.Display.Quality >= 0)
        {
            return runtime.App.Display.Quality;
        }
        int stored = runtime.Prefs.GetInt(DisplayWish.QualityKey, 1);
        return stored is >= 0 and <= 2 ? stored : 1;
    }

    /// <summary>Keeps a graphics quality and asks the window to draw at it from the next frame.</summary>
    public static void SaveQuality(GameRuntime runtime, int level)
    {
        level = Math.Clamp(level, 0, 2);
        runtime.Prefs.SetInt(DisplayWish.QualityKey, level);
        runtime.App.Display.SetQuality(level);
    }

    /// <summary>Keeps a change made outside the game (F11) for the next run too.</summary>
    public static void Follow(GameRuntime runtime)
    {
        var d = runtime.App.Display;
        if (d.Version > 0 && (runtime.Prefs.GetInt(FullscreenKey, 0) == 1) != d.Fullscreen)
        {
            runtime.Prefs.SetInt(FullscreenKey, d.Fullscreen ? 1 : 0);
        }
    }
}
