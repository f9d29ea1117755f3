using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.Shooter;

/// <summary>An enemy the HUD marks: its box on screen, in pixels, how far it is, and whether it is bringing its rifle to bear on the player (the amber warning) or firing.</summary>
public readonly record struct FootMarker(RectF Box, float Distance, bool Threat = false);

/// <summary>What the current objective asks of the player on foot, as its marker says.</summary>
public enum FootObjectiveKind
{
    None,

    /// <summary>Walk there ("GO").</summary>
    Reach,

    /// <summary>Stand inside for a while ("HOLD").</summary>
    Hold,

    /// <summary>Shoot it up ("SHOOT").</summary>
    Target,
}

/// <summary>What an arrow round the crosshair points at.</summary>
public enum FootArrowKind
{
    /// <summary>The nearest soldier, when none is marked on screen.</summary>
    Soldier,

    /// <summary>A soldier out of view who is about to fire or firing at the player.</summary>
    Threat,

    /// <summary>The current objective's place.</summary>
    Objective,
}

/// <summary>An arrow on the ring round the crosshair toward something off screen: where it is drawn, its angle (degrees clockwise from straight ahead), the distance it reads.</summary>
public readonly record struct FootArrow(Vector2 Point, float Angle, float Distance, FootArrowKind Kind);

/// <summary>A weapon lying on the ground that the HUD marks: where it shows, its name, how far it is.</summary>
public readonly record struct PickupMarker(Vector2 Point, string Weapon, float Distance);

/// <summary>
/// What the HUD on foot shows, in screen space: the one model the HUD draws from and the
/// human-model driver reads. Nothing here points into the scene.
/// </summary>
public sealed class FootHudModel
{
    public const int MaxMarkers = 32;

    private readonly FootMarker[] _markers = new FootMarker[MaxMarkers];

    /// <summary>The player on foot is in play (not dead, no menu open).</summary>
    public bool Playing;

    public bool Dead;

    public bool MenuOpen;

    public int ScreenWidth;

    public int ScreenHeight;

    public Vector2 Crosshair;

    /// <summary>Screen pixels per degree of view near the middle (the view's zoom).</summary>
    public float PixelsPerDegree = 10;

    /// <summary>Gap of the crosshair's arms from its middle, pixels: the weapon's spread.</summary>
    public float CrosshairGap;

    /// <summary>Seconds since a shot last hit a character (infinity when none has).</summary>
    public float HitMarkAge = float.PositiveInfinity;

    public bool HitMarkKill;

    public string WeaponName = "";

    public int Ammo;

    public int MagazineSize;

    public int Magazines;

    public bool Reloading;

    public float Health;

    public float MaxHealth = 100;

    public bool HungerShown;

    public float Hunger;

    public float Thirst;

    public float MaxHunger = 100;

    public float MaxThirst = 100;

    /// <summary>Seconds since the player was last hit, and the side it came from: degrees clockwise from straight ahead.</summary>
    public float HitDirectionAge = float.PositiveInfinity;

    public float HitDirectionAngle;

    /// <summary>Kills so far and the level's total (below 0 when the scene sets none).</summary>
    public int Kills;

    public int KillTotal = -1;

    /// <summary>The level's clock as shown, empty when there is none.</summary>
    public string Clock = "";

    public int MarkerCount { get; private set; }

    /// <summary>Health under this share of the maximum shows the warning.</summary>
    public const float LowHealthShare = 0.35f;

    public bool LowHealth => MaxHealth > 0 && Health < MaxHealth * LowHealthShare && !Dead;

    /// <summary>The prompt under the crosshair about the magazine: empty, a reload, or a change of weapon.</summary>
    public string AmmoPrompt = "";

    public const string ReloadPrompt = "R  RELOAD";

    public const string NoAmmoPrompt = "NO AMMO  TAB  NEXT WEAPON";

    /// <summary>The current objective's place when it shows on screen (a green diamond), and its distance.</summary>
    public bool ObjectiveOnScreen;

    public Vector2 ObjectivePoint;

    public float ObjectiveDistance;

    public FootObjectiveKind ObjectiveKind;

    /// <summary>Inside the position the current objective asks to hold.</summary>
    public bool ObjectiveInside;

    public const int MaxArrows = 8;

    private readonly FootArrow[] _arrows = new FootArrow[MaxArrows];

    public int ArrowCount { get; private set; }

    public FootArrow Arrow(int index) => _arrows[index];

    internal void ClearArrows() => ArrowCount = 0;

    internal void AddArrow(FootArrow arrow)
    {
        if (ArrowCount < MaxArrows)
        {
            _arrows[ArrowCount++] = arrow;
        }
    }

    public const int MaxPickups = 8;

    private readonly PickupMarker[] _pickups = new PickupMarker[MaxPickups];

