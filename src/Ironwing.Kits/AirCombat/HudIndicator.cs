using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// The player's flight HUD. Once a frame it builds the <see cref="FlightHudModel"/> from
/// whichever camera is showing (the cockpit ones included): horizon and pitch ladder; speed,
/// height and heading; a box over each enemy in view with its distance and arrows at the edge
/// for the others, nearest first; a radar; the selected target (cycled with "Next target") with
/// the cannon's lead mark; the missile lock box and tone; tail, missile and low-height warnings;
/// the direction of the last hit. Then it draws the model, and only the model, with the
/// immediate-mode GUI. Nothing of it shows while a dialog covers the view.
/// </summary>
public sealed class HudIndicator : Behaviour, IHudIndicator
{
    /// <summary>
    /// Name of the input that OnUpdate polls; the keys in NextTargetKeys are tried only when this
    /// input was not pressed.
    /// </summary>
    public const string NextTargetInput = "Next target";

    /// <summary>The aircraft's cockpit cameras; the flight camera view gets them at scene start.</summary>
    [BoundByName]
    public List<Camera?> CockpitCameras = new();

    /// <summary>
    /// Used for enemies that are not selected: marker boxes, edge arrows and radar blips. The
    /// selected one is drawn in Amber instead.
    /// </summary>
    public Color MarkerColor = new(1f, 0.35f, 0.25f);

    public Color SightColor = new(0.4f, 1f, 0.5f);

    /// <summary>Enemies farther than this get no marker or arrow (the radar still shows them in its range).</summary>
    public float MaxDistance = 2500;

    /// <summary>
    /// Hides only the drawn "+"; Build still fills in the model's Sight point when this is off.
    /// </summary>
    public bool Sight = true;

    /// <summary>Keys that select the next target, besides the named input.</summary>
    public List<string> NextTargetKeys = new();

    /// <summary>Seconds the seeker needs on a target before it locks.</summary>
    public float LockTime = 1f;

    /// <summary>Speed of the cannon rounds, for the lead mark.</summary>
    public float ShotSpeed = 300;

    /// <summary>
    /// Metres from the centre of the radar to its rim. Contacts farther out are held on the rim,
    /// not dropped.
    /// </summary>
    public float RadarRange = 1500;

    /// <summary>An enemy this close behind, nose on us, is on our tail.</summary>
    public float TailRange = 450;

    /// <summary>Seconds the hit-direction mark shows.</summary>
    public float HitMarkTime = 1.5f;

    List<Camera?> IHudIndicator.CockpitCameras => CockpitCameras;

    /// <summary>The selected target, if any.</summary>
    public AircraftDamage? Target { get; private set; }

    /// <summary>
    /// Fetched on first use and then kept. It is the one model of this runtime, so whoever asks
    /// FlightHudModel.Of for the same runtime reads the instance built here.
    /// </summary>
    public FlightHudModel Model => _model ??= FlightHudModel.Of(Runtime);

    private FlightHudModel? _model;
    /// <summary>
    /// Seconds the object in _lockOn has stayed in the seeker's view without a break. UpdateLock
    /// sets it to zero when the view is lost or the target changes, and NextTarget on each
    /// selection.
    /// </summary>
    private float _lockHeld;
    /// <summary>
    /// The object _lockHeld is counting for, null while nothing is being sought. Enemies compares
    /// it with the target to decide whether a lock box is shown at all.
    /// </summary>
    private SceneObject? _lockOn;
    private AudioSource? _lockTone;
    private AudioSource? _warningTone;
    /// <summary>
    /// Refilled by CollectEnemies and reordered in place by both sorts. Its order matches _places
    /// only from SortWithPlaces until the next refill or SortByDistance.
    /// </summary>
    private readonly List<AircraftDamage> _enemies = new();
    /// <summary>
    /// Numbers handed out by IdOf. An aircraft keeps its number for the HUD's life, so a reader of
    /// the model can follow one enemy from frame to frame while the sorting moves it about.
    /// </summary>
    private readonly Dictionary<AircraftDamage, int> _ids = new();
    /// <summary>
    /// Starts at 1, so no enemy's number can be mistaken for the −1 that means no target.
    /// </summary>
    private int _nextId = 1;
    private readonly List<SceneObject> _objectives = new();
    /// <summary>
    /// False only until the first search, so the first radar frame looks for objectives at once and
    /// need not wait for a frame count divisible by 15.
    /// </summary>
    private bool _objectivesFound;

    private readonly GuiStyle _label = new() { FontSize = 16, Align = TextAlign.Center, Outline = true, Bold = true };
    private readonly GuiStyle _panel = new() { FontSize = 18, Align = TextAlign.Center, Bold = true, Background = new Color(0.02f, 0.05f, 0.1f, 0.62f) };
    private readonly GuiStyle _warning = new() { FontSize = 30, Align = TextAlign.Center, Outline = true, Bold = true, TextColor = new Color(1f, 0.85f, 0.2f) };
    private readonly GuiStyle _small = new() { FontSize = 13, Align = TextAlign.Center, Outline = true };
    private readonly GuiStyle _sight = new() { FontSize = 28, Align = TextAlign.Center, Outline = true };

    private static readonly Color Hud = new(0.55f, 1f, 0.6f);
    private static readonly Color Amber = new(1f, 0.85f, 0.2f);
    private static readonly Color Cyan = new(0.45f, 0.9f, 1f);
    private static readonly Color WaypointColour = new(0.35f, 1f, 0.55f);
    private static readonly Color LockedColour = new(1f, 0.3f, 0.3f);
    private static readonly Color HitColour = new(1f, 0.6f, 0.3f);

