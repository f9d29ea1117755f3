using System.Numerics;
using System.Text;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits;

/// <summary>
/// A block of wrapped text with inline named links, written as
/// <c>Read our &lt;link=privacy&gt;privacy policy&lt;/link&gt;.</c> Paragraphs are separated by
/// new lines. The text is laid out as plain text widgets and link buttons under this object,
/// so links hover, press and click like any other button; a tap raises
/// <see cref="LinkClicked"/> with the link's name. Inside a scroll view it sets the view's
/// content height to fit.
/// </summary>
public sealed class RichTextDisplay : Behaviour, IRichTextLinks
{
    [BoundByName]
    public string Content = "";
    [BoundByName]
    public int FontSize = 22;
    public Color TextColor = new(0.9f, 0.92f, 0.96f);
    public Color LinkColor = new(0.45f, 0.75f, 1f);
    public Color LinkHoverColor = new(1f, 1f, 1f, 0.12f);

    /// <summary>Line width in canvas units.</summary>
    [BoundByName]
    public float WrapWidth = 600;

    /// <summary>Distance between lines; 0 means 1.4 times the font size.</summary>
    public float LineHeight;

    /// <summary>Space left free around the text.</summary>
    [BoundByName]
    public float Padding = 16;

    /// <summary>Set the content height of the scroll view this text sits in.</summary>
    public bool FitScrollView = true;

    /// <summary>Average glyph width as a share of the font size: the layout has no font metrics.</summary>
    public const float GlyphWidth = 0.5f;

    private readonly List<SceneObject> _parts = new();
    private readonly Dictionary<string, List<Button>> _links = new(StringComparer.Ordinal);

    public event Action<string>? LinkClicked;

    /// <summary>Height of the laid-out text, padding included.</summary>
    public float TextHeight { get; private set; }

    protected override void OnCreate() => Build();

    /// <summary>Replaces the text and lays it out again.</summary>
    public void SetContent(string content)
    {
        Content = content;
        Build();
    }

    /// <summary>The buttons drawn for a link (one per line it spans).</summary>
    public IReadOnlyList<Button> LinkButtons(string name) =>
        _links.TryGetValue(name, out var list) ? list : Array.Empty<Button>();

    public IEnumerable<string> LinkNames => _links.Keys;

    /// <summary>Reports a tap on a link, as its buttons do.</summary>
    public void Tap(string name) => LinkClicked?.Invoke(name);

    private void Build()
    {
        foreach (var part in _parts)
        {
            Remove(part);
        }
        _parts.Clear();
        _links.Clear();

        float lineHeight = LineHeight > 0 ? LineHeight : FontSize * 1.4f;
        float space = FontSize * GlyphWidth;
        float width = Math.Max(FontSize, WrapWidth - 2 * Padding);
        float y = Padding;
        foreach (var paragraph in Content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var words = Parse(paragraph);
            float x = 0;
            var run = new StringBuilder();
            string? runLink = null;
            float runX = 0;
            foreach (var (word, link) in words)
            {
                float w = word.Length * space;
                bool wrap = x > 0 && x + space + w > width;
                if (wrap || (run.Length > 0 && link != runLink))
                {
                    Emit(run, runLink, runX, y, lineHeight);
                    if (wrap)
                    {
                        y += lineHeight;
                        x = 0;
                    }
                }
                if (run.Length == 0)
                {
                    runX = x == 0 ? 0 : x + space;
                    runLink = link;
                }
                else
                {
                    run.Append(' ');
                }
                run.Append(word);
                x = (x == 0 ? 0 : x + space) + w;
            }
            Emit(run, runLink, runX, y, lineHeight);
            y += lineHeight;
        }
        TextHeight = y + Padding;
        if (FitScrollView && SceneObject.GetComponentInParent<ScrollView>() is { } view)
        {
            view.ContentHeight = TextHeight;
        }
    }

    private void Emit(StringBuilder run, string? link, float x, float y, float lineHeight)
    {
        if (run.Length == 0)
        {
            return;
        }
        string text = run.ToString();
        run.Clear();
        var at = new Vector2(Padding + x, y);
        var size = new Vector2(text.Length * FontSize * GlyphWidth, lineHeight);
        var obj = new SceneObject(link is null ? "Text" : "Link " + link);
        if (link is null)
        {
            obj.AddComponent(new Text
            {
                Content = text,
                FontSize = FontSize,
                Color = TextColor,
                Align = TextAlign.Left,
                Anchor = Vector2.Zero,
                Pivot = Vector2.Zero,
                Position = at,
                Size = size,
            });
        }
        else
        {
            var button = new Button
            {
                Label = text,
                FontSize = FontSize,
                TextColor = LinkColor,
                NormalColor = Color.Clear,
                HoverColor = LinkHoverColor,
                PressedColor = LinkHoverColor with { A = Math.Min(1f, LinkHoverColor.A * 2) },
                DisabledColor = Color.Clear,
                Rounding = 4,
                Anchor = Vector2.Zero,
                Pivot = Vector2.Zero,
                Position = at,
                Size = size,
            };
            string name = link;
            button.OnClick.AddListener(() => Tap(name));
            obj.AddComponent(button);
            // The underline, so a link reads as one without hovering.
            var underline = new SceneObject("Underline");
            underline.AddComponent(new Image
            {
                Color = LinkColor,
                Anchor = new Vector2(0, 1),
                Pivot = new Vector2(0, 1),
                Position = new Vector2(0, -lineHeight * 0.12f),
                Size = new Vector2(size.X, 2),
            });
            obj.AddChild(underline);
            if (!_links.TryGetValue(name, out var list))
            {
                _links[name] = list = new List<Button>();
            }
            list.Add(button);
        }
        SceneObject.AddChild(obj);
        _parts.Add(obj);
    }

    /// <summary>Splits a paragraph into words, each with the name of the link it belongs to.</summary>
    internal static List<(string Word, string? Link)> Parse(string paragraph)
    {
        var words = new List<(string, string?)>();
        string? link = null;
        int i = 0;
        var word = new StringBuilder();
        while (i < paragraph.Length)
        {
            char c = paragraph[i];
            if (c == '<')
            {
                int close = paragraph.IndexOf('>', i);
                if (close > i)
                {
                    var tag = paragraph.Substring(i + 1, close - i - 1).Trim();
                    if (tag.StartsWith("link=", StringComparison.Ordinal))
                    {
                        Flush();
                        link = tag[5..].Trim().Trim('"', '\'');
                        i = close + 1;
                        continue;
                    }
                    if (tag == "/link")
                    {
                        Flush();
                        link = null;
                        i = close + 1;
                        continue;
                    }
                }
            }
            if (char.IsWhiteSpace(c))
            {
                Flush();
            }
            else
            {
                word.Append(c);
            }
            i++;
        }
        Flush();
        return words;

        void Flush()
        {
            if (word.Length > 0)
            {
                words.Add((word.ToString(), link));
                word.Clear();
            }
        }
    }
}