    public int PickupCount { get; private set; }

    public PickupMarker Pickup(int index) => _pickups[index];

    internal void ClearPickups() => PickupCount = 0;

    internal void AddPickup(PickupMarker marker)
    {
        if (PickupCount < MaxPickups)
        {
            _pickups[PickupCount++] = marker;
        }
    }

    public FootMarker Marker(int index) => _markers[index];

    internal void ClearMarkers() => MarkerCount = 0;

    internal void AddMarker(FootMarker marker)
    {
        if (MarkerCount < MaxMarkers)
        {
            _markers[MarkerCount++] = marker;
        }
    }
}

/// <summary>
/// The HUD on foot: crosshair opening with the spread, hit marks, ammunition and magazines,
/// health, hunger and thirst when in use, a red mark on the side a hit came from, markers over
/// the soldiers in sight, and the level's kill counter and clock when the scene has them.
/// </summary>
public sealed class ShooterHud : Behaviour
{
    public Color HudColor = new(0.92f, 0.96f, 1f);

    public Color MarkerColor = new(1f, 0.3f, 0.22f);

    /// <summary>Soldiers farther than this get no marker.</summary>
    public float MarkerDistance = 70f;

    public bool ShowMarkers = true;

    private FpsPlayer? _player;
    private readonly List<SoldierAI> _soldiers = new();
    private readonly List<bool> _inSight = new();
    private int _sightCursor;
    private long _soldierScan = -1000;

    private readonly GuiStyle _solid = new() { Background = Color.White };
    private readonly GuiStyle _panel = new() { Background = new Color(0, 0, 0, 0.45f) };
    private readonly GuiStyle _big = new() { FontSize = 40, Bold = true, Align = TextAlign.Right };
    private readonly GuiStyle _small = new() { FontSize = 18, Align = TextAlign.Right };
    private readonly GuiStyle _left = new() { FontSize = 22, Bold = true, Align = TextAlign.Left };
    private readonly GuiStyle _centre = new() { FontSize = 24, Bold = true, Align = TextAlign.Center };
    private readonly GuiStyle _barLabel = new() { FontSize = 14, Bold = true, Align = TextAlign.Left };
    private readonly GuiStyle _clockStyle = new() { FontSize = 26, Bold = true, Align = TextAlign.Center };
    // One style a colour: a draw keeps its style by reference, so a colour set later in the frame would reach it.
    private readonly GuiStyle _marker = new() { FontSize = 14, Align = TextAlign.Center };
    private readonly GuiStyle _threatLabel = new() { FontSize = 14, Bold = true, Align = TextAlign.Center };
    private readonly GuiStyle _objectiveLabel = new() { FontSize = 14, Bold = true, Align = TextAlign.Center };

    private static GuiStyle LabelStyle(Color colour, GuiStyle style)
    {
        style.TextColor = colour with { A = 1 };
        return style;
    }

    private readonly CachedNumber _ammoText = new();
    private readonly CachedNumber _magText = new(" MAGS", " MAG");
    private readonly CachedNumber _healthText = new();
    private readonly CachedNumber _killTotalText = new();
    private readonly CachedNumber[] _distanceTexts = CreateDistanceTexts();

    public FootHudModel Model { get; } = new();

    /// <summary>Weapons on the ground nearer than this get a marker.</summary>
    public float PickupDistance = 25f;

    private readonly List<WeaponPickup> _pickups = new();
    private readonly GuiStyle _pickupStyle = new() { FontSize = 14, Bold = true, Align = TextAlign.Center, TextColor = new Color(1, 0.85f, 0.3f) };

    protected override void OnStart()
    {
        _player = GetComponent<FpsPlayer>() ?? Runtime.FindComponent<FpsPlayer>();
        _pickups.AddRange(Runtime.FindComponents<WeaponPickup>());
        // The counters' usual values and every distance get their texts now, not as a fight
        // first reaches them.
        for (int n = 0; n <= CountersAhead; n++)
        {
            _ammoText.Get(n);
            _magText.Get(n);
            _healthText.Get(n);
        }
        for (int d = 0; d < _distanceTexts.Length; d++)
        {
            _distanceTexts[d].Get(d);
        }
    }

    private const int CountersAhead = 100;