    protected override void OnStart()
    {
        _lockTone = NewTone("lock");
        _warningTone = NewTone("warning");
        // Every distance a marker or an arrow can read is made now, so a fight's frames make no
        // new text however the enemies close in and fall back.
        int farthest = (int)Math.Clamp(MaxDistance, 0, 49_999);
        // So are every heading, every pitch ladder rung and every speed the aircraft can fly at.
        var motor = GetComponent<AircraftMotor>();
        int slowest = (int)Math.Clamp(MathF.Floor(motor?.MinSpeed ?? 0), 0, 49_999);
        int fastest = (int)Math.Clamp(MathF.Ceiling(motor?.MaxSpeed ?? 0), slowest, 49_999);
        _texts.EnsureCapacity(farthest + 1024 + 360 + 181 + fastest - slowest + 1 + HighestAltitudeText + 1);
        for (int d = 0; d <= farthest; d++)
        {
            Metres(d);
        }
        for (int h = 0; h < 360; h++)
        {
            Cached(4, h, HeadingText);
        }
        for (int deg = -90; deg <= 90; deg++)
        {
            Cached(5, deg, PlainText);
        }
        for (int v = slowest; v <= fastest; v++)
        {
            Cached(2, v, SpeedText);
        }
        // And the altitudes a fight is flown at.
        for (int alt = 0; alt <= HighestAltitudeText; alt++)
        {
            Cached(3, alt, AltitudeText);
        }
        // Room for every aircraft the level has or brings in with its objectives, and for its
        // beacons, so the frame more enemies come up grows no list of the HUD's.
        int aircraft = Runtime.ComponentsOfType(typeof(AircraftDamage)).Count + Runtime.CountAhead(typeof(AircraftDamage));
        int beacons = Runtime.ObjectsWithTag("Objective").Count;
        _enemies.EnsureCapacity(aircraft);
        _ids.EnsureCapacity(aircraft);
        _objectives.EnsureCapacity(beacons);
        Model.Markers.EnsureCapacity(aircraft);
        Model.Arrows.EnsureCapacity(aircraft);
        Model.Radar.EnsureCapacity(aircraft + beacons);
        _motors.EnsureCapacity(aircraft);
        // The coloured label and fill styles the markers, the lock, the target box, hits and
        // the radar draw with, made now rather than in the frame each first shows.
        Style(_small, Hud);
        Style(_sight, SightColor);
        Style(_panelSmall, WaypointColour);
        Style(_panelSmall, Color.White);
        Style(_small, Amber);
        Style(_label, LockedColour);
        Style(_label, Amber);
        Style(_small, HitColour);
        Fill(MarkerColor);
        Fill(Amber);
    }

    private const int HighestAltitudeText = 2_000;

