using System.Globalization;
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.Shooter;

/// <summary>An enemy the HUD marks: its box on screen, in pixels, and how far it is.</summary>
public readonly record struct FootMarker(RectF Box, float Distance);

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
    private readonly GuiStyle _marker = new() { FontSize = 14, Align = TextAlign.Center };

    private readonly CachedNumber _ammoText = new();
    private readonly CachedNumber _magText = new(" MAGS", " MAG");
    private readonly CachedNumber _healthText = new();
    private readonly CachedNumber _killText = new();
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
    }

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
        Markers(camera);
        Pickups(camera);
    }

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
            int min = Math.Min(99, total / 60), sec = total % 60;
            _clockChars[0] = (char)('0' + min / 10);
            _clockChars[1] = (char)('0' + min % 10);
            _clockChars[2] = ':';
            _clockChars[3] = (char)('0' + sec / 10);
            _clockChars[4] = (char)('0' + sec % 10);
            _clock = new string(_clockChars);
        }
        return _clock;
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
                if (all[i] is SoldierAI s && s.IsActiveAndEnabled)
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
        for (int i = 0; i < _soldiers.Count; i++)
        {
            var s = _soldiers[i];
            if (!_inSight[i] || !s.IsAlive() || s.State == SoldierAI.Mode.Dead)
            {
                continue;
            }
            var feet = s.Transform.Position;
            var head = feet + new Vector3(0, 1.85f, 0);
            float distance = Vector3.Distance(eye, feet);
            if (distance > MarkerDistance)
            {
                continue;
            }
            if (Project(camera, head, out var top) && Project(camera, feet, out var bottom))
            {
                float h = Math.Max(8, bottom.Y - top.Y);
                float width = h * 0.45f;
                m.AddMarker(new FootMarker(new RectF(top.X - width / 2, top.Y, width, h), distance));
            }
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

    private bool Project(Camera camera, Vector3 world, out Vector2 screen)
    {
        var local = camera.Transform.InverseTransformDirection(world - camera.Transform.Position);
        screen = default;
        if (local.Z <= 0.1f)
        {
            return false;
        }
        float focal = Model.ScreenHeight / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360);
        screen = new Vector2(Model.ScreenWidth / 2f + local.X * focal / local.Z, Model.ScreenHeight / 2f - local.Y * focal / local.Z);
        return screen.X >= 0 && screen.X <= Model.ScreenWidth && screen.Y >= 0 && screen.Y <= Model.ScreenHeight;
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
        if (Runtime.FindWithTag("cutscene") is not null
            || (TQGame_Manager.instance is { } manager && manager.SceneObject.Runtime == Runtime
                && manager.PlayButton.IsAlive() && manager.PlayButton.ActiveInHierarchy))
        {
            return;
        }
        float w = m.ScreenWidth, h = m.ScreenHeight;
        float scale = Math.Max(0.6f, h / 720f);

        for (int i = 0; i < m.MarkerCount; i++)
        {
            var marker = m.Marker(i);
            var b = marker.Box;
            Fill(new RectF(b.X + b.Width / 2 - 5, b.Y - 16, 10, 10), MarkerColor);
            _marker.TextColor = MarkerColor;
            Gui.Label(new RectF(b.X + b.Width / 2 - 40, b.Y - 36, 80, 18), Distance(marker.Distance), _marker);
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

    private string _killLine = "";
    private int _killLineKills = -1, _killLineTotal = -2;

    private string KillLine(FootHudModel m)
    {
        if (m.Kills != _killLineKills || m.KillTotal != _killLineTotal)
        {
            _killLineKills = m.Kills;
            _killLineTotal = m.KillTotal;
            _killLine = m.KillTotal >= 0
                ? "KILLS  " + _killText.Get(m.Kills) + " / " + _killTotalText.Get(m.KillTotal)
                : "KILLS  " + _killText.Get(m.Kills);
        }
        return _killLine;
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

    /// <summary>A number's text, made again only when the number changes.</summary>
    private sealed class CachedNumber(string plural = "", string singular = "")
    {
        private int _value = int.MinValue;
        private string _text = "";

        public string Get(int value)
        {
            if (value != _value)
            {
                _value = value;
                _text = value.ToString(CultureInfo.InvariantCulture) + (value == 1 ? singular : plural);
            }
            return _text;
        }
    }
}
