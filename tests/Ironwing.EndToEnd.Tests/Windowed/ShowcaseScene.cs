/*
 * Builds a fixed scene wholly in code, so a windowed test can draw many kinds of shape and widget
 * without loading the game's content. Source registers Build under the scene's name; Build returns
 * the root objects, and the other pieces hang from them as children. World pieces are made by
 * Shape and HUD pieces by Widget. Positions are constants or come from a loop index, with nothing
 * random, so each build has the same layout.
 */
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.EndToEnd.Tests.Windowed;

/// <summary>
/// A small airfield built in code: ground, runway, hangars, fuel tanks, trees, a few soldiers
/// and an aircraft on the apron, seen by a chase camera; over it a HUD and a menu panel with
/// text, buttons, a slider, a health bar and a scroll view.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static CodeSceneSource Source() => new CodeSceneSource().Add(Name, Build);

    public static IReadOnlyList<SceneObject> Build(GameRuntime rt)
    {
        var roots = new List<SceneObject>();

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55;
        camera.Backdrop = new Color(0.36f, 0.55f, 0.8f);
        camera.FarPlane = 600;
        cam.Transform.Position = new Vector3(-9, 6.5f, -15);
        // The aim is worked out from where the camera stands, so the position has to be set first.
        cam.Transform.LookAt(new Vector3(1, 1.2f, 2));
        roots.Add(cam);

        roots.Add(Shape("Ground", ShapeKind.Plane, new Color(0.36f, 0.5f, 0.3f), new Vector3(600, 1, 600), Vector3.Zero));
        roots.Add(Shape("Runway", ShapeKind.Box, new Color(0.23f, 0.24f, 0.26f), new Vector3(14, 0.1f, 220), new Vector3(12, 0.05f, 60)));
        for (int i = 0; i < 12; i++)
        {
            // Stripes start at z -30 and end at 146, 16 apart and 6 long, inside the runway's -50
            // to 170. Their tops reach 0.12, just over the runway's 0.1, so the two surfaces don't
            // coincide.
            roots.Add(Shape("Stripe", ShapeKind.Box, new Color(0.92f, 0.92f, 0.88f), new Vector3(0.6f, 0.12f, 6), new Vector3(12, 0.06f, -30 + i * 16)));
        }

        roots.Add(Aircraft(new Vector3(0, 0, 2), 20));

        // Hangars, a control tower and fuel tanks along the apron.
        Color[] roofs = [new(0.62f, 0.22f, 0.18f), new(0.3f, 0.42f, 0.55f), new(0.55f, 0.52f, 0.45f)];
        for (int i = 0; i < 3; i++)
        {
            var hangar = Shape("Hangar", ShapeKind.Box, new Color(0.74f, 0.72f, 0.66f), new Vector3(9, 5, 11), new Vector3(-16, 2.5f, 8 + i * 14));
            // Child positions are measured from the hangar's centre: half its height, 2.5, plus
            // half the roof's, 0.3, gives 2.8, so the roof rests on the walls.
            hangar.AddChild(Shape("Roof", ShapeKind.Box, roofs[i], new Vector3(9.6f, 0.6f, 11.6f), new Vector3(0, 2.8f, 0)));
            // At x 4.5 the door is centred on the wall face, so half its thickness stands out. Its
            // lower edge, -0.7 - 1.8 = -2.5, meets the hangar's base.
            hangar.AddChild(Shape("Door", ShapeKind.Box, new Color(0.2f, 0.22f, 0.25f), new Vector3(0.2f, 3.6f, 7), new Vector3(4.5f, -0.7f, 0)));
            roots.Add(hangar);
        }
        var tower = Shape("Tower", ShapeKind.Cylinder, new Color(0.85f, 0.84f, 0.8f), new Vector3(3, 14, 3), new Vector3(-12, 7, 52));
        tower.AddChild(Shape("Cab", ShapeKind.Cylinder, new Color(0.25f, 0.45f, 0.6f, 0.9f), new Vector3(5, 2.4f, 5), new Vector3(0, 8, 0)));
        roots.Add(tower);
        for (int i = 0; i < 3; i++)
        {
            roots.Add(Shape("Tank", ShapeKind.Cylinder, new Color(0.9f, 0.9f, 0.9f), new Vector3(4, 4, 4), new Vector3(-4 + i * 5, 2, 34)));
        }

        // Trees beyond the field.
        for (int i = 0; i < 14; i++)
        {
            // Four columns 6 apart, shifted by 0 to 4 so the rows look uneven yet repeat exactly.
            // For i = 3, x is 30 + 18 + 1 = 49.
            float x = 30 + (i % 4) * 6 + (i * 7 % 5);
            float z = -10 + i * 6;
            var tree = Shape("Trunk", ShapeKind.Cylinder, new Color(0.4f, 0.28f, 0.18f), new Vector3(0.5f, 2, 0.5f), new Vector3(x, 1, z));
            tree.AddChild(Shape("Crown", ShapeKind.Sphere, new Color(0.2f, 0.45f + (i % 3) * 0.05f, 0.22f), new Vector3(3.2f, 3.2f, 3.2f), new Vector3(0, 2.4f, 0)));
            roots.Add(tree);
        }

        // A squad by the hangars.
        for (int i = 0; i < 5; i++)
        {
            // Odd-numbered soldiers stand one unit further back. The height of 0.9 is half the
            // capsule's 1.8, which puts its foot on the ground.
            var soldier = Shape("Soldier", ShapeKind.Capsule, new Color(0.33f, 0.4f, 0.25f), new Vector3(0.6f, 1.8f, 0.6f), new Vector3(-8 + i * 1.3f, 0.9f, -2 - (i % 2)));
            soldier.AddChild(Shape("Helmet", ShapeKind.Sphere, new Color(0.25f, 0.3f, 0.2f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0, 0.85f, 0)));
            roots.Add(soldier);
        }

        roots.Add(Hud());
        return roots;
    }

    /// <summary>A jet from boxes: fuselage, wings, tail, canopy, engine glow.</summary>
    public static SceneObject Aircraft(Vector3 at, float yawDegrees)
    {
        var body = new Color(0.58f, 0.62f, 0.66f);
        var plane = Shape("Aircraft", ShapeKind.Box, body, new Vector3(1.4f, 1.2f, 9), at + new Vector3(0, 1.4f, 0));
        // Shape takes pitch and roll but no yaw, so the heading is set here on the root, and the
        // parts added below turn with it.
        plane.Transform.Rotation = Transform.FromEuler(new Vector3(0, yawDegrees, 0));
        plane.AddChild(Shape("Nose", ShapeKind.Sphere, body, new Vector3(1.3f, 1.3f, 1.3f), new Vector3(0, 0, 4.5f)));
        plane.AddChild(Shape("Wings", ShapeKind.Box, body.Scale(0.9f), new Vector3(10, 0.2f, 2.6f), new Vector3(0, -0.1f, 0)));
        plane.AddChild(Shape("Tailplane", ShapeKind.Box, body.Scale(0.9f), new Vector3(4, 0.16f, 1.3f), new Vector3(0, 0.2f, -4)));
        plane.AddChild(Shape("Fin", ShapeKind.Box, new Color(0.75f, 0.2f, 0.16f), new Vector3(0.16f, 2.2f, 1.6f), new Vector3(0, 1.4f, -3.9f)));
        // A capsule stands upright by default; a pitch of 90 lays its 2.4 length along the
        // fuselage.
        plane.AddChild(Shape("Canopy", ShapeKind.Capsule, new Color(0.2f, 0.35f, 0.5f, 0.85f), new Vector3(0.9f, 2.4f, 0.9f), new Vector3(0, 0.7f, 1.8f), pitch: 90));
        plane.AddChild(Shape("Exhaust", ShapeKind.Cylinder, new Color(1f, 0.55f, 0.15f), new Vector3(0.8f, 0.3f, 0.8f), new Vector3(0, 0, -4.6f), pitch: 90, emissive: true));
        // Side takes the values -1 and 1, giving one wheel under each wing. The roll of 90 turns
        // the cylinder's axis sideways, like an axle.
        for (int side = -1; side <= 1; side += 2)
        {
            plane.AddChild(Shape("Wheel", ShapeKind.Cylinder, new Color(0.12f, 0.12f, 0.13f), new Vector3(0.6f, 0.3f, 0.6f), new Vector3(side * 1.6f, -0.95f, -0.5f), roll: 90));
        }
        return plane;
    }

    /// <summary>
    /// Anchors and pivots run from 0,0 at the top left to 1,1 at the bottom right. Widgets held to
    /// the right or bottom edge therefore use negative offsets to move inwards.
    /// </summary>
    private static SceneObject Hud()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();

        // Top-left: mission card.
        var card = Widget<Image>(canvasObj, "Card", new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 24), new Vector2(380, 128));
        card.Color = new Color(0.06f, 0.08f, 0.12f, 0.72f);
        card.Rounding = 14;
        var title = Widget<Text>(card.SceneObject, "Title", new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 14), new Vector2(340, 100));
        title.Content = "<size=34>Ironwing</size>\nMission 3: Harbour Strike\n<size=18>Destroy the fuel depot before dawn</size>";
        title.FontSize = 22;
        title.Align = TextAlign.TopLeft;
        title.Color = new Color(0.95f, 0.96f, 1f);

        // Top-right: health and ammunition.
        var hp = Widget<Image>(canvasObj, "HealthBack", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 28), new Vector2(260, 22));
        hp.Color = new Color(0, 0, 0, 0.5f);
        hp.Rounding = 11;
        // The fill is inset by 3 on each side: 260 - 6 = 254 wide and 22 - 6 = 16 high.
        var hpFill = Widget<Image>(hp.SceneObject, "HealthFill", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(3, 0), new Vector2(254, 16));
        hpFill.Color = new Color(0.35f, 0.85f, 0.45f);
        // The health text below is typed by hand as 70%, so change the two together.
        hpFill.FillAmount = 0.7f;
        hpFill.Rounding = 8;
        var hpText = Widget<Text>(canvasObj, "HealthText", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 56), new Vector2(260, 30));
        hpText.Content = "HULL 70%    KILLS 4 / 12";
        hpText.FontSize = 18;
        hpText.Align = TextAlign.Right;

        // Right: the menu panel.
        var panel = Widget<Image>(canvasObj, "Menu", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 30), new Vector2(340, 440));
        panel.Color = new Color(0.08f, 0.1f, 0.16f, 0.82f);
        panel.Rounding = 18;
        var head = Widget<Text>(panel.SceneObject, "Heading", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(300, 44));
        head.Content = "Paused";
        head.FontSize = 30;
        head.Bold = true;
        string[] labels = ["Resume", "Restart level", "Main menu"];
        for (int i = 0; i < labels.Length; i++)
        {
            // Rows are 62 apart and 50 high, at 76, 138 and 200. The locked button's 262 is the
            // fourth row, so another label here would land on top of it.
            var b = Widget<Button>(panel.SceneObject, labels[i], new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 76 + i * 62), new Vector2(280, 50));
            b.Label = labels[i];
            b.Rounding = 12;
            b.FontSize = 22;
        }
        var locked = Widget<Button>(panel.SceneObject, "Locked", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 262), new Vector2(280, 50));
        locked.Label = "Next level (locked)";
        locked.Interactable = false;
        locked.Rounding = 12;
        locked.FontSize = 22;
        var volLabel = Widget<Text>(panel.SceneObject, "VolumeLabel", new Vector2(0, 0), new Vector2(0, 0), new Vector2(30, 330), new Vector2(120, 30));
        volLabel.Content = "Music";
        volLabel.FontSize = 20;
        volLabel.Align = TextAlign.Left;
        var slider = Widget<Slider>(panel.SceneObject, "Volume", new Vector2(0, 0), new Vector2(0, 0), new Vector2(120, 332), new Vector2(190, 26));
        slider.Value = 0.65f;

        var list = Widget<ScrollView>(panel.SceneObject, "Log", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 372), new Vector2(280, 52));
        // The last line starts at 6 + 4 * 26 = 110 and ends at 134, so 140 holds all five. That is
        // more than the view's height of 52, which leaves something to scroll.
        list.ContentHeight = 140;
        list.ScrollPosition = 0.3f;
        for (int i = 0; i < 5; i++)
        {
            var line = Widget<Text>(list.SceneObject, "Line", new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 6 + i * 26), new Vector2(250, 24));
            line.Content = $"Radio {i + 1}: target sighted at grid {17 + i * 3}";
            line.FontSize = 16;
            line.Align = TextAlign.Left;
            line.Color = new Color(0.8f, 0.88f, 1f);
        }

        // Bottom centre: a prompt.
        var prompt = Widget<Text>(canvasObj, "Prompt", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(700, 36));
        prompt.Content = "Press <size=26>P</size> to resume · W/S pitch · A/D roll · Shift throttle";
        prompt.FontSize = 20;
        return canvasObj;
    }

    /// <summary>
    /// Creates an object holding one widget and attaches it to the parent. It returns the
    /// component, so callers nest further widgets through its SceneObject.
    /// </summary>
    private static T Widget<T>(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) where T : Widget, new()
    {
        var obj = new SceneObject(name);
        var w = obj.AddComponent<T>();
        w.Anchor = anchor;
        w.Pivot = pivot;
        w.Position = position;
        w.Size = size;
        parent.AddChild(obj);
        return w;
    }

    /// <summary>
    /// Size goes on the component, not into the transform's scale, so children can be placed in
    /// plain units whatever their parent's size. The position is local to the parent and the object
    /// is returned unattached; the caller must add it to a parent or to the roots.
    /// </summary>
    public static SceneObject Shape(string name, ShapeKind kind, Color color, Vector3 size, Vector3 position, float pitch = 0, float roll = 0, bool emissive = false)
    {
        var obj = new SceneObject(name);
        var s = obj.AddComponent<Shape>();
        s.Kind = kind;
        s.Color = color;
        s.Size = size;
        s.Emissive = emissive;
        obj.Transform.LocalPosition = position;
        if (pitch != 0 || roll != 0)
        {
            obj.Transform.LocalRotation = Transform.FromEuler(new Vector3(pitch, 0, roll));
        }
        return obj;
    }

    /// <summary>
    /// Darkens or lightens the colour channels and leaves alpha as it was. Nothing is clamped here,
    /// so a factor above 1 can push a channel past 1.
    /// </summary>
    private static Color Scale(this Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
