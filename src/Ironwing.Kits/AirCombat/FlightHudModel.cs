using System.Numerics;
using System.Runtime.CompilerServices;
using Ironwing.Engine;

namespace Ironwing.Kits.AirCombat;

/// <summary>An enemy marker on the screen: a box with its distance label.</summary>
public readonly record struct HudMarker(int Id, Vector2 Screen, float Size, int Distance, bool Selected);

/// <summary>An arrow at the screen's edge toward an enemy off the screen.</summary>
public readonly record struct HudArrow(int Id, Vector2 Screen, float Angle, int Distance, bool Selected);

/// <summary>A radar blip, in screen pixels, with the heading it is drawn pointing (degrees clockwise from up).</summary>
public readonly record struct HudContact(Vector2 Screen, float Heading, bool Objective, bool Selected);

/// <summary>A rung of the pitch ladder: its two ends and the pitch it stands for.</summary>
public readonly record struct HudRung(Vector2 From, Vector2 To, int Degrees);

public enum HudLock
{
    None,

    /// <summary>The selected target is in the seeker's cone; the lock is building.</summary>
    Seeking,

    Locked,
}

/// <summary>
/// Everything the flight HUD shows this frame, in window pixels: what the HUD draws and all a
/// player can read off it. The player's HUD rebuilds it once a frame and draws from it; the
/// human-model driver reads it and nothing else of the flight.
/// </summary>
public sealed class FlightHudModel
{
    private static readonly ConditionalWeakTable<GameRuntime, FlightHudModel> PerRuntime = new();

    /// <summary>The model of a runtime's HUD (empty and hidden while no HUD draws).</summary>
    public static FlightHudModel Of(GameRuntime runtime) => PerRuntime.GetValue(runtime, _ => new FlightHudModel());

    /// <summary>The HUD is drawn this frame: a jet is flown and no dialog covers the view.</summary>
    public bool Visible;

    /// <summary>Frame the model was built in.</summary>
    public long Frame;

    public int Width;
    public int Height;

    /// <summary>Where the guns point (the sight), and the mouse-aim circle when mouse aim flies.</summary>
    public Vector2 Sight;
    public bool AimShown;
    public Vector2 Aim;

    public bool HorizonShown;
    public Vector2 HorizonFrom;
    public Vector2 HorizonTo;
    public readonly List<HudRung> Ladder = new();

    /// <summary>Readouts: speed (m/s), height above the ground (m), compass heading (degrees), hull left and full.</summary>
    public int Speed;
    public int Altitude;
    public int Heading;
    public int Hull;
    public int HullMax;
    public string Weapon = "";

    /// <summary>Rounds left of the selected weapon; −1 for endless.</summary>
    public int Ammo = -1;

    /// <summary>Enemies on the screen, and arrows for those off it, nearest first.</summary>
    public readonly List<HudMarker> Markers = new();
    public readonly List<HudArrow> Arrows = new();

    public Vector2 RadarCentre;
    public float RadarRadius;
    public float RadarRange;
    public readonly List<HudContact> Radar = new();

    /// <summary>The selected target (−1 for none), its box when it is on the screen, and the cannon's lead mark on it.</summary>
    public int TargetId = -1;
    public bool TargetBoxShown;
    public RectF TargetBox;
    public bool LeadShown;
    public Vector2 Lead;
    public int TargetDistance;

    public HudLock Lock;
    public RectF LockBox;

    public bool LowAltitude;
    public bool PullUp;
    public bool TailWarning;
    public bool MissileWarning;

    /// <summary>Where the last hit came from, as a screen angle (radians, 0 up, clockwise), while its mark shows.</summary>
    public bool HitShown;
    public float HitAngle;

    internal void Clear()
    {
        Visible = false;
        AimShown = false;
        HorizonShown = false;
        Ladder.Clear();
        Markers.Clear();
        Arrows.Clear();
        Radar.Clear();
        TargetId = -1;
        TargetBoxShown = false;
        LeadShown = false;
        Lock = HudLock.None;
        LowAltitude = PullUp = TailWarning = MissileWarning = HitShown = false;
        Weapon = "";
        Ammo = -1;
    }
}
