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

    public TextureBank(IEnumerable<string> roots) => _roots = roots.Where(Directory.Exists).ToList();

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
        if (name.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            return null;
        }
        if (Path.IsPathRooted(name))
        {
            return File.Exists(name) ? name : null;
        }
        foreach (var root in _roots)
        {
            foreach (var candidate in (ReadOnlySpan<string>)[name, name + ".png"])
            {
                var full = Path.GetFullPath(Path.Combine(root, candidate));
                // Names come from scene data: never let one climb out of its folder.
                if (full.StartsWith(Path.GetFullPath(root), StringComparison.Ordinal) && File.Exists(full))
                {
                    return full;
                }
            }
        }
        return null;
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
