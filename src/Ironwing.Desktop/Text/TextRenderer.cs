using System.Numerics;
using Ironwing.Engine;
using EngineColor = Ironwing.Engine.Color;

namespace Ironwing.Desktop;

/// <summary>A piece of one line in one size.</summary>
internal sealed class TextSegment
{
    public required int[] Codepoints;
    public required float Size;
    /// <summary>
    /// The sum of the face's advances for these codepoints, so it must be recomputed whenever the
    /// codepoints change.
    /// </summary>
    public required float Width;
    public required FontFace Face;
    /// <summary>
    /// Offset from the start of the line; alignment is added only when drawing, so one layout
    /// serves any rectangle position.
    /// </summary>
    public float X;
}

internal sealed class TextLine
{
    public readonly List<TextSegment> Segments = new();
    /// <summary>
    /// While the line is being built this is also the pen position at which the next segment
    /// starts.
    /// </summary>
    public float Width;
    /// <summary>
    /// Stays 0 on a line that never received text; Build then puts the base size in its place.
    /// </summary>
    public float MaxSize;
}

/// <summary>Rich text broken into lines and measured, ready to draw anywhere.</summary>
internal sealed class TextLayout
{
    public readonly List<TextLine> Lines = new();
    public float Width;
    public float Height;
}

/// <summary>
/// Lays out and draws text with <c>&lt;size=N&gt;</c> runs, word wrap and the nine alignments.
/// Layouts are cached by their text, size, wrap width and weight, so a static label costs a
/// dictionary lookup a frame.
/// </summary>
internal sealed unsafe class TextRenderer
{
    /// <summary>
    /// Line height as a multiple of the largest size on the line: 25 pixel text takes 28.
    /// </summary>
    private const float LineGap = 1.12f;

    // Where the baseline sits below the top of a line, as a share of the font size.
    private const float Ascent = 0.8f;

    private readonly FontBank _fonts;
    /// <summary>
    /// The same layout object is handed out again on later calls, so it must not be changed once
    /// Build has returned it.
    /// </summary>
    private readonly Dictionary<LayoutKey, TextLayout> _cache = new();

    public TextRenderer(FontBank fonts) => _fonts = fonts;

    /// <summary>
    /// The size is kept in hundredths of a pixel and the wrap width in whole pixels, so tiny float
    /// differences don't make new entries. A WrapWidth of 0 means no wrapping.
    /// </summary>
    private readonly record struct LayoutKey(string Text, int SizeTimes100, int WrapWidth, bool Bold);

