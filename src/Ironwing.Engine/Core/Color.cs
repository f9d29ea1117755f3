/*
 * Holds a colour as four floats, with named constants, blending arithmetic and two text parsers.
 * Construction does not clamp, so components outside 0 to 1 are kept and carried through products.
 * Both parsers return false on unknown text and set the result to default, which has alpha 0
 * because default bypasses the constructor's alpha of 1.
 */
using System.Globalization;

namespace Ironwing.Engine;

/// <summary>A colour with components from 0 to 1; alpha 1 is opaque.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Grey => Gray;
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Cyan => new(0, 1, 1);
    public static Color Magenta => new(1, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Limits the result to the two ends: t = 1.5 gives b, not a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Reads "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }
        Span<float> c = stackalloc float[4];
        // Six-digit text never reaches this slot, so it stays opaque; eight digits overwrite it.
        c[3] = 1;
        // One pass per digit pair: length 7 gives 3, length 9 gives 4.
        for (int i = 0; i < (text.Length - 1) / 2; i++)
        {
            // This style accepts hex digits only, so a sign or space inside a pair fails the
            // parse.
            if (!byte.TryParse(text.AsSpan(1 + i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
            {
                return false;
            }
            // For example, "#ff8000" gives 1, about 0.502 and 0.
            c[i] = b / 255f;
        }
        color = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }

    /// <summary>The named constants above, for scene data that writes a colour by name.</summary>
    public static bool TryGetNamed(string name, out Color color)
    {
        // Invariant lowercasing makes the match ignore case under any user culture; surrounding
        // spaces are not trimmed.
        switch (name.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "gray" or "grey": color = Gray; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "yellow": color = Yellow; return true;
            case "cyan": color = Cyan; return true;
            case "magenta": color = Magenta; return true;
            case "clear": color = Clear; return true;
            default: color = default; return false;
        }
    }
}