    protected override void OnLateUpdate()
    {
        var m = Model;
        m.ScreenWidth = App.ScreenWidth;
        m.ScreenHeight = App.ScreenHeight;
        m.Crosshair = new Vector2(m.ScreenWidth / 2f, m.ScreenHeight / 2f);
        if (_player is null || !_player.IsAlive())
        {
            m.Playing = false;
            return;
        }
        var p = _player;
        m.Dead = p.IsDead;
        m.MenuOpen = p.MenuShown;
        m.Playing = !p.IsDead && !p.MenuShown && Time.TimeScale > 0;
        m.Health = p.hitPoints;
        m.MaxHealth = p.maximumHitPoints;
        m.HungerShown = p.hungerInUse || p.thirstInUse;
        m.Hunger = p.hungerPoints;
        m.Thirst = p.thirstPoints;
        m.MaxHunger = p.maxHungerPoints;
        m.MaxThirst = p.maxThirstPoints;
        double now = Time.Now;
        m.HitDirectionAge = (float)(now - p.LastHitTime);
        var to = p.LastHitFrom - p.Transform.Position;
        float attackerYaw = MathF.Atan2(to.X, to.Z) * 180 / MathF.PI;
        float viewYaw = p.View?.Yaw ?? Transform.ToEuler(p.Transform.Rotation).Y;
        m.HitDirectionAngle = ((attackerYaw - viewYaw) % 360 + 540) % 360 - 180;

        var camera = p.View?.Camera;
        if (camera is not null)
        {
            m.PixelsPerDegree = m.ScreenHeight / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360) * MathF.PI / 180;
        }
        var weapons = p.PlayerWeapons;
        if (weapons?.Current is { } w)
        {
            m.WeaponName = w.WeaponName;
            m.Ammo = w.ammo;
            m.MagazineSize = w.MagazineSize;
            m.Magazines = w.magazines;
            m.Reloading = weapons.Reloading;
            float focal = camera is null ? 600 : m.ScreenHeight / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360);
            m.CrosshairGap = 6 + MathF.Tan(weapons.CurrentSpread * MathF.PI / 180) * focal;
        }
        else
        {
            m.WeaponName = "";
            m.Ammo = 0;
            m.Magazines = 0;
            m.MagazineSize = 0;
            m.Reloading = false;
            m.CrosshairGap = 8;
        }
        m.AmmoPrompt = m.WeaponName.Length == 0 || m.Reloading ? ""
            : m.Ammo == 0 && m.Magazines == 0 ? FootHudModel.NoAmmoPrompt
            : m.Ammo <= Math.Max(1, m.MagazineSize / 4) && m.Magazines > 0 ? FootHudModel.ReloadPrompt
            : "";
        m.HitMarkAge = weapons is null ? float.PositiveInfinity : (float)(now - weapons.LastHitMarkTime);
        m.HitMarkKill = weapons?.LastHitKilled ?? false;

        if (TQLevel_Manager.Inatance is { } level && level.IsAlive() && level.SceneObject.Runtime == Runtime)
        {
            m.Kills = level.killEnemies;
            m.KillTotal = level.totalenemies;
        }
        else
        {
            m.Kills = weapons?.Kills ?? 0;
            m.KillTotal = -1;
        }
        m.Clock = ClockText();
        m.ClearArrows();
        Markers(camera);
        Pickups(camera);
        Objective(camera);
    }

    /// <summary>The current objective's place: a diamond on screen, or an arrow toward it.</summary>
    private void Objective(Camera? camera)
    {
        var m = Model;
        m.ObjectiveOnScreen = false;
        m.ObjectiveKind = FootObjectiveKind.None;
        m.ObjectiveInside = false;
        if (camera is null || CurrentStep() is not { } step)
        {
            return;
        }
        m.ObjectiveKind = step switch
        {
            HoldZone => FootObjectiveKind.Hold,
            ObjectiveTarget => FootObjectiveKind.Target,
            _ => FootObjectiveKind.Reach,
        };
        m.ObjectiveInside = step is HoldZone { Inside: true };
        // A target's mark sits on its middle, a place's on the ground.
        var goal = step.Transform.Position + (step is ObjectiveTarget ? new Vector3(0, 1.2f, 0) : Vector3.Zero);
        var eye = camera.Transform.Position;
        m.ObjectiveDistance = Vector3.Distance(eye, goal);
        if (Project(camera, goal, out var screen))
        {
            m.ObjectiveOnScreen = true;
            m.ObjectivePoint = screen;
        }
        else
        {
            AddArrow(camera, goal, m.ObjectiveDistance, FootArrowKind.Objective);
        }
    }

    /// <summary>The zone, hold or target of the level's current objective, if it has one.</summary>
    private Behaviour? CurrentStep()
    {
        if (TQObjective_Handler.instance is not { IsStarted: true } handler || handler.SceneObject.Runtime != Runtime)
        {
            return null;
        }
        var all = Runtime.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is IObjectiveStep step && all[i] is Behaviour { IsActiveAndEnabled: true } b
                && step.Step == handler.Progress && b is ObjectiveZone or HoldZone or ObjectiveTarget)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>An arrow on the ring round the crosshair, turned toward <paramref name="world"/> as seen from above.</summary>
    private void AddArrow(Camera camera, Vector3 world, float distance, FootArrowKind kind)
    {
        var m = Model;
        var to = world - camera.Transform.Position;
        var forward = camera.Transform.Forward;
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-6f)
        {
            forward = Vector3.UnitZ;
        }
        forward = Vector3.Normalize(forward);
        var right = new Vector3(forward.Z, 0, -forward.X);
        float angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward)) * 180 / MathF.PI;
        float radius = ArrowRadius(m);
        float a = angle * MathF.PI / 180;
        var point = m.Crosshair + new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
        m.AddArrow(new FootArrow(point, angle, distance, kind));
    }

    private static float ArrowRadius(FootHudModel m) => Math.Min(m.ScreenWidth, m.ScreenHeight) * 0.36f;

    private Time_Controller? _timer;
    private bool _timerLooked;
    private readonly char[] _clockChars = new char[5];
    private int _clockSeconds = -1;
    private string _clock = "";

    private string ClockText()
    {
        if (!_timerLooked)
        {
            _timer = Runtime.FindComponent<Time_Controller>();
            _timerLooked = true;
        }
        if (_timer is null || !_timer.IsAlive())
        {
            return "";
        }
        int total = (int)Math.Max(0, _timer.timeToCompleteLevel);
        if (total != _clockSeconds)
        {
            _clockSeconds = total;
            if (_clockTexts is null)
            {
                // The level's clock only counts down: every text it will show is made now.
                _clockTexts = new string?[Math.Min(total, MaxClockTexts) + 1];
                for (int i = 0; i < _clockTexts.Length; i++)
                {
                    _clockTexts[i] = Clock(i);
                }
            }
            _clock = total < _clockTexts.Length ? _clockTexts[total] ??= Clock(total) : Clock(total);
        }
        return _clock;
    }

    private string?[]? _clockTexts;
    private const int MaxClockTexts = 3_600;

    private string Clock(int total)
    {
        int min = Math.Min(99, total / 60), sec = total % 60;
        _clockChars[0] = (char)('0' + min / 10);
        _clockChars[1] = (char)('0' + min % 10);
        _clockChars[2] = ':';
        _clockChars[3] = (char)('0' + sec / 10);
        _clockChars[4] = (char)('0' + sec % 10);
        return new string(_clockChars);
    }

    private void Markers(Camera? camera)
    {
        var m = Model;
        m.ClearMarkers();
        if (!ShowMarkers || camera is null || _player is null)
        {
            return;
        }
        // The soldiers come and go rarely: a fresh list twice a second.
        if (Time.FrameCount - _soldierScan >= 30)
        {
            _soldierScan = Time.FrameCount;
            _soldiers.Clear();
            var all = Runtime.Components;
            for (int i = 0; i < all.Count; i++)
            {
                // The player's own side is no target: no marker, no arrow.
                if (all[i] is SoldierAI { Ally: false } s && s.IsActiveAndEnabled)
                {
                    _soldiers.Add(s);
                }
            }
            while (_inSight.Count < _soldiers.Count)
            {
                _inSight.Add(false);
            }
        }
        var eye = camera.Transform.Position;
        // A few lines of sight a frame, in turn.
        for (int n = 0; n < 2 && _soldiers.Count > 0; n++)
        {
            _sightCursor = (_sightCursor + 1) % _soldiers.Count;
            var s = _soldiers[_sightCursor];
            _inSight[_sightCursor] = s.IsAlive() && s.State != SoldierAI.Mode.Dead && Visible(eye, s);
        }
        SoldierAI? nearest = null;
        float nearestDistance = float.MaxValue;
        for (int i = 0; i < _soldiers.Count; i++)
        {
            var s = _soldiers[i];
            if (!s.IsAlive() || s.State == SoldierAI.Mode.Dead || !s.IsActiveAndEnabled)
            {
                continue;
            }
            var feet = s.Transform.Position;
            float distance = Vector3.Distance(eye, feet);
            if (distance < nearestDistance)
            {
                nearest = s;
                nearestDistance = distance;
            }
            // A soldier who sees the player can be seen by the player, over the same cover.
            bool inSight = _inSight[i] || s.SeesPlayer;
            if (!inSight && !s.Threatening)
            {
                continue;
            }
            var head = feet + new Vector3(0, 1.85f, 0);
            // Marked while its chest is on screen, even with its head or feet past the edge (close by, or up high).
            if (inSight && distance <= MarkerDistance && Project(camera, feet + new Vector3(0, 1.2f, 0), out _)
                && Project(camera, head, out var top, clip: false) && Project(camera, feet, out var bottom, clip: false))
            {
                float h = Math.Max(8, bottom.Y - top.Y);
                float width = h * 0.45f;
                m.AddMarker(new FootMarker(new RectF(top.X - width / 2, top.Y, width, h), distance, s.Threatening));
            }
            else if (s.Threatening)
            {
                // Out of view and about to fire: a red arrow says where from.
                AddArrow(camera, feet + new Vector3(0, 1.3f, 0), distance, FootArrowKind.Threat);
            }
        }
        if (m.MarkerCount == 0 && nearest is not null)
        {
            // Nobody in view: the way to the nearest soldier, so the fight can be found.
            AddArrow(camera, nearest.Transform.Position + new Vector3(0, 1.3f, 0), nearestDistance, FootArrowKind.Soldier);
        }
    }

    private void Pickups(Camera? camera)
    {
        var m = Model;
        m.ClearPickups();
        if (camera is null)
        {
            return;
        }
        var eye = camera.Transform.Position;
        for (int i = 0; i < _pickups.Count; i++)
        {
            var p = _pickups[i];
            if (!p.IsAlive() || !p.Available || !p.IsActiveAndEnabled)
            {
                continue;
            }
            var at = p.Transform.Position + new Vector3(0, 0.5f, 0);
            float d = Vector3.Distance(eye, at);
            if (d <= PickupDistance && Project(camera, at, out var screen))
            {
                m.AddPickup(new PickupMarker(screen, p.WeaponName, d));
            }
        }
    }

    private bool Visible(Vector3 eye, SoldierAI s)
    {
        var target = s.Transform.Position + new Vector3(0, 1.3f, 0);
        var to = target - eye;
        float d = to.Length();
        if (d > MarkerDistance || d < 1e-3f)
        {
            return false;
        }
        return !Physics.Raycast(eye, to / d, d, out var hit) || hit.SceneObject.GetComponentInParent<SoldierAI>() == s;
    }

    private bool Project(Camera camera, Vector3 world, out Vector2 screen, bool clip = true)
    {
        var local = camera.Transform.InverseTransformDirection(world - camera.Transform.Position);
        screen = default;
        if (local.Z <= 0.1f)
        {
            return false;
        }
        float focal = Model.ScreenHeight / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360);
        screen = new Vector2(Model.ScreenWidth / 2f + local.X * focal / local.Z, Model.ScreenHeight / 2f - local.Y * focal / local.Z);
        return !clip || (screen.X >= 0 && screen.X <= Model.ScreenWidth && screen.Y >= 0 && screen.Y <= Model.ScreenHeight);
    }

    protected override void OnGui()
    {
        var m = Model;
        if (Gui.EventType != GuiEventType.Repaint || _player is null || m.MenuOpen || m.Dead)
        {
            return;
        }
        // A level's opening cutscene has the screen to itself, and so has its briefing while the
        // level waits for Play.
        // Nothing of it shows under a result or pause dialog either.
        if (Runtime.FindWithTag("cutscene") is not null
            || (TQGame_Dialogs.instance is { } dialogs && dialogs.IsAlive() && dialogs.SceneObject.Runtime == Runtime && dialogs.DialogOpen)
            || (TQGame_Manager.instance is { } manager && manager.SceneObject.Runtime == Runtime
                && manager.PlayButton.IsAlive() && manager.PlayButton.ActiveInHierarchy))
        {
            return;
        }
        float w = m.ScreenWidth, h = m.ScreenHeight;
        float scale = Math.Max(0.6f, h / 720f);

        bool blink = (Time.RealNow * 4 % 1) < 0.6;
        for (int i = 0; i < m.MarkerCount; i++)
        {
            var marker = m.Marker(i);
            var b = marker.Box;
            // About to fire or firing: an amber mark with a "!" over the soldier.
            var colour = marker.Threat ? ThreatColor : MarkerColor;
            Fill(new RectF(b.X + b.Width / 2 - 5, b.Y - 16, 10, 10), colour);
            Gui.Label(new RectF(b.X + b.Width / 2 - 40, b.Y - 36, 80, 18), Distance(marker.Distance), marker.Threat ? LabelStyle(ThreatColor, _threatLabel) : LabelStyle(MarkerColor, _marker));
            if (marker.Threat)
            {
                // Corners round the soldier and a "!" over him, flashing while he is about to fire.
                var c = ThreatColor with { A = blink || !marker.Threat ? 1f : 0.5f };
                float pad = 4 * scale, arm = Math.Max(5, Math.Min(b.Width, b.Height) * 0.35f), t = 2 * scale;
                float l = b.X - pad, r = b.Right + pad, top = b.Y - pad, bottom = b.Bottom + pad;
                Fill(new RectF(l, top, arm, t), c);
                Fill(new RectF(l, top, t, arm), c);
                Fill(new RectF(r - arm, top, arm, t), c);
                Fill(new RectF(r - t, top, t, arm), c);
                Fill(new RectF(l, bottom - t, arm, t), c);
                Fill(new RectF(l, bottom - arm, t, arm), c);
                Fill(new RectF(r - arm, bottom - t, arm, t), c);
                Fill(new RectF(r - t, bottom - arm, t, arm), c);
                _threatMark.FontSize = (int)(24 * scale);
                _threatMark.TextColor = c;
                Gui.Label(new RectF(b.X + b.Width / 2 - 20, b.Y - 36 - 28 * scale, 40, 28 * scale), "!", _threatMark);
            }
        }

        for (int i = 0; i < m.ArrowCount; i++)
        {
            DrawArrow(m, m.Arrow(i), scale, blink);
        }

        if (m.ObjectiveOnScreen)
        {
            var o = m.ObjectivePoint;
            float r = 9 * scale;
            var green = ObjectiveColor;
            Gui.Line(new Vector2(o.X, o.Y - r), new Vector2(o.X + r, o.Y), 3, green);
            Gui.Line(new Vector2(o.X + r, o.Y), new Vector2(o.X, o.Y + r), 3, green);
            Gui.Line(new Vector2(o.X, o.Y + r), new Vector2(o.X - r, o.Y), 3, green);
            Gui.Line(new Vector2(o.X - r, o.Y), new Vector2(o.X, o.Y - r), 3, green);
            var style = LabelStyle(green, _objectiveLabel);
            Gui.Label(new RectF(o.X - 40, o.Y - r - 22, 80, 18), ObjectiveWord(m.ObjectiveKind), style);
            Gui.Label(new RectF(o.X - 40, o.Y + r + 4, 80, 18), Distance(m.ObjectiveDistance), style);
        }

        if (m.ObjectiveInside)
        {
            // Inside the position to hold: say so, as the objective board counts it down.
            _holdLine.FontSize = (int)(20 * scale);
            _holdLine.TextColor = ObjectiveColor;
            Gui.Label(new RectF(w / 2 - 200, h * 0.68f, 400, 30 * scale), "HOLDING THE POSITION", _holdLine);
        }

        if (m.LowHealth)
        {
            // Low health: the screen's edges pulse red and a line says what to do.
            float pulse = 0.35f + 0.25f * MathF.Sin((float)Time.RealNow * 6);
            var edge = new Color(0.85f, 0.05f, 0.05f, pulse);
            float t = 18 * scale;
            Fill(new RectF(0, 0, w, t), edge);
            Fill(new RectF(0, h - t, w, t), edge);
            Fill(new RectF(0, t, t, h - 2 * t), edge);
            Fill(new RectF(w - t, t, t, h - 2 * t), edge);
            _lowHealthLine.FontSize = (int)(22 * scale);
            Gui.Label(new RectF(w / 2 - 200, h * 0.25f, 400, 30 * scale), "LOW HEALTH  TAKE COVER", _lowHealthLine);
        }

        if (m.AmmoPrompt.Length > 0)
        {
            _promptLine.FontSize = (int)(20 * scale);
            _promptLine.TextColor = m.AmmoPrompt == FootHudModel.NoAmmoPrompt ? new Color(1, 0.35f, 0.3f) : new Color(1, 0.85f, 0.4f);
            Gui.Label(new RectF(w / 2 - 200, h * 0.62f, 400, 30 * scale), m.AmmoPrompt, _promptLine);
        }

        for (int i = 0; i < m.PickupCount; i++)
        {
            var p = m.Pickup(i);
            Fill(new RectF(p.Point.X - 4, p.Point.Y - 22, 8, 8), _pickupStyle.TextColor);
            Gui.Label(new RectF(p.Point.X - 50, p.Point.Y - 44, 100, 18), p.Weapon, _pickupStyle);
        }

        if (!m.Dead)
        {
            // Crosshair: four arms, apart by the spread.
            var c = m.Crosshair;
            float gap = Math.Min(m.CrosshairGap, h / 4), len = 10 * scale, t = Math.Max(2, 2 * scale);
            var cross = HudColor with { A = 0.9f };
            Fill(new RectF(c.X - gap - len, c.Y - t / 2, len, t), cross);
            Fill(new RectF(c.X + gap, c.Y - t / 2, len, t), cross);
            Fill(new RectF(c.X - t / 2, c.Y - gap - len, t, len), cross);
            Fill(new RectF(c.X - t / 2, c.Y + gap, t, len), cross);
            Fill(new RectF(c.X - 1, c.Y - 1, 2, 2), cross);
            if (m.HitMarkAge < 0.3f)
            {
                // A hit: an X round the middle, red for a kill.
                var mark = (m.HitMarkKill ? new Color(1, 0.25f, 0.2f) : Color.White) with { A = 1 - m.HitMarkAge / 0.3f };
                for (int k = 1; k <= 4; k++)
                {
                    float o = (6 + 3 * k) * scale, s = 3 * scale;
                    Fill(new RectF(c.X - o - s / 2, c.Y - o - s / 2, s, s), mark);
                    Fill(new RectF(c.X + o - s / 2, c.Y - o - s / 2, s, s), mark);
                    Fill(new RectF(c.X - o - s / 2, c.Y + o - s / 2, s, s), mark);
                    Fill(new RectF(c.X + o - s / 2, c.Y + o - s / 2, s, s), mark);
                }
            }
            if (m.HitDirectionAge < 1.2f)
            {
                // Where the hit came from: a red arc on that side of the crosshair.
                var red = new Color(1, 0.15f, 0.1f, 0.85f * (1 - m.HitDirectionAge / 1.2f));
                float radius = 110 * scale;
                for (int k = -3; k <= 3; k++)
                {
                    float a = (m.HitDirectionAngle + k * 5) * MathF.PI / 180;
                    float s = 7 * scale;
                    Fill(new RectF(c.X + MathF.Sin(a) * radius - s / 2, c.Y - MathF.Cos(a) * radius - s / 2, s, s), red);
                }
            }
        }

        // Health, bottom left; hunger and thirst above it when in use.
        float pw = 260 * scale, ph = 46 * scale, margin = 24 * scale;
        var health = new RectF(margin, h - margin - ph, pw, ph);
        Gui.Box(health, "", _panel);
        float fraction = m.MaxHealth > 0 ? Math.Clamp(m.Health / m.MaxHealth, 0, 1) : 0;
        var barColour = fraction > 0.5f ? new Color(0.35f, 0.9f, 0.45f) : fraction > 0.25f ? new Color(1, 0.8f, 0.3f) : new Color(1, 0.3f, 0.25f);
        Fill(new RectF(health.X + 70 * scale, health.Y + 14 * scale, (pw - 84 * scale) * fraction, ph - 28 * scale), barColour);
        _left.FontSize = (int)(22 * scale);
        _left.TextColor = HudColor;
        Gui.Label(new RectF(health.X + 12 * scale, health.Y, 60 * scale, ph), _healthText.Get((int)MathF.Ceiling(m.Health)), _left);
        if (m.HungerShown)
        {
            Bar(new RectF(margin, health.Y - 30 * scale, pw, 22 * scale), "HUNGER", m.Hunger / Math.Max(1, m.MaxHunger), new Color(0.95f, 0.6f, 0.25f), scale);
            Bar(new RectF(margin, health.Y - 58 * scale, pw, 22 * scale), "THIRST", m.Thirst / Math.Max(1, m.MaxThirst), new Color(0.35f, 0.7f, 1f), scale);
        }

        // Ammunition, bottom right.
        if (m.WeaponName.Length > 0)
        {
            var ammo = new RectF(w - margin - pw, h - margin - 70 * scale, pw, 70 * scale);
            Gui.Box(ammo, "", _panel);
            _big.FontSize = (int)(40 * scale);
            _big.TextColor = m.Ammo == 0 ? new Color(1, 0.35f, 0.3f) : HudColor;
            Gui.Label(new RectF(ammo.X, ammo.Y + 2 * scale, pw * 0.5f, 46 * scale), _ammoText.Get(m.Ammo), _big);
            _small.FontSize = (int)(18 * scale);
            _small.TextColor = HudColor;
            Gui.Label(new RectF(ammo.X + pw * 0.5f, ammo.Y + 10 * scale, pw * 0.5f - 12 * scale, 24 * scale), _magText.Get(m.Magazines), _small);
            Gui.Label(new RectF(ammo.X + pw * 0.5f, ammo.Y + 36 * scale, pw * 0.5f - 12 * scale, 24 * scale), m.WeaponName, _small);
            if (m.Reloading)
            {
                _centre.FontSize = (int)(22 * scale);
                _centre.TextColor = new Color(1, 0.8f, 0.35f);
                Gui.Label(new RectF(w / 2 - 150, h * 0.62f, 300, 30 * scale), "RELOADING", _centre);
            }
        }

        // Kills and the clock, top left and top middle.
        var kills = new RectF(margin, margin, 210 * scale, 44 * scale);
        Gui.Box(kills, "", _panel);
        _left.TextColor = HudColor;
        Gui.Label(new RectF(kills.X + 12 * scale, kills.Y, kills.Width, kills.Height), KillLine(m), _left);
        if (m.Clock.Length > 0)
        {
            var clock = new RectF(w / 2 - 70 * scale, margin, 140 * scale, 44 * scale);
            Gui.Box(clock, "", _panel);
            _clockStyle.FontSize = (int)(26 * scale);
            _clockStyle.TextColor = HudColor;
            Gui.Label(clock, m.Clock, _clockStyle);
        }
    }

    private static string ObjectiveWord(FootObjectiveKind kind) => kind switch
    {
        FootObjectiveKind.Hold => "HOLD",
        FootObjectiveKind.Target => "SHOOT",
        _ => "GO",
    };

    public Color ThreatColor = new(1f, 0.72f, 0.1f);

    public Color ObjectiveColor = new(0.3f, 0.95f, 0.45f);

    private readonly GuiStyle _holdLine = new() { FontSize = 20, Bold = true, Align = TextAlign.Center };
    private readonly GuiStyle _lowHealthLine = new() { FontSize = 22, Bold = true, Align = TextAlign.Center, TextColor = new Color(1, 0.35f, 0.3f) };
    private readonly GuiStyle _promptLine = new() { FontSize = 20, Bold = true, Align = TextAlign.Center };
    private readonly GuiStyle _threatMark = new() { FontSize = 24, Bold = true, Align = TextAlign.Center };

    /// <summary>A chevron on the ring round the crosshair pointing out toward what it marks, with the distance inside it.</summary>
    private void DrawArrow(FootHudModel m, FootArrow arrow, float scale, bool blink)
    {
        var colour = arrow.Kind switch
        {
            FootArrowKind.Threat => ThreatColor with { A = blink ? 1f : 0.55f },
            FootArrowKind.Objective => ObjectiveColor,
            _ => MarkerColor,
        };
        float a = arrow.Angle * MathF.PI / 180;
        var outward = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-outward.Y, outward.X);
        float size = (arrow.Kind == FootArrowKind.Threat ? 26 : 20) * scale;
        var tip = arrow.Point + outward * size * 0.8f;
        Gui.Line(tip, arrow.Point + side * size, 5 * scale, colour);
        Gui.Line(tip, arrow.Point - side * size, 5 * scale, colour);
        var label = arrow.Point - outward * 22 * scale;
        var style = arrow.Kind switch
        {
            FootArrowKind.Threat => LabelStyle(ThreatColor, _threatLabel),
            FootArrowKind.Objective => LabelStyle(ObjectiveColor, _objectiveLabel),
            _ => LabelStyle(MarkerColor, _marker),
        };
        Gui.Label(new RectF(label.X - 40, label.Y - 9, 80, 18), Distance(arrow.Distance), style);
    }

    private string _killLine = "";
    private int _killLineKills = -1, _killLineTotal = -2;

    // The kill lines of one total ("KILLS  3 / 10", or "KILLS  3" with none), kept by count.
    private NumberText? _killLines;

    private string KillLine(FootHudModel m)
    {
        if (m.Kills != _killLineKills || m.KillTotal != _killLineTotal)
        {
            _killLineKills = m.Kills;
            KillLines(m.KillTotal);
            _killLine = _killLines!.Get(m.Kills);
        }
        return _killLine;
    }

    // A new total gets its lines, the first ones made at once so the kills that follow make none.
    private void KillLines(int total)
    {
        if (total == _killLineTotal && _killLines is not null)
        {
            return;
        }
        _killLineTotal = total;
        _killLines = new NumberText("KILLS  ", total >= 0 ? " / " + _killTotalText.Get(total) : "", 9_999);
        int ahead = total >= 0 ? Math.Min(total, 99) : 99;
        for (int i = 0; i <= ahead; i++)
        {
            _killLines.Get(i);
        }
    }

    private void Bar(RectF r, string label, float fraction, Color colour, float scale)
    {
        Gui.Box(r, "", _panel);
        Fill(new RectF(r.X + 80 * scale, r.Y + 5 * scale, (r.Width - 90 * scale) * Math.Clamp(fraction, 0, 1), r.Height - 10 * scale), colour);
        _barLabel.FontSize = (int)(14 * scale);
        _barLabel.TextColor = HudColor;
        Gui.Label(new RectF(r.X + 8 * scale, r.Y, 80 * scale, r.Height), label, _barLabel);
    }

    // A draw keeps its style by reference, so colours go through the tint, which it copies.
    private void Fill(RectF r, Color colour)
    {
        var before = Gui.Color;
        Gui.Color = colour;
        Gui.Box(r, "", _solid);
        Gui.Color = before;
    }

    private string Distance(float metres)
    {
        int d = Math.Clamp((int)metres, 0, _distanceTexts.Length - 1);
        return _distanceTexts[d].Get(d);
    }

    private static CachedNumber[] CreateDistanceTexts()
    {
        var texts = new CachedNumber[200];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = new CachedNumber(" m", " m");
        }
        return texts;
    }

    /// <summary>A number's text with its word ("3 MAGS", "1 MAG"), made once per value.</summary>
    private sealed class CachedNumber(string plural = "", string singular = "")
    {
        private readonly NumberText _many = new("", plural, 9_999);
        private readonly NumberText _one = new("", singular, 1);

        public string Get(int value) => value == 1 ? _one.Get(value) : _many.Get(value);
    }
}