    /// <summary>Lays out text of base size <paramref name="fontSize"/> (canvas pixels) drawn at <paramref name="scale"/> window pixels each; size tags scale alike.</summary>
    public TextLayout Layout(string content, int fontSize, float scale, float wrapWidth, bool bold)
    {
        var key = new LayoutKey(content, (int)MathF.Round(fontSize * scale * 100), wrapWidth <= 0 ? 0 : (int)MathF.Ceiling(wrapWidth), bold);
        if (_cache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        // Ever-changing texts would grow the cache without end, so it is emptied in one go past
        // this count and refills as labels are drawn.
        if (_cache.Count > 2048)
        {
            _cache.Clear();
        }
        // Build gets the rounded-up width from the key, not the caller's. Widths of 120.2 and
        // 120.9 both wrap at 121, so the result doesn't depend on which came first.
        var layout = Build(content, fontSize, scale, key.WrapWidth, bold);
        _cache[key] = layout;
        return layout;
    }

    private TextLayout Build(string content, int fontSize, float scale, float wrap, bool bold)
    {
        var layout = new TextLayout();
        var line = new TextLine();
        var word = new List<int>();
        var runs = RichText.Parse(content, fontSize);

        foreach (var run in runs)
        {
            // Sizes are floored at 4 pixels after scaling; DrawPlain applies the same floor.
            float size = Math.Max(4f, run.Size * scale);
            var face = _fonts.Face(size, bold);
            var text = run.Text;
            int i = 0;
            while (i < text.Length)
            {
                int cp = Utf32.Read(text, ref i);
                if (cp == '\n')
                {
                    // The pending word goes in before the line is closed, or it would land on the
                    // next one.
                    FlushWord(word, face, size, wrap, layout);
                    EndLine(layout, ref line);
                    continue;
                }
                // Dropped, so a Windows line ending breaks the line once, through its newline.
                if (cp == '\r')
                {
                    continue;
                }
                if (cp == '\t')
                {
                    cp = ' ';
                }
                word.Add(cp);
                // A space closes the word it follows and travels with it, so a wrapped line never
                // starts with the space that separated two words.
                if (cp == ' ')
                {
                    FlushWord(word, face, size, wrap, layout);
                }
            }
            // A word is measured in one face and size, so it can't be carried into the next run. A
            // size change inside a word is therefore also a place where the line may wrap.
            FlushWord(word, face, size, wrap, layout);
        }
        // Closes the last line. With force, a newline at the very end adds no extra blank line,
        // yet empty content still yields one line.
        EndLine(layout, ref line, force: true);

        float height = 0;
        float width = 0;
        foreach (var l in layout.Lines)
        {
            // A blank line has no text to take a height from, so it gets that of the base size.
            if (l.MaxSize <= 0)
            {
                l.MaxSize = fontSize * scale;
            }
            height += l.MaxSize * LineGap;
            width = Math.Max(width, l.Width);
        }
        layout.Width = width;
        layout.Height = height;
        return layout;

        void FlushWord(List<int> w, FontFace face, float size, float maxWidth, TextLayout into)
        {
            if (w.Count == 0)
            {
                return;
            }
            // ww is the full width with trailing spaces, trimmed the width up to the last other
            // character. The wrap test uses trimmed, so a word that just fits isn't pushed down by
            // its space.
            float ww = 0, trimmed = 0;
            for (int k = 0; k < w.Count; k++)
            {
                ww += face.Advance(w[k], size);
                if (w[k] != ' ')
                {
                    trimmed = ww;
                }
            }
            // The test on line.Width keeps an over-wide word from leaving an empty line before it;
            // such a word stays whole and overflows. The extra 0.5 absorbs rounding in the summed
            // advances.
            if (maxWidth > 0 && line.Width > 0 && line.Width + trimmed > maxWidth + 0.5f)
            {
                // The space that ended the last word is trimmed off the line it ends.
                EndLine(into, ref line);
            }
            Append(line, w, face, size, ww);
            w.Clear();
        }
    }

    private static void Append(TextLine line, List<int> cps, FontFace face, float size, float width)
    {
        // Words in the same face and size are joined into one segment, which keeps its X and is
        // later drawn with a single call. Otherwise a new segment starts at the line's present
        // width, which is why that width is raised only afterwards.
        if (line.Segments.Count > 0 && line.Segments[^1] is { } last && last.Face == face && last.Size == size)
        {
            var merged = new int[last.Codepoints.Length + cps.Count];
            last.Codepoints.CopyTo(merged, 0);
            cps.CopyTo(merged, last.Codepoints.Length);
            line.Segments[^1] = new TextSegment { Codepoints = merged, Size = size, Width = last.Width + width, Face = face, X = last.X };
        }
        else
        {
            line.Segments.Add(new TextSegment { Codepoints = cps.ToArray(), Size = size, Width = width, Face = face, X = line.Width });
        }
        line.Width += width;
        line.MaxSize = Math.Max(line.MaxSize, size);
    }

    private static void EndLine(TextLayout layout, ref TextLine line, bool force = false)
    {
        if (force && line.Segments.Count == 0 && layout.Lines.Count > 0)
        {
            return;
        }
        TrimTrailingSpaces(line);
        layout.Lines.Add(line);
        // The caller's variable now points to a fresh line; the finished one belongs to the
        // layout.
        line = new TextLine();
    }

    /// <summary>
    /// Removes trailing spaces so right and centre alignment go by visible text. It can cross
    /// segments: one made only of spaces is dropped and the one before it is checked too. MaxSize
    /// isn't lowered, so a trimmed space in a large size still counts towards line height.
    /// </summary>
    private static void TrimTrailingSpaces(TextLine line)
    {
        while (line.Segments.Count > 0)
        {
            var seg = line.Segments[^1];
            int n = seg.Codepoints.Length;
            float w = seg.Width;
            while (n > 0 && seg.Codepoints[n - 1] == ' ')
            {
                w -= seg.Face.Advance(' ', seg.Size);
                n--;
            }
            if (n == seg.Codepoints.Length)
            {
                break;
            }
            // Takes off just the removed advances: a segment of 50 ending in two spaces of 5
            // leaves w at 40, and the line loses 10.
            line.Width -= seg.Width - w;
            if (n == 0)
            {
                line.Segments.RemoveAt(line.Segments.Count - 1);
                continue;
            }
            line.Segments[^1] = new TextSegment { Codepoints = seg.Codepoints[..n], Size = seg.Size, Width = w, Face = seg.Face, X = seg.X };
            break;
        }
    }

    /// <summary>Draws a layout inside a rectangle with one of the nine alignments.</summary>
    public void Draw(TextLayout layout, RectF rect, TextAlign align, EngineColor color, float shadow = 0)
    {
        if (color.A <= 0.001f)
        {
            return;
        }
        // Nothing is clipped here. Text taller than the rectangle runs out at the bottom, the top,
        // or both equally, depending on the alignment.
        float y = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => rect.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => rect.Bottom - layout.Height,
            _ => rect.Y + (rect.Height - layout.Height) / 2f,
        };
        var tint = color.ToRay();
        var shade = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(Math.Clamp(color.A * 0.45f, 0, 1) * 255));
        foreach (var line in layout.Lines)
        {
            // Each line is placed by its own width, not the layout's, so centred and right-aligned
            // paragraphs have ragged edges where expected.
            float x = align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => rect.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.Right - line.Width,
                _ => rect.X + (rect.Width - line.Width) / 2f,
            };
            float lineHeight = line.MaxSize * LineGap;
            // Mixed sizes share one baseline; the extra gap of the line is split above and below.
            float baseline = y + (lineHeight - line.MaxSize) / 2f + line.MaxSize * Ascent;
            foreach (var seg in line.Segments)
            {
                // For sizes 30 and 20 on one line the baseline is 25.8 below y; the tops come out
                // at 1.8 and 9.8, so both sit on it.
                float top = baseline - seg.Size * Ascent;
                // Whole pixels keep the glyphs from being blurred by the bilinear filter.
                var pos = new Vector2(MathF.Round(x + seg.X), MathF.Round(top));
                // raylib takes a raw pointer, so the array is pinned for the length of the calls.
                fixed (int* cps = seg.Codepoints)
                {
                    if (shadow > 0)
                    {
                        // The drop follows the segment's size but is at least one whole pixel: 40
                        // at 0.06 gives 2, 10 gives 1. It is drawn first so the text covers it.
                        float d = MathF.Max(1f, MathF.Round(seg.Size * shadow));
                        RayDraw.DrawTextCodepoints(seg.Face.Font, cps, seg.Codepoints.Length, pos + new Vector2(0, d), seg.Size, seg.Face.Spacing(seg.Size), shade);
                    }
                    RayDraw.DrawTextCodepoints(seg.Face.Font, cps, seg.Codepoints.Length, pos, seg.Size, seg.Face.Spacing(seg.Size), tint);
                }
            }
            y += lineHeight;
        }
    }

    /// <summary>
    /// Content must not be null. Without wrap the width passed on is 0, which Layout takes as
    /// unlimited.
    /// </summary>
    public void Draw(string content, int fontSize, float scale, RectF rect, TextAlign align, EngineColor color, bool wrap, bool bold = false, float shadow = 0)
    {
        if (!DrawPlain(content, fontSize, scale, rect, align, color, wrap, bold, shadow))
        {
            Draw(Layout(content, fontSize, scale, wrap ? rect.Width : 0, bold), rect, align, color, shadow);
        }
    }

    // Codepoints of the plain text being drawn, kept from frame to frame.
    private int[] _plain = new int[64];

    /// <summary>
    /// One line of text without size tags that fits its rectangle: drawn straight from the
    /// string, as the layout would place it, without making a layout. Counters and clocks
    /// change their text every few frames; this way they draw without allocating. False when
    /// the text needs the full layout.
    /// </summary>
    private bool DrawPlain(string text, int fontSize, float scale, RectF rect, TextAlign align, EngineColor color, bool wrap, bool bold, float shadow)
    {
        var content = text.AsSpan();
        if (content.Length == 0)
        {
            return true;
        }
        // One size for the whole text ("<size=40>75%</size>", the loading bar's figure) reads
        // as plain text of that size.
        if (SizedWhole(content, out int sized, out var inner))
        {
            fontSize = sized;
            content = inner;
            if (content.Length == 0)
            {
                return true;
            }
        }
        if (content.IndexOfAny('<', '\n', '\r') >= 0 || content.Contains('\t'))
        {
            return false;
        }
        float size = Math.Max(4f, fontSize * scale);
        var face = _fonts.Face(size, bold);
        if (_plain.Length < content.Length)
        {
            _plain = new int[Math.Max(content.Length, _plain.Length * 2)];
        }
        int count = 0;
        float width = 0, trimmed = 0;
        int kept = 0;
        for (int i = 0; i < content.Length;)
        {
            int cp = Utf32.Read(content, ref i);
            _plain[count++] = cp;
            width += face.Advance(cp, size);
            if (cp != ' ')
            {
                trimmed = width;
                kept = count;
            }
        }
        // Wider than a wrapped rectangle: the layout breaks it into lines.
        if (wrap && trimmed > rect.Width + 0.5f && content.Contains(' '))
        {
            return false;
        }
        if (color.A <= 0.001f || kept == 0)
        {
            return true;
        }
        float height = size * LineGap;
        float y = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => rect.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => rect.Bottom - height,
            _ => rect.Y + (rect.Height - height) / 2f,
        };
        float x = align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => rect.X,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.Right - trimmed,
            _ => rect.X + (rect.Width - trimmed) / 2f,
        };
        float baseline = y + (height - size) / 2f + size * Ascent;
        var pos = new Vector2(MathF.Round(x), MathF.Round(baseline - size * Ascent));
        fixed (int* cps = _plain)
        {
            if (shadow > 0)
            {
                var shade = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(Math.Clamp(color.A * 0.45f, 0, 1) * 255));
                float d = MathF.Max(1f, MathF.Round(size * shadow));
                RayDraw.DrawTextCodepoints(face.Font, cps, kept, pos + new Vector2(0, d), size, face.Spacing(size), shade);
            }
            RayDraw.DrawTextCodepoints(face.Font, cps, kept, pos, size, face.Spacing(size), color.ToRay());
        }
        return true;
    }

    /// <summary>
    /// "&lt;size=N&gt;text&lt;/size&gt;" with nothing outside the tags: the size (clamped as the
    /// rich text reader clamps it) and the text inside.
    /// </summary>
    internal static bool SizedWhole(ReadOnlySpan<char> content, out int size, out ReadOnlySpan<char> inner)
    {
        const string Open = "<size=", Close = "</size>";
        size = 0;
        inner = default;
        if (!content.StartsWith(Open, StringComparison.Ordinal) || !content.EndsWith(Close, StringComparison.Ordinal))
        {
            return false;
        }
        int end = content.IndexOf('>');
        if (end < Open.Length || end + 1 > content.Length - Close.Length
            || !int.TryParse(content[Open.Length..end], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.CurrentCulture, out int n))
        {
            return false;
        }
        size = Math.Clamp(n, 4, 400);
        inner = content[(end + 1)..^Close.Length];
        return true;
    }
}

internal static class Utf32
{
    /// <summary>Reads one codepoint at i and moves past it; a lone surrogate reads as U+FFFD.</summary>
    public static int Read(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i += 2;
            return cp;
        }
        i++;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
