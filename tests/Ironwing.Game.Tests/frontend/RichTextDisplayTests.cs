/*
 * Checks how marked-up text is split into positioned child widgets and how taps on links are
 * reported. The helper builds a canvas, a panel and the display, loads them as a scene and steps
 * one frame, so the generated children can be read at once. The tests then compare names, rows and
 * labels, or replace the content and look again.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Kits;

namespace Ironwing.Game.Tests.Frontend;

/// <summary>The rich-text stand-in the privacy panel uses: wrapping, link runs, taps.</summary>
public sealed class RichTextDisplayTests
{
    /// <summary>
    /// Zero padding and a line height of 30 put the rows at 0, 30, 60 and so on, so the expected
    /// positions follow from the row number.
    /// </summary>
    private static (HeadlessHost Host, RichTextDisplay Text) Show(string content, float wrap)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = canvas.AddChild(new SceneObject("Panel"));
        panel.AddComponent(new Image { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(wrap, 400) });
        var display = new RichTextDisplay { Content = content, FontSize = 20, WrapWidth = wrap, Padding = 0, LineHeight = 30 };
        panel.AddChild(new SceneObject("Text")).AddComponent(display);
        var rt = new GameRuntime();
        rt.Scenes.SetSource(new CodeSceneSource().Add("Text", () => new[] { canvas }));
        rt.Scenes.LoadNow("Text");
        var host = new HeadlessHost(rt);
        host.Step();
        return (host, display);
    }

    [Fact]
    public void Words_wrap_at_the_line_width_and_a_link_keeps_its_name_on_every_line()
    {
        // 10 px a glyph: "aaaa bbbb" is 90 px, so a 100 px line holds two four-letter words.
        var (host, text) = Show("aaaa bbbb <link=more>cccc dddd eeee</link> ffff\nsecond", 100);
        var parts = text.SceneObject.Children;

        // A link run carries its words as a button label and a plain run as text content, hence
        // the fallback.
        var rows = parts.Select(p => (p.Name, p.GetComponent<Widget>()!.Position.Y, Label: p.GetComponent<Button>()?.Label ?? p.GetComponent<Text>()!.Content)).ToList();
        Assert.Equal(new[]
        {
            ("Text", 0f, "aaaa bbbb"),
            ("Link more", 30f, "cccc dddd"),
            ("Link more", 60f, "eeee"),
            ("Text", 60f, "ffff"),
            ("Text", 90f, "second"),
        }, rows);
        Assert.Equal(2, text.LinkButtons("more").Count);
        // Four rows of 30: "eeee" and "ffff" share the third, and the line break starts the
        // fourth.
        Assert.Equal(120f, text.TextHeight);

        var names = new List<string>();
        text.LinkClicked += names.Add;
        // The second run is "eeee" on the third row. The event must give the link's name, not the
        // words tapped.
        host.Tap(text.LinkButtons("more")[1]);
        Assert.Equal(new[] { "more" }, names);
    }

    [Fact]
    public void New_content_replaces_the_old_links()
    {
        var (host, text) = Show("see <link=a>here</link>", 400);
        text.SetContent("or <link=b>there</link>");
        host.Step();

        Assert.Equal(new[] { "b" }, text.LinkNames);
        // One plain run and one link; leftovers of the old content would raise the count.
        Assert.Equal(2, text.SceneObject.Children.Count);
    }
}
