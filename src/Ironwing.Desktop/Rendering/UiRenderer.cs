/*
 * Paints the interface in two separate passes, one for widgets and one for immediate-mode
 * commands. DrawWidgets walks the runtime's draw list, skips what is hidden or fully clipped, and
 * hands each remaining widget to the method for its type, with its canvas scale. DrawGui replays
 * the frame's GUI commands, whose rectangles and sizes are used unscaled. Both passes share the
 * shape helpers at the end, take pictures from TextureBank and send text to TextRenderer. A
 * picture the bank can't supply becomes a coloured fill, so a missing file never stops a pass.
 */
using System.Numerics;
using Ironwing.Engine;
using Raylib_cs;
using EngineColor = Ironwing.Engine.Color;
using Image = Ironwing.Engine.Image;

namespace Ironwing.Desktop;

/// <summary>
/// Draws the retained widgets in the order the engine laid them out (later on top), then the
/// immediate-mode GUI commands of the frame. Widgets inside a scroll view are cut to the view.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>
    /// Both helpers are handed in and only used here; this class never disposes them.
    /// </summary>
    private readonly TextRenderer _text;
    private readonly TextureBank _textures;

    public UiRenderer(TextRenderer text, TextureBank textures)
    {
        _text = text;
        _textures = textures;
    }

    /// <summary>
    /// Counts the widgets that passed the visibility and clip tests in the latest DrawWidgets call.
    /// A widget that then paints nothing, such as a transparent image, still counts.
    /// </summary>
    public int WidgetsDrawn { get; private set; }

    public void DrawWidgets(GameRuntime runtime)
    {
        WidgetsDrawn = 0;
        var list = runtime.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (w.IsRemoved || !w.IsActiveAndEnabled)
            {
                continue;
            }
            var clip = w.ClipRect;
            // An empty clip means no pixel of the widget can show, so it is left out before any
            // scissor is opened.
            if (clip.Width <= 0 || clip.Height <= 0)
            {
                continue;
            }
            // A scissor is opened only when the clip differs from the widget's own rectangle by
            // half a pixel or more on some measure. A scroll view is exempt and paints its
            // background and bar over its whole rectangle.
            bool clipped = !SameRect(clip, w.ScreenRect) && w is not ScrollView;
            if (clipped)
            {
                RayDraw.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            // Widgets keep rounding, font sizes and line widths in canvas units, while ScreenRect
            // is used as it is; without a canvas one unit is one pixel.
            float scale = w.Canvas?.Scale ?? 1f;
            switch (w)
            {
                case Image image:
                    DrawImage(image, scale);
                    break;
                case Text text:
                    DrawText(text, scale);
                    break;
                case Button button:
                    DrawButton(button, scale);
                    break;
                case Slider slider:
                    DrawSlider(slider, scale);
                    break;
                case ScrollView view:
                    DrawScrollView(view, scale);
                    break;
            }
            if (clipped)
            {
                // Closes the scissor opened above. The cases leave the switch with break and not
                // continue, so this is reached; otherwise the cut would carry over to later
                // widgets.
                RayDraw.EndScissorMode();
            }
            WidgetsDrawn++;
        }
    }

    /// <summary>
    /// Half a pixel of slack on each measure keeps float noise from the layout from counting as a
    /// real clip.
    /// </summary>
    private static bool SameRect(RectF a, RectF b) =>
        MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f && MathF.Abs(a.Width - b.Width) < 0.5f && MathF.Abs(a.Height - b.Height) < 0.5f;

    private void DrawImage(Image image, float scale)
    {
        if (image.Color.A <= 0.001f)
        {
            return;
        }
        var r = image.ScreenRect;
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0)
        {
            return;
        }
        // A partial fill keeps the bottom edge when vertical and the left edge when horizontal.
        // For example, Y 100, height 40 and fill 0.25 give a strip from Y 130, 10 high.
        if (fill < 1)
        {
            r = image.FillVertical
                ? r with { Y = r.Bottom - r.Height * fill, Height = r.Height * fill }
                : r with { Width = r.Width * fill };
        }
        if (image.Sprite is { Length: > 0 } sprite && _textures.Get(sprite) is { } texture)
        {
            // A picture turned about its object's z axis (emblems, dials) turns about its middle.
            float turn = TurnDegrees(image);
            // Only a complete picture is turned. A partly filled one falls through to the cropped
            // drawing below, which is always upright.
            if (fill >= 1 && MathF.Abs(turn) > 0.01f)
            {
                var c = r.Center;
                // raylib puts the origin point of the picture at the target's X and Y and turns
                // about it. Passing the centre as position and half the size as origin therefore
                // leaves an unturned picture exactly on r.
                RayDraw.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
                    new Rectangle(c.X, c.Y, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), turn, image.Color.ToRay());
                return;
            }
            // The uncut rectangle goes along with the cut one so the picture can be cropped in the
            // same proportion.
            DrawTextureIn(texture, image.ScreenRect, r, image.Color);
            return;
        }
        FillRounded(r, image.Rounding * scale, image.Color);
    }

    /// <summary>
    /// For a turn about z alone the quaternion holds the sine and cosine of half the angle in Z and
    /// W, so the angle is twice their Atan2: 0.7071 and 0.7071 give 45 degrees, doubled to 90. Any
    /// X or Y part needs the full Euler conversion.
    /// </summary>
    private static float TurnDegrees(Image image)
    {
        var q = image.Transform.LocalRotation;
        if (q.X == 0 && q.Y == 0)
        {
            return q.Z == 0 ? 0 : 2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI;
        }
        return Ironwing.Engine.Transform.ToEuler(q).Z;
    }

    private void DrawText(Text text, float scale)
    {
        if (string.IsNullOrEmpty(text.Content))
        {
            return;
        }
        // Light text gets a faint drop shadow so it reads over the 3D scene as well as on panels.
        float shadow = text.Color.Luminance() > 0.55f ? 0.06f : 0f;
        // The shadow is a share of the drawn font size, not a pixel count: 0.06 at 50 pixels drops
        // it by 3.
        _text.Draw(text.Content, text.FontSize, scale, text.ScreenRect, text.Align, text.Color, wrap: true, text.Bold, shadow);
    }

    private void DrawButton(Button button, float scale)
    {
        var r = button.ScreenRect;
        var color = button.CurrentColor;
        float radius = button.Rounding * scale;
        // The depth of the button in whole pixels: 3 at scale 1, and never below 1, so small
        // canvases still show it.
        float lift = MathF.Max(1f, MathF.Round(3f * scale));
        if (button.IsPressed)
        {
            // A pressed button sinks by half the lift and loses its shadow. Replacing r here moves
            // the face, outline and label together.
            r = r with { Y = r.Y + lift * 0.5f };
        }
        else if (button.Interactable && color.A > 0.3f)
        {
            // Painted before the face, which covers all but the strip that sticks out below. A
            // nearly transparent face would let the shadow show through, hence the alpha test.
            FillRounded(r with { Y = r.Y + lift }, radius, new EngineColor(0, 0, 0, 0.28f * color.A));
        }
        if (button.Sprite is { Length: > 0 } sprite && _textures.Get(sprite) is { } texture)
        {
            DrawTextureIn(texture, r, r, color);
        }
        else
        {
            FillRounded(r, radius, color);
        }
        if (button.IsHovered && !button.IsPressed)
        {
            OutlineRounded(r, radius, MathF.Max(1.5f, 2f * scale), new EngineColor(1, 1, 1, 0.55f));
        }
        else
        {
            OutlineRounded(r, radius, 1f, new EngineColor(1, 1, 1, 0.12f * color.A));
        }
        if (!string.IsNullOrEmpty(button.Label))
        {
            // A disabled button keeps its label colour at half alpha. The shadow test below looks
            // at this final colour.
            var textColor = button.Interactable ? button.TextColor : button.TextColor with { A = button.TextColor.A * 0.5f };
            _text.Draw(button.Label, button.FontSize, scale, r, TextAlign.Center, textColor, wrap: true, bold: false, shadow: textColor.Luminance() > 0.55f ? 0.05f : 0f);
        }
    }

    private static void DrawSlider(Slider slider, float scale)
    {
        var r = slider.ScreenRect;
        float alpha = slider.Interactable ? 1f : 0.5f;
        // The track takes 30% of the height and at least 4 pixels, centred: a slider 30 high gets
        // a track of 9.
        float trackH = MathF.Max(4f, r.Height * 0.3f);
        var track = new RectF(r.X, r.Center.Y - trackH / 2, r.Width, trackH);
        FillRounded(track, trackH / 2, slider.TrackColor with { A = slider.TrackColor.A * alpha });
        float t = Math.Clamp(slider.Normalized, 0f, 1f);
        if (t > 0)
        {
            FillRounded(track with { Width = track.Width * t }, trackH / 2, slider.FillColor with { A = slider.FillColor.A * alpha });
        }
        float handleR = MathF.Max(6f, r.Height * 0.42f);
        // The handle's centre travels the full width of the track, so at either end half of the
        // handle sticks out past the rectangle.
        var c = new Vector2(r.X + r.Width * t, r.Center.Y);
        RayDraw.DrawCircleV(c + new Vector2(0, MathF.Max(1, 2 * scale)), handleR, new EngineColor(0, 0, 0, 0.3f * alpha).ToRay());
        RayDraw.DrawCircleV(c, handleR, slider.HandleColor.ToRay(alpha));
        // The ring starts at the handle's edge and grows outward, so it doesn't cover the handle
        // while dragging.
        if (slider.IsDragging)
        {
            RayDraw.DrawRing(c, handleR, handleR + MathF.Max(2, 3 * scale), 0, 360, 36, slider.FillColor.ToRay(0.6f * alpha));
        }
    }

    private static void DrawScrollView(ScrollView view, float scale)
    {
        var r = view.ScreenRect;
        if (view.Background.A > 0.001f)
        {
            FillRounded(r, 6 * scale, view.Background);
        }
        // With nothing to scroll there is no bar. The test on ContentHeight also protects the
        // division below.
        if (view.MaxScroll <= 0 || view.ContentHeight <= 0)
        {
            return;
        }
        // A slim scroll bar shows how much is hidden and where we are.
        float barW = MathF.Max(3f, 5f * scale);
        // The visible share of the content, 300 of 1200 giving 0.25. The floor of 0.08 keeps the
        // thumb findable in very long lists.
        float shown = Math.Clamp(view.Rect.Height / view.ContentHeight, 0.08f, 1f);
        float thumbH = r.Height * shown;
        // The thumb moves only through the space it doesn't fill. With a height of 200 and a thumb
        // of 50, position 0.5 puts it 75 below the top.
        float y = r.Y + (r.Height - thumbH) * Math.Clamp(view.ScrollPosition, 0f, 1f);
        var lane = new RectF(r.Right - barW - 3 * scale, r.Y + 2, barW, r.Height - 4);
        FillRounded(lane, barW / 2, new EngineColor(1, 1, 1, 0.08f));
        // The same 2 pixel margin as the lane at both ends, but never shorter than the bar is
        // wide, so the thumb can't shrink below a dot.
        FillRounded(lane with { Y = y + 2, Height = Math.Max(barW, thumbH - 4) }, barW / 2, new EngineColor(1, 1, 1, 0.45f));
    }

    // ----- the immediate-mode GUI -----

    public void DrawGui(GameRuntime runtime)
    {
        var commands = runtime.Gui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var style = c.Style;
            switch (c.Kind)
            {
                case GuiDrawKind.Box:
                    FillRounded(c.Rect, 6, style.Background * c.Tint);
                    DrawGuiText(c, style, inset: 6);
                    break;
                case GuiDrawKind.Button:
                {
                    var bg = style.Background * c.Tint;
                    if (c.Hovered)
                    {
                        // The white carries the background's own alpha, so hovering brightens the
                        // button without aiming at a different opacity.
                        bg = RayConvert.Mix(bg, new EngineColor(1, 1, 1, bg.A), 0.18f);
                    }
                    FillRounded(c.Rect, 6, bg);
                    OutlineRounded(c.Rect, 6, 1, new EngineColor(1, 1, 1, (c.Hovered ? 0.5f : 0.15f) * c.Tint.A));
                    DrawGuiText(c, style, inset: 4);
                    break;
                }
                case GuiDrawKind.Label:
                    if (style.Background.A > 0.001f)
                    {
                        FillRounded(c.Rect, 4, style.Background * c.Tint);
                    }
                    DrawGuiText(c, style, inset: 0);
                    break;
                case GuiDrawKind.Line:
                {
                    var col = c.Tint;
                    if (col.A > 0.001f)
                    {
                        // The rectangle stands for two end points here: X and Y are the start,
                        // Right and Bottom the end. Its size is not tested as in the fills, since
                        // a level or upright line has zero height or width.
                        RayDraw.DrawLineEx(new Vector2(c.Rect.X, c.Rect.Y), new Vector2(c.Rect.Right, c.Rect.Bottom), c.Thickness, col.ToRay());
                    }
                    break;
                }
                case GuiDrawKind.Frame:
                    OutlineRounded(c.Rect, 0, c.Thickness, c.Tint);
                    break;
                case GuiDrawKind.Texture:
                    if (c.Texture is { } name && _textures.Get(name) is { } texture)
                    {
                        DrawTextureIn(texture, c.Rect, c.Rect, c.Tint);
                    }
                    else
                    {
                        DrawPlaceholder(c.Rect, c.Tint);
                    }
                    break;
            }
        }
    }

    private void DrawGuiText(in GuiDrawCommand c, GuiStyle style, float inset)
    {
        if (string.IsNullOrEmpty(c.Text))
        {
            return;
        }
        // The inset applies in full at each side but by half at top and bottom. A 100 by 30 box
        // with inset 6 leaves 88 by 24; tiny boxes stop at zero instead of going negative.
        var r = new RectF(c.Rect.X + inset, c.Rect.Y + inset * 0.5f, Math.Max(0, c.Rect.Width - 2 * inset), Math.Max(0, c.Rect.Height - inset));
        if (style.Outline)
        {
            // A dark rim all round, so light text reads over sky, ground and aircraft alike.
            var rim = new EngineColor(0, 0, 0, 0.85f * c.Tint.A);
            // Steps of 2 visit nine offsets and the centre is skipped, so the text is drawn eight
            // times in the rim colour before the real text goes on top.
            for (int dx = -2; dx <= 2; dx += 2)
            {
                for (int dy = -2; dy <= 2; dy += 2)
                {
                    if (dx != 0 || dy != 0)
                    {
                        _text.Draw(c.Text, style.FontSize, 1f, r with { X = r.X + dx, Y = r.Y + dy }, style.Align, rim, style.WordWrap, style.Bold);
                    }
                }
            }
        }
        var color = style.TextColor;
        if (c.Hovered)
        {
            // The mouse button is read while drawing, not taken from the command. A style without
            // the hover or active colour keeps its normal one.
            color = (Raylib.IsMouseButtonDown(MouseButton.Left) ? style.ActiveTextColor : style.HoverTextColor) ?? color;
        }
        _text.Draw(c.Text, style.FontSize, 1f, r, style.Align, color * c.Tint, style.WordWrap, style.Bold);
    }

    // ----- shapes -----

    internal static void FillRounded(RectF r, float radius, EngineColor color)
    {
        if (color.A <= 0.001f || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        var rect = r.ToRay();
        float shortest = MathF.Min(r.Width, r.Height);
        // Corners of half a pixel or less can't be seen, and a shape thinner than 2 pixels has no
        // room for them, so both become plain rectangles.
        if (radius <= 0.5f || shortest < 2)
        {
            RayDraw.DrawRectangleRec(rect, color.ToRay());
            return;
        }
        // raylib wants roundness as a share of half the shorter side, so radius 6 on a bar 40 high
        // becomes 0.3. The cap at 1 turns larger radii into a pill; 0 segments leaves the corner
        // detail to raylib.
        RayDraw.DrawRectangleRounded(rect, Math.Min(1f, 2f * radius / shortest), 0, color.ToRay());
    }

    internal static void OutlineRounded(RectF r, float radius, float thickness, EngineColor color)
    {
        if (color.A <= 0.001f || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        float shortest = MathF.Min(r.Width, r.Height);
        float roundness = radius <= 0.5f ? 0 : Math.Min(1f, 2f * radius / shortest);
        RayDraw.DrawRectangleRoundedLinesEx(r.ToRay(), roundness, 0, thickness, color.ToRay());
    }

    /// <summary>
    /// Maps the shown part of the full rectangle to the same part of the texture. If full is 200
    /// wide and shown covers its left 50, u runs from 0 to 0.25 and a quarter of the picture is
    /// used. A full rectangle without width or height takes the whole picture on that axis instead
    /// of dividing by zero.
    /// </summary>
    private static void DrawTextureIn(Texture2D texture, RectF full, RectF shown, EngineColor tint)
    {
        // A fill bar shows the matching part of its picture rather than squashing all of it.
        float u0 = full.Width > 0 ? (shown.X - full.X) / full.Width : 0;
        float v0 = full.Height > 0 ? (shown.Y - full.Y) / full.Height : 0;
        float u1 = full.Width > 0 ? (shown.Right - full.X) / full.Width : 1;
        float v1 = full.Height > 0 ? (shown.Bottom - full.Y) / full.Height : 1;
        var src = new Rectangle(u0 * texture.Width, v0 * texture.Height, (u1 - u0) * texture.Width, (v1 - v0) * texture.Height);
        RayDraw.DrawTexturePro(texture, src, shown.ToRay(), Vector2.Zero, 0, tint.ToRay());
    }

    private static void DrawPlaceholder(RectF r, EngineColor tint)
    {
        // No art for this picture: a calm wash in its tint instead of a hole.
        var a = new EngineColor(0.32f, 0.4f, 0.55f) * tint;
        var b = new EngineColor(0.16f, 0.2f, 0.3f) * tint;
        RayDraw.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, a.ToRay(), b.ToRay());
        OutlineRounded(r, 0, 1, new EngineColor(1, 1, 1, 0.2f * tint.A));
    }
}