    /// <summary>
    /// Adds a looping source on the HUD's own object without starting it; SetTone starts and stops
    /// it afterwards.
    /// </summary>
    private AudioSource NewTone(string clip)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.Clip = AudioClip.Named(clip);
        source.Loop = true;
        source.Volume = 0.35f;
        return source;
    }

    /// <summary>
    /// Both tones loop, and the code that would silence them runs from this behaviour's own
    /// callbacks, so they are stopped here.
    /// </summary>
    protected override void OnDisable()
    {
        _lockTone?.Stop();
        _warningTone?.Stop();
    }

    protected override void OnRemove()
    {
        // Reads the field and not the property, so removing a HUD that never used its model does
        // not fetch one. Clearing leaves readers with a hidden, empty model and not the last
        // frame's picture.
        if (_model is not null)
        {
            _model.Clear();
        }
    }

    protected override void OnUpdate()
    {
        // The order below matters: cycling and Nearest work on the fresh list, and UpdateLock must
        // see the target finally chosen for this frame.
        CollectEnemies();
        bool cycle = Input.GetButtonDown(NextTargetInput);
        for (int i = 0; i < NextTargetKeys.Count && !cycle; i++)
        {
            cycle = Input.GetKeyDown(NextTargetKeys[i]);
        }
        // A press while the game is paused is ignored, so the selection cannot change behind a
        // stopped game.
        if (cycle && Time.TimeScale > 0)
        {
            NextTarget();
        }
        // Replaces a target that is missing, dead or gone, so a kill moves the selection to the
        // nearest enemy without a key press. A living target is kept even when another comes
        // closer.
        if (Target is null || Target.IsDead || !Target.IsAlive())
        {
            Target = Nearest();
        }
        UpdateLock();
    }

    /// <summary>Selects the next enemy by distance after the current one, round to the nearest; none when none are left.</summary>
    public void NextTarget()
    {
        // The method is public and may be called outside OnUpdate, so it gathers the list again
        // before choosing.
        CollectEnemies();
        if (_enemies.Count == 0)
        {
            Target = null;
            return;
        }
        SortByDistance(Transform.Position);
        // −1 stands for no target, and IndexOf also gives −1 for one no longer in the list; either
        // way the next index is 0, the nearest. With three enemies, index 2 leads to (2 + 1) % 3 =
        // 0, back to the nearest.
        int at = Target is null ? -1 : _enemies.IndexOf(Target);
        Target = _enemies[(at + 1) % _enemies.Count];
        // UpdateLock restarts the count only when the object differs. This also restarts it when
        // the cycle lands on the same enemy, as it does with only one left.
        _lockHeld = 0;
    }

    // Nearest first, with one comparison kept for the HUD's life: sorting through a comparer
    // object would wrap it in a new delegate every frame.
    private sealed class ByDistance
    {
        /// <summary>
        /// Must be set before each sort. The kept delegate is bound to this object, so it sees the
        /// new value without being made again.
        /// </summary>
        public Vector3 From;

        /// <summary>
        /// Compares squared distances, which order the same as real ones and save two square roots
        /// per comparison.
        /// </summary>
        public int Compare(AircraftDamage? a, AircraftDamage? b) =>
            Vector3.DistanceSquared(From, a!.Transform.Position).CompareTo(Vector3.DistanceSquared(From, b!.Transform.Position));
    }

    private readonly ByDistance _byDistance = new();
    private Comparison<AircraftDamage>? _nearestFirst;

    private void SortByDistance(Vector3 from)
    {
        // Reorders _enemies alone and leaves _places as it was; the pairing returns with the next
        // SortWithPlaces.
        _byDistance.From = from;
        _enemies.Sort(_nearestFirst ??= _byDistance.Compare);
    }

    private void CollectEnemies()
    {
        _enemies.Clear();
        // Without an AircraftDamage of our own we count as team 0, so every aircraft of another
        // team is an enemy.
        int team = GetComponent<AircraftDamage>()?.Team ?? 0;
        // The aircraft alone, in creation order, not every component of the scene.
        var all = Runtime.ComponentsOfType(typeof(AircraftDamage));
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is AircraftDamage d && !d.IsRemoved && d.Team != team && !d.IsDead && d.IsActiveAndEnabled)
            {
                _enemies.Add(d);
            }
        }
    }

    /// <summary>
    /// Searches the list as CollectEnemies left it, so that has to run first. Gives null when the
    /// list is empty; of two at equal distance the earlier in the list wins.
    /// </summary>
    private AircraftDamage? Nearest()
    {
        AircraftDamage? best = null;
        float bestDistance = float.MaxValue;
        var here = Transform.Position;
        foreach (var d in _enemies)
        {
            float dist = Vector3.DistanceSquared(here, d.Transform.Position);
            if (dist < bestDistance)
            {
                best = d;
                bestDistance = dist;
            }
        }
        return best;
    }

    private WeaponLauncher? CurrentLauncher => GetComponent<WeaponController>()?.Current;

    private void UpdateLock()
    {
        // Null when there is no weapon controller or no current launcher. Seeking then stays
        // false, which also clears the lock count.
        var launcher = CurrentLauncher;
        bool seeking = false;
        if (launcher is { Seeker: true } && Target is not null)
        {
            var to = Target.Transform.Position - launcher.Transform.Position;
            float distance = to.Length();
            // The first test keeps the division by distance from meeting zero. The cone test
            // compares cosines: with a LockAngle of 30 the dot product must be at least about
            // 0.866. Line of sight is asked last, only for a target already in range and in the
            // cone.
            seeking = distance > 1e-3f && distance <= launcher.LockRange
                      && Vector3.Dot(to / distance, Transform.Forward) >= MathF.Cos(launcher.LockAngle * MathF.PI / 180)
                      && launcher.HasLineOfSight(Target.SceneObject);
        }
        // Any break in range, cone or line of sight throws the whole count away; a lock does not
        // resume where it stopped.
        if (!seeking)
        {
            _lockHeld = 0;
            _lockOn = null;
        }
        else
        {
            // The target can change while the seeker still sees something, for instance when a
            // killed target is replaced, and the new one must earn its own full LockTime.
            if (_lockOn != Target!.SceneObject)
            {
                _lockOn = Target.SceneObject;
                _lockHeld = 0;
            }
            _lockHeld += Time.DeltaF;
        }
        bool locked = seeking && _lockHeld >= LockTime;
        if (launcher is not null)
        {
            // Written every update, so the launcher loses its lock target in the same frame the
            // lock breaks.
            launcher.LockTarget = locked ? Target!.SceneObject : null;
            // With assists on, the guns help a round that is nearly on the lead mark.
            bool assists = GetComponent<FlightPlayerController>() is not { } c || c.Settings.Assists;
            // Needs no lock and no seeker, just a selected target. An aircraft without a
            // FlightPlayerController counts as having assists on.
            launcher.AssistTarget = assists && Target is not null ? Target.SceneObject : null;
        }
        // Tones only while the game runs and the HUD shows.
        bool running = Time.TimeScale > 0 && Model.Visible;
        SetTone(_lockTone, locked && running);
    }

    private static void SetTone(AudioSource? source, bool on)
    {
        // Callers pass the wanted state every frame, so this acts only when it differs from what
        // is playing. The source is null until OnStart has made it.
        if (source is null)
        {
            return;
        }
        if (on && !source.IsPlaying)
        {
            source.Play();
        }
        else if (!on && source.IsPlaying)
        {
            source.Stop();
        }
    }

    /// <summary>The HUD is left off while a panel covers the view (pause, results, the break).</summary>
    private bool Covered => TQGame_Dialogs.instance is { } d && d.IsAlive() && d.SceneObject.Runtime == Runtime && d.DialogOpen;

    protected override void OnGui()
    {
        // The model is rebuilt only in the layout pass, so the repaint draws what was settled
        // there and changes nothing in it.
        if (Gui.EventType == GuiEventType.Layout)
        {
            Build();
            return;
        }
        if (Gui.EventType == GuiEventType.Repaint && Model.Visible)
        {
            Draw(Model);
        }
    }

    // ----- the model -----

    private void Build()
    {
        var m = Model;
        // Comes first because the steps below mostly raise flags and add to lists; without it
        // warnings would stick and markers pile up. It also clears Visible, so the early return
        // leaves the HUD hidden.
        m.Clear();
        m.Frame = Time.FrameCount;
        var camera = Camera.Active(Runtime);
        if (camera is null || Covered)
        {
            // The return skips the last line of this method, which normally sets the tone, so a
            // warning sounding when a dialog opens has to be stopped here.
            SetTone(_warningTone, false);
            return;
        }
        int w = App.ScreenWidth;
        int h = App.ScreenHeight;
        // Taken once, before anything is projected: the steps below all place their points through
        // this view.
        _view = new View(camera, w, h);
        m.Visible = true;
        m.Width = w;
        m.Height = h;
        var motor = GetComponent<AircraftMotor>();
        var control = GetComponent<FlightPlayerController>();
        var damage = GetComponent<AircraftDamage>();
        var here = Transform.Position;

        // The sight: where the guns point, some way ahead.
        m.Sight = _view.Project(here + Transform.Forward * 300, out var sight, clampToScreen: false) ? sight : new Vector2(w / 2f, h / 2f);
        if (control is { CurrentMode: ControlMode.MouseAim, Active: true } && _view.Project(here + control.AimDirection * 600, out var aim, clampToScreen: false))
        {
            m.AimShown = true;
            m.Aim = aim;
        }

        Horizon(m, camera, w, h, _view);

        m.Speed = (int)MathF.Round(motor?.Speed ?? 0);
        // The controller's height starts at float.MaxValue until its first measurement; until
        // then, or without a controller, the world height is shown.
        m.Altitude = (int)MathF.Round(control is not null && control.Altitude < float.MaxValue ? control.Altitude : here.Y);
        // Rounds first and wraps afterwards, so the result stays in 0..359: −90 becomes 270, and
        // 359.6 rounds to 360 and becomes 0.
        m.Heading = ((int)MathF.Round(motor?.Heading ?? Transform.EulerAngles.Y) % 360 + 360) % 360;
        m.Hull = Math.Max(0, damage?.HP ?? 0);
        m.HullMax = damage?.HPmax ?? 0;
        var launcher = CurrentLauncher;
        if (launcher is not null)
        {
            // The upper-case name is made once for each launcher and then reused, so the readout
            // makes no new string each frame.
            m.Weapon = _weaponNames.TryGetValue(launcher, out var name) ? name : _weaponNames[launcher] = launcher.Name.ToUpperInvariant();
            m.Ammo = launcher.InfinityAmmo ? -1 : launcher.Ammo;
        }
        m.LowAltitude = control?.LowAltitudeWarning ?? false;
        m.PullUp = control?.PullingUp ?? false;

        Enemies(m, camera, w, h, here);
        Waypoint(m, camera, w, h, here);
        RadarOf(m, w, h, here, motor?.Heading ?? 0);
        Threats(m, here);
        HitMark(m, camera, damage);
        // Low altitude alone is silent; only a tail, missile or pull-up warning sounds, and only
        // while the game runs.
        SetTone(_warningTone, Time.TimeScale > 0 && (m.TailWarning || m.MissileWarning || m.PullUp));
    }

    // The camera as this frame's HUD sees it, worked out once: where it is, the turn back into
    // its frame and the focal length. Points come out exactly as the public Project gives them.
    private readonly struct View
    {
        private readonly Quaternion _inverse;
        private readonly float _focal;
        private readonly int _width;
        private readonly int _height;

        public View(Camera camera, int width, int height)
        {
            Eye = camera.Transform.Position;
            _inverse = Quaternion.Inverse(camera.Transform.Rotation);
            // Distance in pixels from the eye to the image plane; multiplying by π/360 halves the
            // angle and turns it into radians. A 720-pixel height with a 60° field of view gives
            // 360 / tan 30° ≈ 624, so a point 10 m right and 100 m ahead lands about 62 pixels
            // right of the middle.
            _focal = height / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360);
            _width = width;
            _height = height;
        }

        public Vector3 Eye { get; }

        /// <summary>
        /// Despite its name, clampToScreen moves nothing: it makes the result false for a point
        /// outside the window, though the pixel is still filled in. A point at or behind the near
        /// limit of 0.1 gives false and a zero pixel, since dividing by such a depth would mirror
        /// it or throw it far away.
        /// </summary>
        public bool Project(Vector3 world, out Vector2 screen, bool clampToScreen)
        {
            var local = Vector3.Transform(world - Eye, _inverse);
            screen = default;
            if (local.Z <= 0.1f)
            {
                return false;
            }
            screen = new Vector2(_width / 2f + local.X * _focal / local.Z, _height / 2f - local.Y * _focal / local.Z);
            return !clampToScreen || (screen.X >= 0 && screen.X <= _width && screen.Y >= 0 && screen.Y <= _height);
        }

        public Vector2 EdgePoint(Vector3 world, out float angle) =>
            EdgeOf(Vector3.Transform(world - Eye, _inverse), _width, _height, out angle);
    }

    private View _view;

    // The enemies' places, read once a frame, in the order of _enemies.
    private Vector3[] _places = new Vector3[16];
    /// <summary>
    /// Squared distances, sorted together with _order so that each key carries the index it came
    /// from.
    /// </summary>
    private float[] _keys = new float[16];
    private int[] _order = new int[16];
    /// <summary>
    /// Scratch for SortWithPlaces: it holds the enemies in their order before the sort, which
    /// _enemies is then rewritten from.
    /// </summary>
    private AircraftDamage[] _sorted = new AircraftDamage[16];
    private Vector3[] _unsortedPlaces = new Vector3[16];

    // Nearest first, by the same distances as SortByDistance, each place read once.
    private void SortWithPlaces(Vector3 from)
    {
        int n = _enemies.Count;
        if (_places.Length < n)
        {
            // At least doubles, so a slowly growing fight seldom allocates: the 17th enemy takes
            // the arrays from 16 to 32.
            int size = Math.Max(n, _places.Length * 2);
            _places = new Vector3[size];
            _keys = new float[size];
            _order = new int[size];
            _sorted = new AircraftDamage[size];
        }
        var unsorted = _sorted;
        var at = _unsortedPlaces.Length < n ? _unsortedPlaces = new Vector3[_places.Length] : _unsortedPlaces;
        for (int i = 0; i < n; i++)
        {
            unsorted[i] = _enemies[i];
            at[i] = _enemies[i].Transform.Position;
            _keys[i] = Vector3.DistanceSquared(from, at[i]);
            _order[i] = i;
        }
        // Sorts the keys and moves the indices along with them. With A at 900 m and B at 400 m,
        // _order goes from 0, 1 to 1, 0, and the loop below writes B first, together with B's
        // place.
        Array.Sort(_keys, _order, 0, n);
        for (int i = 0; i < n; i++)
        {
            _enemies[i] = unsorted[_order[i]];
            _places[i] = at[_order[i]];
        }
        // Drops the references, so the scratch array does not keep removed aircraft in memory.
        Array.Clear(unsorted, 0, n);
    }

    private readonly Dictionary<AircraftDamage, AircraftMotor?> _motors = new();

    private AircraftMotor? MotorOf(AircraftDamage d)
    {
        // The aircraft keeps its own motor: no lookup while that one is in play.
        if (d.Motor is { IsRemoved: false } own)
        {
            return own;
        }
        if (_motors.TryGetValue(d, out var motor) && motor is { IsRemoved: false })
        {
            return motor;
        }
        motor = d.GetComponent<AircraftMotor>();
        if (motor is not null)
        {
            _motors[d] = motor;
        }
        return motor;
    }

    private int IdOf(AircraftDamage d)
    {
        // The aircraft remembers the number this HUD gave it; the table stays the record.
        if (ReferenceEquals(d.NumberedBy, this))
        {
            return d.Number;
        }
        if (!_ids.TryGetValue(d, out int id))
        {
            id = _nextId++;
            _ids[d] = id;
        }
        d.NumberedBy = this;
        d.Number = id;
        return id;
    }

    private static void Horizon(FlightHudModel m, Camera camera, int w, int h, in View view)
    {
        var ct = camera.Transform;
        var flat = ct.Forward with { Y = 0 };
        // A camera looking almost straight up or down has no heading to lay a horizon along, and
        // normalising so short a vector would give garbage; the horizon and ladder stay off for
        // that frame.
        if (flat.LengthSquared() < 1e-6f)
        {
            return;
        }
        flat = Vector3.Normalize(flat);
        // Level by construction, since both inputs leave it no vertical part. The camera's roll is
        // therefore not in these points, and the projection tilts the lines as the aircraft banks.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat));
        var eye = ct.Position;
        if (view.Project(eye + flat * 2000 - right * 2500, out var a, clampToScreen: false)
            && view.Project(eye + flat * 2000 + right * 2500, out var b, clampToScreen: false))
        {
            m.HorizonShown = true;
            m.HorizonFrom = a;
            m.HorizonTo = b;
        }
        // Gives rungs at −20, −10, 10 and 20 degrees; zero is left to the horizon line.
        for (int deg = -20; deg <= 20; deg += 10)
        {
            if (deg == 0)
            {
                continue;
            }
            float r = deg * MathF.PI / 180;
            var dir = flat * MathF.Cos(r) + Vector3.UnitY * MathF.Sin(r);
            var centre = eye + dir * 1000;
            // A rung counts only when both ends are in view and between 22% and 80% of the height,
            // roughly pixels 158 to 576 of 720, which keeps the ladder clear of the top and bottom
            // of the screen.
            if (view.Project(centre - right * 70, out var from, clampToScreen: false)
                && view.Project(centre + right * 70, out var to, clampToScreen: false)
                && from.Y > h * 0.22f && from.Y < h * 0.8f && to.Y > h * 0.22f && to.Y < h * 0.8f
                && OnScreen(from, w, h) && OnScreen(to, w, h))
            {
                m.Ladder.Add(new HudRung(from, to, deg));
            }
        }
    }

    private void Waypoint(FlightHudModel m, Camera camera, int w, int h, Vector3 here)
    {
        if (ObjectiveGoals.Current(Runtime) is not { } goal)
        {
            return;
        }
        m.WaypointShown = true;
        m.WaypointDistance = (int)Vector3.Distance(goal, here);
        // False also for a goal in front of the camera but outside the window, so such a goal gets
        // the edge chevron and its angle.
        if (_view.Project(goal, out var screen, clampToScreen: true))
        {
            m.WaypointOnScreen = true;
            m.Waypoint = screen;
        }
        else
        {
            m.Waypoint = _view.EdgePoint(goal, out float angle);
            m.WaypointAngle = angle;
        }
    }

    private void Enemies(FlightHudModel m, Camera camera, int w, int h, Vector3 here)
    {
        var eye = _view.Eye;
        // Has to come before anything reads _places, here or in the steps Build runs afterwards.
        SortWithPlaces(here);
        for (int i = 0; i < _enemies.Count; i++)
        {
            var d = _enemies[i];
            var world = _places[i];
            float distance = Vector3.Distance(world, here);
            bool selected = d == Target;
            // Asked before the range test, so enemies beyond MaxDistance get their number too, in
            // the order they are first met.
            int id = IdOf(d);
            if (distance > MaxDistance)
            {
                continue;
            }
            if (_view.Project(world, out var screen, clampToScreen: true))
            {
                // Shrinks with distance from the camera, not from the aircraft: 100 m gives 30
                // pixels. The limits hold it at 64 when closer than about 47 m and at 16 beyond
                // about 188 m.
                float size = Math.Clamp(3000 / Math.Max(Vector3.Distance(world, eye), 1), 16, 64);
                m.Markers.Add(new HudMarker(id, screen, size, (int)distance, selected));
                if (selected)
                {
                    m.TargetBoxShown = true;
                    // Leaves 6 pixels round the marker on each side, so a 30-pixel marker gets a
                    // 42-pixel box.
                    m.TargetBox = new RectF(screen.X - size / 2 - 6, screen.Y - size / 2 - 6, size + 12, size + 12);
                }
            }
            else
            {
                var at = _view.EdgePoint(world, out float angle);
                // Arrows that would sit on one another step along the edge, nearest first in place.
                var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                // The step runs at right angles to the way the arrow points and, at 44 pixels,
                // clears the 40 that Crowded tests for. After eight steps the arrow is placed
                // wherever it has got to, which bounds the search.
                for (int tries = 0; tries < 8 && Crowded(m, at); tries++)
                {
                    at += along * 44;
                }
                m.Arrows.Add(new HudArrow(id, at, angle, (int)distance, selected));
            }
        }
        // Worked out apart from the loop above, so a target beyond MaxDistance still has its id
        // and distance in the model although it gets no marker.
        if (Target is not null)
        {
            m.TargetId = IdOf(Target);
            m.TargetDistance = (int)Vector3.Distance(Target.Transform.Position, here);
            var ownVel = GetComponent<AircraftMotor>()?.Velocity ?? Vector3.Zero;
            var targetVel = MotorOf(Target)?.Velocity ?? Vector3.Zero;
            // Flight time of a round over the present distance; the Max guards against a ShotSpeed
            // of zero. At 600 m and 300 m/s this is 2 s, so a target crossing at 50 m/s relative
            // to us is led by 100 m.
            float t = m.TargetDistance / Math.Max(ShotSpeed, 1);
            // The rounds carry our own speed: lead by the target's motion relative to ours.
            var lead = Target.Transform.Position + (targetVel - ownVel) * t;
            if (m.TargetDistance < 1200 && _view.Project(lead, out var leadScreen, clampToScreen: true))
            {
                m.LeadShown = true;
                m.Lead = leadScreen;
            }
            // UpdateLock sets _lockOn only while the seeker sees the target, so a null there
            // leaves the state at None.
            if (_lockOn == Target.SceneObject && _view.Project(Target.Transform.Position, out var lockScreen, clampToScreen: true))
            {
                m.Lock = _lockHeld >= LockTime ? HudLock.Locked : HudLock.Seeking;
                // The box closes in on the target as the lock builds.
                float k = Math.Clamp(1 - _lockHeld / Math.Max(LockTime, 1e-3f), 0, 1);
                // From 100 pixels at the start down to 40 at full lock; halfway through LockTime
                // the box is 70.
                float size = 40 + 60 * k;
                m.LockBox = new RectF(lockScreen.X - size / 2, lockScreen.Y - size / 2, size, size);
            }
        }
    }

    private void RadarOf(FlightHudModel m, int w, int h, Vector3 here, float heading)
    {
        float scale = h / 720f;
        m.RadarRadius = 78 * scale;
        m.RadarCentre = new Vector2(24 * scale + m.RadarRadius, 96 * scale + m.RadarRadius);
        m.RadarRange = RadarRange;
        float rad = heading * MathF.PI / 180;
        float cos = MathF.Cos(rad);
        float sin = MathF.Sin(rad);
        for (int i = 0; i < _enemies.Count; i++)
        {
            var d = _enemies[i];
            var rel = _places[i] - here;
            // Into our frame: up on the radar is our heading.
            float x = rel.X * cos - rel.Z * sin;
            float z = rel.X * sin + rel.Z * cos;
            var p = new Vector2(x, -z) / RadarRange * m.RadarRadius;
            if (p.Length() > m.RadarRadius)
            {
                p = Vector2.Normalize(p) * m.RadarRadius;
            }
            float theirs = MotorOf(d)?.Heading ?? d.Transform.EulerAngles.Y;
            m.Radar.Add(new HudContact(m.RadarCentre + p, AircraftMotor.Wrap180(theirs - heading), false, d == Target));
        }
        // Objective points: beacons of the level in play, looked for a few times a second.
        if (!_objectivesFound || Time.FrameCount % 15 == 0)
        {
            // The same objects as a search by tag, into a list kept for the HUD's life.
            _objectivesFound = true;
            _objectives.Clear();
            var objects = Runtime.ObjectsWithTag("Objective");
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.Tag == "Objective" && o.ActiveInHierarchy && !o.IsRemoved)
                {
                    _objectives.Add(o);
                }
            }
        }
        foreach (var o in _objectives)
        {
            if (!o.IsAlive() || !o.ActiveInHierarchy)
            {
                continue;
            }
            var rel = o.Transform.Position - here;
            float x = rel.X * cos - rel.Z * sin;
            float z = rel.X * sin + rel.Z * cos;
            var p = new Vector2(x, -z) / RadarRange * m.RadarRadius;
            if (p.Length() > m.RadarRadius)
            {
                p = Vector2.Normalize(p) * m.RadarRadius;
            }
            m.Radar.Add(new HudContact(m.RadarCentre + p, 0, true, false));
        }
    }

    private void Threats(FlightHudModel m, Vector3 here)
    {
        var back = -Transform.Forward;
        for (int i = 0; i < _enemies.Count; i++)
        {
            var d = _enemies[i];
            var from = _places[i] - here;
            float distance = from.Length();
            // Besides the range limit, this skips an enemy at our very position, where the
            // divisions below would have no direction to give.
            if (distance < 1e-3f || distance > TailRange)
            {
                continue;
            }
            // Both must hold for the same enemy: it lies within about 46° of straight behind us,
            // and its nose points within about 26° of us.
            bool behind = Vector3.Dot(from / distance, back) > 0.7f;
            bool noseOn = Vector3.Dot(d.Transform.Forward, -from / distance) > 0.9f;
            m.TailWarning |= behind && noseOn;
        }
        var all = Runtime.ComponentsOfType(typeof(Projectile));
        for (int i = 0; i < all.Count; i++)
        {
            // Only projectiles that can turn and have us as their target count; straight-flying
            // rounds raise no warning. One is enough, so the search stops there.
            if (all[i] is Projectile { TurnRate: > 0 } p && p.Target == SceneObject && p.IsActiveAndEnabled)
            {
                m.MissileWarning = true;
                break;
            }
        }
    }

    private void HitMark(FlightHudModel m, Camera camera, AircraftDamage? damage)
    {
        // NaN means no hit has been recorded. It needs its own test because a comparison with NaN
        // is false, so the age test alone would let the mark show.
        if (damage is null || double.IsNaN(damage.LastHitTime) || Time.Now - damage.LastHitTime > HitMarkTime)
        {
            return;
        }
        var local = camera.Transform.InverseTransformDirection(damage.LastHitFrom - camera.Transform.Position);
        m.HitShown = true;
        // Ahead of the camera gives 0 (up), to the right π/2, behind π. It is worked out each
        // frame, so the mark moves round as the view turns.
        m.HitAngle = MathF.Atan2(local.X, local.Z);
    }

    private static bool Crowded(FlightHudModel m, Vector2 at)
    {
        foreach (ref readonly var a in CollectionsMarshal.AsSpan(m.Arrows))
        {
            if (Vector2.DistanceSquared(a.Screen, at) < 40 * 40)
            {
                return true;
            }
        }
        return false;
    }

    private static bool OnScreen(Vector2 p, int w, int h) => p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= h;

    // A point on the screen's edge (inset) in the direction of an off-screen point, and that direction.
    private static Vector2 EdgeOf(Vector3 local, int w, int h, out float angle)
    {
        // Not divided by depth, on purpose: ahead of the camera the direction is the same without
        // it, and behind, a negative depth would turn the arrow to the wrong side.
        var dir = new Vector2(local.X, -local.Y);
        // A point almost exactly behind has no sideways direction, so the arrow is sent right,
        // which still tells the player to turn.
        if (local.Z < 0 && dir.LengthSquared() < 1e-4f)
        {
            dir = new Vector2(1, 0);
        }
        if (dir.LengthSquared() < 1e-6f)
        {
            dir = new Vector2(0, -1);
        }
        dir = Vector2.Normalize(dir);
        angle = MathF.Atan2(dir.X, -dir.Y);
        var centre = new Vector2(w / 2f, h / 2f);
        float inset = 60;
        float sx = dir.X != 0 ? (w / 2f - inset) / MathF.Abs(dir.X) : float.MaxValue;
        float sy = dir.Y != 0 ? (h / 2f - inset) / MathF.Abs(dir.Y) : float.MaxValue;
        // The smaller factor is the side reached first. On 1280×720, direction (0.6, −0.8) gives
        // 580 / 0.6 ≈ 967 and 300 / 0.8 = 375, so the point is (865, 60), on the top edge 60
        // pixels in.
        return centre + dir * MathF.Min(sx, sy);
    }

    // ----- drawing: the model and nothing else -----

    private void Draw(FlightHudModel m)
    {
        float scale = m.Height / 720f;
        if (m.HorizonShown)
        {
            Gui.Line(m.HorizonFrom, m.HorizonTo, 2 * scale, Hud with { A = 0.85f });
        }
        foreach (var rung in m.Ladder)
        {
            var col = Hud with { A = 0.6f };
            Gui.Line(rung.From, rung.To, 1.5f * scale, col);
            var text = Cached(5, rung.Degrees, PlainText);
            Gui.Label(new RectF(rung.To.X + 4, rung.To.Y - 9, 34, 18), text, Style(_small, Hud));
        }

        // Sight, and the mouse-aim circle with a line to it.
        if (Sight)
        {
            Gui.Label(new RectF(m.Sight.X - 20, m.Sight.Y - 20, 40, 40), "+", Style(_sight, SightColor));
        }
        if (m.AimShown)
        {
            float r = 14 * scale;
            Gui.Frame(new RectF(m.Aim.X - r, m.Aim.Y - r, 2 * r, 2 * r), 2, Color.White with { A = 0.9f });
        }

        if (m.WaypointShown)
        {
            // The objective's place: a green diamond with its distance, or a chevron at the edge.
            var p = m.Waypoint;
            float r = m.WaypointOnScreen ? 14 : 10;
            var green = WaypointColour;
            Gui.Line(p + new Vector2(0, -r), p + new Vector2(r, 0), 2.5f, green);
            Gui.Line(p + new Vector2(r, 0), p + new Vector2(0, r), 2.5f, green);
            Gui.Line(p + new Vector2(0, r), p + new Vector2(-r, 0), 2.5f, green);
            Gui.Line(p + new Vector2(-r, 0), p + new Vector2(0, -r), 2.5f, green);
            Gui.Label(new RectF(p.X - 40, p.Y + r + 4, 80, 18), Metres(m.WaypointDistance), Style(_panelSmall, green));
        }
        foreach (var mk in m.Markers)
        {
            var col = mk.Selected ? Amber : MarkerColor;
            Gui.Frame(new RectF(mk.Screen.X - mk.Size / 2, mk.Screen.Y - mk.Size / 2, mk.Size, mk.Size), mk.Selected ? 2.5f : 1.5f, col);
            // Distance on a dark tag above the box: white, never red on red.
            var tag = new RectF(mk.Screen.X - 36, mk.Screen.Y - mk.Size / 2 - 22, 72, 18);
            Gui.Label(tag, Metres(mk.Distance), Style(_panelSmall, Color.White));
        }
        if (m.TargetBoxShown)
        {
            Gui.Frame(m.TargetBox, 2, Amber);
            Gui.Label(new RectF(m.TargetBox.X - 20, m.TargetBox.Bottom + 2, m.TargetBox.Width + 40, 18), "TARGET", Style(_small, Amber));
        }
        if (m.LeadShown)
        {
            float r = 6 * scale;
            Gui.Frame(new RectF(m.Lead.X - r, m.Lead.Y - r, 2 * r, 2 * r), 2, Cyan);
        }
        if (m.Lock != HudLock.None)
        {
            var col = m.Lock == HudLock.Locked ? LockedColour : Amber;
            Gui.Frame(m.LockBox, m.Lock == HudLock.Locked ? 3 : 1.5f, col);
            Gui.Label(new RectF(m.LockBox.X - 30, m.LockBox.Y - 22, m.LockBox.Width + 60, 20), m.Lock == HudLock.Locked ? "LOCK" : "SEEKING", Style(_label, col));
        }
        foreach (var a in m.Arrows)
        {
            DrawArrow(a, scale);
        }

        DrawRadar(m, scale);
        DrawReadouts(m, scale);
        DrawWarnings(m, scale);
    }

    private readonly GuiStyle _panelSmall = new() { FontSize = 13, Align = TextAlign.Center, Bold = true, Background = new Color(0, 0, 0, 0.6f) };

    // The window draws the labels after the HUD has laid them all down and reads each label's
    // style then, so one style shared by labels of several colours would draw every one of them
    // in the last colour set. Each colour a style is asked for gets a copy of its own, made once;
    // a HUD uses a handful, so a short search finds them (every marker and arrow asks each frame).
    private readonly List<(GuiStyle Style, Color Colour, GuiStyle Coloured)> _coloured = new();

    private GuiStyle Style(GuiStyle style, Color colour)
    {
        foreach (ref readonly var seen in CollectionsMarshal.AsSpan(_coloured))
        {
            if (ReferenceEquals(seen.Style, style) && seen.Colour.Equals(colour))
            {
                return seen.Coloured;
            }
        }
        var coloured = style.Copy();
        coloured.TextColor = colour;
        _coloured.Add((style, colour, coloured));
        return coloured;
    }

    private readonly Dictionary<int, string> _texts = new();
    private readonly Dictionary<WeaponLauncher, string> _weaponNames = new();

    // The HUD's numbers change every frame but come from small ranges: each text is made once.
    private string Cached(int kind, int value, Func<int, string> make)
    {
        // Each kind owns a band of keys that cannot overlap the next: 250 is key 100250 as a
        // distance and 200250 as a speed. The maker is not part of the key, so one kind must
        // always be used with the same maker.
        int key = kind * 100_000 + Math.Clamp(value, -49_999, 49_999);
        if (!_texts.TryGetValue(key, out var text))
        {
            text = make(value);
            _texts[key] = text;
        }
        return text;
    }

    private static readonly Func<int, string> MetresText = d => d.ToString(CultureInfo.InvariantCulture) + " m";
    private static readonly Func<int, string> SpeedText = v => "SPD " + v.ToString(CultureInfo.InvariantCulture);
    private static readonly Func<int, string> AltitudeText = v => "ALT " + v.ToString(CultureInfo.InvariantCulture) + " m";
    private static readonly Func<int, string> HeadingText = v => "HDG " + v.ToString("000", CultureInfo.InvariantCulture);
    private static readonly Func<int, string> PlainText = v => Math.Abs(v).ToString(CultureInfo.InvariantCulture);

    private string Metres(int distance) => Cached(1, distance, MetresText);

    private void DrawArrow(HudArrow a, float scale)
    {
        var col = a.Selected ? Amber : MarkerColor;
        var dir = new Vector2(MathF.Sin(a.Angle), -MathF.Cos(a.Angle));
        // At right angles to the pointing direction; the two lines run from either side of the
        // anchor to the tip and form an open chevron.
        var side = new Vector2(-dir.Y, dir.X);
        float len = 18 * scale;
        var tip = a.Screen + dir * len;
        Gui.Line(a.Screen - side * len * 0.6f, tip, 3, col);
        Gui.Line(a.Screen + side * len * 0.6f, tip, 3, col);
        // Placed on the inner side of the arrow, away from the screen's edge.
        var label = a.Screen - dir * 22 * scale;
        Gui.Label(new RectF(label.X - 36, label.Y - 9, 72, 18), Metres(a.Distance), Style(_panelSmall, Color.White));
    }

    private void DrawRadar(FlightHudModel m, float scale)
    {
        float r = m.RadarRadius;
        var c = m.RadarCentre;
        var bg = new RectF(c.X - r, c.Y - r, 2 * r, 2 * r);
        Gui.Box(bg, "", _radarStyle);
        Gui.Frame(bg, 1, Hud with { A = 0.5f });
        Gui.Line(c - new Vector2(0, r), c + new Vector2(0, r), 1, Hud with { A = 0.2f });
        Gui.Line(c - new Vector2(r, 0), c + new Vector2(r, 0), 1, Hud with { A = 0.2f });
        // Ourselves: a small wedge pointing up.
        Gui.Line(c + new Vector2(-5, 5) * scale, c + new Vector2(0, -6) * scale, 2, Color.White);
        Gui.Line(c + new Vector2(5, 5) * scale, c + new Vector2(0, -6) * scale, 2, Color.White);
        foreach (var contact in m.Radar)
        {
            var p = contact.Screen;
            if (contact.Objective)
            {
                Gui.Frame(new RectF(p.X - 3, p.Y - 3, 6, 6), 2, Cyan);
                // Objectives are plain squares without a heading line, so the rest of the loop is
                // for aircraft only.
                continue;
            }
            var col = contact.Selected ? Amber : MarkerColor;
            float a = contact.Heading * MathF.PI / 180;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            Gui.Box(new RectF(p.X - 3, p.Y - 3, 6, 6), "", Fill(col));
            Gui.Line(p, p + d * 9 * scale, 2, col);
        }
        // Composed at the first draw and kept, so it makes no new text each frame; a range of 1500
        // reads "1.5 km".
        Gui.Label(new RectF(bg.X, bg.Bottom + 2, bg.Width, 16), _radarLabel ??= "RADAR " + (m.RadarRange / 1000).ToString("0.#", CultureInfo.InvariantCulture) + " km", Style(_small, Hud));
    }

    private string? _radarLabel;

    private readonly GuiStyle _radarStyle = new() { Background = new Color(0.02f, 0.06f, 0.04f, 0.55f) };
    // One fill style per colour, as for the labels: the window reads a box's style when it draws.
    private readonly List<GuiStyle> _fills = new();

    private GuiStyle Fill(Color colour)
    {
        foreach (var fill in _fills)
        {
            if (fill.Background.Equals(colour))
            {
                return fill;
            }
        }
        var made = new GuiStyle { Background = colour };
        _fills.Add(made);
        return made;
    }

    private void DrawReadouts(FlightHudModel m, float scale)
    {
        float bw = 130 * scale, bh = 34 * scale, gap = 10 * scale;
        float y = m.Height - bh - 24 * scale;
        // Centres three panels and two gaps as one row: at 1280×720 that is 410 pixels wide,
        // starting at 435.
        float x0 = m.Width / 2f - (3 * bw + 2 * gap) / 2;
        _panel.FontSize = (int)(18 * scale);
        _panel.TextColor = Hud;
        Gui.Label(new RectF(x0, y, bw, bh), Cached(2, m.Speed, SpeedText), _panel);
        _panel.TextColor = m.LowAltitude ? Amber : Hud;
        Gui.Label(new RectF(x0 + bw + gap, y, bw, bh), Cached(3, m.Altitude, AltitudeText), _panel);
        _panel.TextColor = Hud;
        Gui.Label(new RectF(x0 + 2 * (bw + gap), y, bw, bh), Cached(4, m.Heading, HeadingText), _panel);
    }

    private void DrawWarnings(FlightHudModel m, float scale)
    {
        float y = m.Height * 0.30f;
        _warning.FontSize = (int)(30 * scale);
        if (m.PullUp || m.LowAltitude)
        {
            Gui.Label(new RectF(0, y, m.Width, 40 * scale), m.PullUp ? "PULL UP" : "LOW ALTITUDE", _warning);
            y += 42 * scale;
        }
        if (m.MissileWarning)
        {
            Gui.Label(new RectF(0, y, m.Width, 40 * scale), "MISSILE", _warning);
            y += 42 * scale;
        }
        if (m.TailWarning)
        {
            Gui.Label(new RectF(0, y, m.Width, 40 * scale), "ENEMY ON YOUR TAIL", _warning);
        }
        if (m.HitShown)
        {
            // A bar on the ring round the sight, on the side the hit came from.
            var dir = new Vector2(MathF.Sin(m.HitAngle), -MathF.Cos(m.HitAngle));
            var side = new Vector2(-dir.Y, dir.X);
            var centre = new Vector2(m.Width / 2f, m.Height / 2f) + dir * 110 * scale;
            Gui.Line(centre - side * 26 * scale, centre + side * 26 * scale, 6 * scale, new Color(1f, 0.5f, 0.2f, 0.9f));
            Gui.Label(new RectF(centre.X - 30, centre.Y + dir.Y * 16 - 9, 60, 18), "HIT", Style(_small, HitColour));
        }
    }

    /// <summary>Screen pixel of a world point seen by the camera; false when it is behind (or, when clamped, off the screen).</summary>
    public static bool Project(Camera camera, Vector3 world, int width, int height, out Vector2 screen, bool clampToScreen = true)
    {
        // The same steps as View.Project, but the camera's turn and focal length are worked out
        // again for each call. A change to the projection has to be made in both, or marks placed
        // by one will not match the other.
        var local = camera.Transform.InverseTransformDirection(world - camera.Transform.Position);
        screen = default;
        if (local.Z <= 0.1f)
        {
            return false;
        }
        float focal = height / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360);
        screen = new Vector2(width / 2f + local.X * focal / local.Z, height / 2f - local.Y * focal / local.Z);
        return !clampToScreen || (screen.X >= 0 && screen.X <= width && screen.Y >= 0 && screen.Y <= height);
    }

    /// <summary>Screen pixel of a world point; false when behind the camera or off the screen.</summary>
    public static bool Project(Camera camera, Vector3 world, int width, int height, out Vector2 screen) =>
        Project(camera, world, width, height, out screen, clampToScreen: true);
}
