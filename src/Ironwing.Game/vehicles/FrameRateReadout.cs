using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Frame time and frame rate in the top-left corner, drawn with the immediate-mode GUI: the
/// scaled frame time smoothed by a tenth each frame, written as "16.7 ms (60 fps)" in the current
/// culture. The two readouts differ only in their font size and colour.
/// </summary>
public abstract class FrameRateReadout : Behaviour
{
    private const string Format = "{0:0.0} ms ({1:0.} fps)";
    private static readonly System.Text.CompositeFormat ParsedFormat = System.Text.CompositeFormat.Parse(Format);

    private float deltaTime;

    // One style, made fresh (back to the defaults) on every pass; the text is only formatted
    // again when the smoothed time or the culture changed, so a steady frame allocates nothing.
    private readonly GuiStyle _style = new();
    private string _text = "";
    private float _formatted = float.NaN;
    private CultureInfo? _culture;

    /// <summary>The smoothed frame time in seconds.</summary>
    public float SmoothedDeltaTime => deltaTime;

    /// <summary>What the readout shows now.</summary>
    public string Text => TextFor(deltaTime);

    protected abstract int FontSizeFor(int screenHeight);

    protected abstract Color TextColor { get; }

    protected override void OnUpdate() => deltaTime += (Time.DeltaF - deltaTime) * 0.1f;

    protected override void OnGui()
    {
        int w = App.ScreenWidth, h = App.ScreenHeight;
        _style.Reset();
        _style.Align = TextAlign.TopLeft;
        _style.FontSize = FontSizeFor(h);
        _style.TextColor = TextColor;
        var rect = new RectF(0, 0, w, 2 * h / 100);
        Gui.Label(rect, TextFor(deltaTime), _style);
    }

    private string TextFor(float smoothed)
    {
        var culture = CultureInfo.CurrentCulture;
        // Compared bit for bit: NaN never equals itself, and -0 and 0 print alike anyway.
        if (BitConverter.SingleToInt32Bits(smoothed) != BitConverter.SingleToInt32Bits(_formatted) || !ReferenceEquals(culture, _culture))
        {
            _text = string.Format(culture, ParsedFormat, smoothed * 1000f, 1f / smoothed);
            _formatted = smoothed;
            _culture = culture;
        }
        return _text;
    }
}

/// <summary>The large readout: white, a font a tenth of the screen height.</summary>
public sealed class fpsDisplay : FrameRateReadout
{
    protected override int FontSizeFor(int screenHeight) => 2 * screenHeight / 20;

    protected override Color TextColor => new(1, 1, 1, 1);
}

/// <summary>The small readout: dark blue, a font a fiftieth of the screen height.</summary>
public sealed class FPS_Display : FrameRateReadout
{
    protected override int FontSizeFor(int screenHeight) => 2 * screenHeight / 100;

    protected override Color TextColor => new(0, 0, 0.5f, 1);
}
