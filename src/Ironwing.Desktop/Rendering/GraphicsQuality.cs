using System.Runtime.InteropServices;
using Ironwing.Engine;

namespace Ironwing.Desktop;

/// <summary>How much the renderer does per frame.</summary>
public enum QualityLevel
{
    Low,
    Medium,
    High,
}

/// <summary>
/// The three quality levels and what each draws: anti-aliasing, the terrain's draw distance,
/// trees, the sky's cloud puffs, the particles and the aircraft's shadows on the ground (none at low). Without a choice on
/// the command line or in the preference file, the renderer decides: software rendering gets
/// low, a graphics card high. The level in use is kept in the preference file.
/// </summary>
public static class GraphicsQuality
{
    /// <summary>The preference key of the chosen level (0 low, 1 medium, 2 high).</summary>
    public const string PrefKey = DisplayWish.QualityKey;

    public static bool TryParse(string text, out QualityLevel level)
    {
        switch (text)
        {
            case "low": level = QualityLevel.Low; return true;
            case "medium": level = QualityLevel.Medium; return true;
            case "high": level = QualityLevel.High; return true;
            default: level = QualityLevel.Medium; return false;
        }
    }

    public static string Name(QualityLevel level) => level.ToString().ToLowerInvariant();

    /// <summary>The stored level, if one is stored and valid.</summary>
    public static QualityLevel? Stored(PreferenceStore prefs)
    {
        if (!prefs.HasKey(PrefKey))
        {
            return null;
        }
        int v = prefs.GetInt(PrefKey, -1);
        return v is >= 0 and <= 2 ? (QualityLevel)v : null;
    }

    /// <summary>Whether anti-aliasing is asked for (before the window opens).</summary>
    public static bool Antialias(QualityLevel level) => level == QualityLevel.High;

    /// <summary>The level for a renderer name: software renderers get low.</summary>
    public static QualityLevel ForRenderer(string? renderer)
    {
        if (renderer is null)
        {
            return QualityLevel.Medium;
        }
        string r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("software") || r.Contains("swiftshader") || r.Contains("swrast")
            ? QualityLevel.Low
            : QualityLevel.High;
    }

    internal static void Apply(SceneRenderer scene, QualityLevel level)
    {
        (scene.Terrain.DrawDistance, scene.Terrain.DrawTrees, scene.Terrain.TreeDistance, scene.Sky.CloudBudget, scene.Particles.Budget) = level switch
        {
            QualityLevel.Low => (1500f, false, 0f, 12, 200),
            QualityLevel.Medium => (2800f, true, 1100f, 36, 600),
            _ => (5200f, true, 2500f, 90, 1536),
        };
        scene.Meshes.Shadows = level != QualityLevel.Low;
    }

    /// <summary>The name of the OpenGL renderer of the current context, if it can be asked.</summary>
    internal static unsafe string? RendererName()
    {
        const uint GlRenderer = 0x1F01;
        foreach (var name in (ReadOnlySpan<string>)["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"])
        {
            if (!NativeLibrary.TryLoad(name, out var lib))
            {
                continue;
            }
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var fn))
            {
                var text = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
                return text is null ? null : Marshal.PtrToStringAnsi((nint)text);
            }
        }
        return null;
    }
}
