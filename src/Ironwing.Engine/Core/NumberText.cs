using System.Globalization;

namespace Ironwing.Engine;

/// <summary>
/// Texts of whole numbers with a fixed prefix and suffix ("120 m", "3/8"), made once per value
/// and handed out again after that, so HUD counters and readouts that change every frame
/// allocate nothing in steady play. Values outside 0 to <see cref="Limit"/> are formatted
/// afresh each time.
/// </summary>
public sealed class NumberText
{
    private string?[] _texts = new string?[16];

    public NumberText(string prefix = "", string suffix = "", int limit = 100_000)
    {
        Prefix = prefix;
        Suffix = suffix;
        Limit = limit;
    }

    public string Prefix { get; }

    public string Suffix { get; }

    /// <summary>The largest value kept.</summary>
    public int Limit { get; }

    /// <summary>The shared texts of plain numbers, as <c>ToString</c> writes them.</summary>
    public static NumberText Plain { get; } = new();

    public string Get(int value)
    {
        if (value < 0 || value > Limit)
        {
            return Format(value);
        }
        // One read of the array: HUDs of games running side by side (tests) share the texts.
        var texts = _texts;
        if (value >= texts.Length)
        {
            var grown = new string?[Math.Min(Limit + 1, Math.Max(value + 1, texts.Length * 2))];
            texts.CopyTo(grown, 0);
            _texts = texts = grown;
        }
        return texts[value] ??= Format(value);
    }

    private string Format(int value) => Prefix + value.ToString(CultureInfo.InvariantCulture) + Suffix;
}

/// <summary>
/// Texts of a fixed prefix and a single-precision number as <c>ToString</c> writes it
/// ("in: 0.016666668"), made once per value: a fade logs the same run of values every time it
/// plays. At most <see cref="Limit"/> values are kept; past that they are formatted afresh.
/// </summary>
public sealed class FloatText(string prefix, int limit = 4096)
{
    private readonly Dictionary<int, string> _texts = new();

    public string Prefix { get; } = prefix;

    public int Limit { get; } = limit;

    public string Get(float value)
    {
        int bits = BitConverter.SingleToInt32Bits(value);
        if (_texts.TryGetValue(bits, out var text))
        {
            return text;
        }
        text = Prefix + value.ToString(CultureInfo.InvariantCulture);
        if (_texts.Count < Limit)
        {
            _texts.Add(bits, text);
        }
        return text;
    }
}
