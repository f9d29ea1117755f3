using Raylib_cs;

namespace Ironwing.Desktop;

/// <summary>
/// Pictures by name for sprites and GUI textures. The game ships no art, so most names have no
/// file and are drawn as panels; a name that is (or, with .png added, names) a file under one
/// of the roots is loaded once and kept.
/// </summary>
internal sealed class TextureBank : IDisposable
{
    private readonly List<string> _roots;
    private readonly Dictionary<string, Texture2D?> _cache = new(StringComparer.Ordinal);

    private readonly Action<string>? _warn;

    public TextureBank(IEnumerable<string> roots, Action<string>? warn = null)
    {
        _roots = roots.Where(Directory.Exists).ToList();
        _warn = warn;
    }

    public Texture2D? Get(string name)
    {
        if (_cache.TryGetValue(name, out var known))
        {
            return known;
        }
        Texture2D? texture = null;
        var path = Resolve(name);
        if (path is not null)
        {
            var t = Raylib.LoadTexture(path);
            if (t.Id != 0)
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                texture = t;
            }
        }
        _cache[name] = texture;
        return texture;
    }

    private string? Resolve(string name)
    {
        var path = Resolve(_roots, name, out var refused);
        if (refused is not null)
        {
            _warn?.Invoke($"texture '{name}' not loaded: {refused}");
        }
        return path;
    }

    /// <summary>
    /// The file a texture name stands for under one of the roots, or null. Names come from scene
    /// data, so one that is absolute or climbs out of its root (by "..", or into a sibling folder
    /// whose name merely starts like the root's) is refused, with the reason.
    /// </summary>
    internal static string? Resolve(IReadOnlyList<string> roots, string name, out string? refused)
    {
        refused = null;
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            return null;
        }
        if (Path.IsPathRooted(name))
        {
            refused = "an absolute path; texture names are relative to the content folder";
            return null;
        }
        foreach (var root in roots)
        {
            var rootFull = Path.GetFullPath(root);
            foreach (var candidate in (ReadOnlySpan<string>)[name, name + ".png"])
            {
                var full = Path.GetFullPath(Path.Combine(rootFull, candidate));
                if (!IsInside(rootFull, full))
                {
                    refused = "it leads outside the folder textures are loaded from";
                    return null;
                }
                if (File.Exists(full))
                {
                    return full;
                }
            }
        }
        return null;
    }

    /// <summary>Whether a full path lies inside a folder, compared as whole path parts.</summary>
    internal static bool IsInside(string folder, string full)
    {
        var relative = Path.GetRelativePath(folder, full);
        return relative != "." && relative != ".."
            && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            && !relative.StartsWith("../", StringComparison.Ordinal)
            && !Path.IsPathRooted(relative);
    }

    public void Dispose()
    {
        foreach (var t in _cache.Values)
        {
            if (t is { } tex)
            {
                Raylib.UnloadTexture(tex);
            }
        }
        _cache.Clear();
    }
}
