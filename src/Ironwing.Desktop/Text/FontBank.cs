using Raylib_cs;

namespace Ironwing.Desktop;

/// <summary>
/// One loaded font at one pixel size. Widths are measured here the same way raylib advances
/// the pen, so laid-out text lands exactly where it is drawn.
/// </summary>
internal sealed unsafe class FontFace
{
    private readonly float[] _asciiAdvance = new float[128];
    private readonly Dictionary<int, float> _otherAdvance = new();

    public FontFace(Font font, bool builtIn)
    {
        Font = font;
        BuiltIn = builtIn;
        for (int cp = 32; cp < 128; cp++)
        {
            _asciiAdvance[cp] = RawAdvance(cp);
        }
    }

    public Font Font { get; }

    /// <summary>raylib's own bitmap font: drawn with a little spacing and no filtering.</summary>
    public bool BuiltIn { get; }

    public int BaseSize => Font.BaseSize;

    public float Spacing(float size) => BuiltIn ? Math.Max(1f, size / 10f) : 0f;

    /// <summary>Pen advance of one codepoint at the given pixel size.</summary>
    public float Advance(int codepoint, float size)
    {
        float raw;
        if (codepoint is >= 0 and < 128)
        {
            raw = _asciiAdvance[codepoint];
        }
        else if (!_otherAdvance.TryGetValue(codepoint, out raw))
        {
            raw = RawAdvance(codepoint);
            _otherAdvance[codepoint] = raw;
        }
        return raw * size / Font.BaseSize + Spacing(size);
    }

    private float RawAdvance(int codepoint)
    {
        int index = Raylib.GetGlyphIndex(Font, codepoint);
        if (index < 0 || index >= Font.GlyphCount)
        {
            return 0;
        }
        var glyph = Font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[index].Width;
    }
}

/// <summary>
/// The fonts the widgets draw with: the game's own font (shipped in the content folder), else a
/// system one. The TrueType font is rasterised at a few pixel sizes
/// (loaded as they are first asked for) and each text picks the nearest size at or above its
/// own, so it is only ever scaled down a little with bilinear filtering: crisp at 720p and
/// 1080p alike. Without a TrueType font, raylib's built-in font stands in; a missing font never
/// stops the game.
/// </summary>
internal sealed class FontBank : IDisposable
{
    private static readonly int[] Sizes = [14, 18, 24, 32, 44, 60, 80, 112, 160];

    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] SearchRoots =
    [
        "/usr/share/fonts",
        "/usr/local/share/fonts",
        "/System/Library/Fonts",
        "/Library/Fonts",
    ];

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly int[] _codepoints;
    private readonly FontFace?[] _regular = new FontFace?[Sizes.Length];
    private readonly FontFace?[] _bold = new FontFace?[Sizes.Length];
    private readonly List<Font> _loaded = new();
    private FontFace? _builtIn;

    /// <summary>The game's font, in the content folder's fonts folder.</summary>
    public const string ShippedRegular = "DejaVuSans.ttf";

    public FontBank(Action<string>? warn = null, string? shippedFolder = null)
    {
        _regularPath = FindShipped(shippedFolder) ?? FindRegular();
        _boldPath = _regularPath is null ? null : FindBold(_regularPath);
        _codepoints = BuildCodepoints();
        if (_regularPath is null)
        {
            warn?.Invoke("no TrueType font found on this system: text uses the built-in font");
        }
        else if (shippedFolder is not null && FindShipped(shippedFolder) is null)
        {
            warn?.Invoke($"the game's font is missing from {shippedFolder}: text uses {_regularPath}");
        }
    }

    private static string? FindShipped(string? folder)
    {
        if (folder is null)
        {
            return null;
        }
        var path = Path.Combine(folder, ShippedRegular);
        return File.Exists(path) ? path : null;
    }

    public string? RegularPath => _regularPath;

    /// <summary>The face to draw text of this pixel size with.</summary>
    public FontFace Face(float pixelSize, bool bold)
    {
        if (_regularPath is null)
        {
            return BuiltIn();
        }
        int slot = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize * 0.95f)
            {
                slot = i;
                break;
            }
        }
        var faces = bold && _boldPath is not null ? _bold : _regular;
        return faces[slot] ??= Load(bold && _boldPath is not null ? _boldPath : _regularPath, Sizes[slot]) ?? BuiltIn();
    }

    /// <summary>
    /// Rasterises the sizes up to <paramref name="largest"/> pixels in both weights now, so text
    /// that first shows in the middle of a level (a marker, a result dialog) neither waits for
    /// its font nor allocates in that frame. Larger sizes (titles) still load when first asked for.
    /// </summary>
    public void Preload(int largest)
    {
        if (_regularPath is null)
        {
            return;
        }
        foreach (int size in Sizes)
        {
            if (size <= largest)
            {
                Face(size, bold: false);
                Face(size, bold: true);
            }
        }
    }

    private FontFace BuiltIn() => _builtIn ??= new FontFace(Raylib.GetFontDefault(), builtIn: true);

    private FontFace? Load(string path, int size)
    {
        var font = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded.Add(font);
        return new FontFace(font, builtIn: false);
    }

    public void Dispose()
    {
        foreach (var f in _loaded)
        {
            Raylib.UnloadFont(f);
        }
        _loaded.Clear();
        Array.Clear(_regular);
        Array.Clear(_bold);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        // Dashes, quotes, bullet, ellipsis, arrows, minus, infinity (the frame-rate readout at a standstill), stars.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2606]);
        return list.ToArray();
    }

    private static string? FindRegular()
    {
        foreach (var path in RegularCandidates)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }
        // Anything sans-serif and upright, found by a search of the usual font folders.
        string? any = null;
        foreach (var root in SearchRoots)
        {
            if (!Directory.Exists(root))
            {
                continue;
            }
            IEnumerable<string> files;
            try
            {
                files = Directory.EnumerateFiles(root, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true });
                foreach (var file in files)
                {
                    var name = Path.GetFileNameWithoutExtension(file);
                    if (ContainsAny(name, "Bold", "Italic", "Oblique", "Light", "Thin", "Black", "Condensed"))
                    {
                        continue;
                    }
                    if (name.Contains("Sans", StringComparison.OrdinalIgnoreCase) && !name.Contains("Mono", StringComparison.OrdinalIgnoreCase))
                    {
                        return file;
                    }
                    any ??= file;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder is not a reason to stop looking elsewhere.
            }
        }
        return any;
    }

    private static string? FindBold(string regular)
    {
        var dir = Path.GetDirectoryName(regular) ?? "";
        var name = Path.GetFileNameWithoutExtension(regular);
        var ext = Path.GetExtension(regular);
        string stem = name.EndsWith("-Regular", StringComparison.Ordinal) ? name[..^"-Regular".Length] : name;
        string[] tries = [stem + "-Bold", stem + "Bold", stem + "bd", stem + "b"];
        foreach (var t in tries)
        {
            var path = Path.Combine(dir, t + ext);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    private static bool ContainsAny(string s, params string[] parts)
    {
        foreach (var p in parts)
        {
            if (s.Contains(p, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }
}
