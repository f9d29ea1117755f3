using System.Globalization;
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// The aircraft's head-up markers: a box over every enemy aircraft in view with its distance,
/// an arrow at the screen's edge for those behind, and the gun sight. Drawn with the
/// immediate-mode GUI from whichever camera is showing, the cockpit ones included.
/// </summary>
public sealed class HudIndicator : Behaviour, IHudIndicator
{
    /// <summary>The aircraft's cockpit cameras; the flight camera view gets them at scene start.</summary>
    public List<Camera?> CockpitCameras = new();

    public Color MarkerColor = new(1f, 0.35f, 0.25f);

    public Color SightColor = new(0.4f, 1f, 0.5f);

    /// <summary>Enemies farther than this get no marker.</summary>
    public float MaxDistance = 2500;

    public bool Sight = true;

    List<Camera?> IHudIndicator.CockpitCameras => CockpitCameras;

    private readonly GuiStyle _markerStyle = new() { FontSize = 14, Align = TextAlign.Bottom };
    private readonly GuiStyle _sightStyle = new() { FontSize = 28, Align = TextAlign.Center };
    private readonly GuiStyle _box = new() { Background = new Color(1f, 0.35f, 0.25f, 0.35f) };

    // Distance labels, made once per whole metre for every HUD.
    private static readonly NumberText Metres = new(suffix: " m", limit: 20_000);

    protected override void OnGui()
    {
        if (Gui.EventType != GuiEventType.Repaint)
        {
            return;
        }
        var camera = Camera.Active(Runtime);
        if (camera is null)
        {
            return;
        }
        int w = App.ScreenWidth;
        int h = App.ScreenHeight;
        int team = GetComponent<AircraftDamage>()?.Team ?? 0;
        _markerStyle.TextColor = MarkerColor;
        _box.Background = MarkerColor with { A = 0.35f };
        var all = Runtime.ComponentsOfType(typeof(AircraftDamage));
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not AircraftDamage d || d.Team == team || d.IsDead || !d.IsActiveAndEnabled)
            {
                continue;
            }
            var world = d.Transform.Position;
            float distance = Vector3.Distance(world, camera.Transform.Position);
            if (distance > MaxDistance)
            {
                continue;
            }
            if (Project(camera, world, w, h, out var screen))
            {
                float size = Math.Clamp(3000 / Math.Max(distance, 1), 14, 60);
                Gui.Box(new RectF(screen.X - size / 2, screen.Y - size / 2, size, size), "", _box);
                Gui.Label(new RectF(screen.X - 60, screen.Y - size / 2 - 20, 120, 18),
                    Metres.Get((int)distance), _markerStyle);
            }
            else
            {
                // Behind: an arrow on the side it would be found by turning.
                var local = camera.Transform.InverseTransformDirection(world - camera.Transform.Position);
                bool right = local.X >= 0;
                Gui.Label(new RectF(right ? w - 50 : 10, h / 2 - 15, 40, 30), right ? ">" : "<", _markerStyle);
            }
        }
        if (Sight)
        {
            _sightStyle.TextColor = SightColor;
            Gui.Label(new RectF(w / 2 - 20, h / 2 - 20, 40, 40), "+", _sightStyle);
        }
    }

    /// <summary>Screen pixel of a world point seen by the camera; false when it is behind.</summary>
    public static bool Project(Camera camera, Vector3 world, int width, int height, out Vector2 screen)
    {
        var local = camera.Transform.InverseTransformDirection(world - camera.Transform.Position);
        screen = default;
        if (local.Z <= 0.1f)
        {
            return false;
        }
        float focal = height / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360);
        screen = new Vector2(width / 2f + local.X * focal / local.Z, height / 2f - local.Y * focal / local.Z);
        return screen.X >= 0 && screen.X <= width && screen.Y >= 0 && screen.Y <= height;
    }
}
