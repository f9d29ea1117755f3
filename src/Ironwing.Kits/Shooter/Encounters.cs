using System.Collections;
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.Shooter;

/// <summary>One kind of pooled object: its template, how many copies, and the one used in modes 1 and 3.</summary>
public sealed class PoolEntry
{
    public string Name = "";

    public Template? Template;

    /// <summary>Used instead of <see cref="Template"/> when the mode is 1 or 3 (another uniform, another look); empty keeps it.</summary>
    public Template? AltTemplate;

    public int Count = 8;
}

/// <summary>
/// Copies made once and used again: hit marks, sparks and the soldiers' templates. It reads the
/// "Mode" once as it is created; in modes 1 and 3 each entry with an alternative template uses it.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    [BoundByName]
    public List<PoolEntry> entries = new();

    private readonly List<List<SceneObject>> _copies = new();
    private readonly List<int> _next = new();

    public int Mode { get; private set; }

    protected override void OnCreate()
    {
        Mode = Prefs.GetInt(PrefKeys.Mode, 0);
        if (Mode is 1 or 3)
        {
            foreach (var e in entries)
            {
                if (e.AltTemplate is not null)
                {
                    e.Template = e.AltTemplate;
                }
            }
        }
    }

    protected override void OnStart()
    {
        foreach (var e in entries)
        {
            var list = new List<SceneObject>(Math.Max(0, e.Count));
            if (e.Template is not null)
            {
                for (int i = 0; i < e.Count; i++)
                {
                    var copy = Instantiate(e.Template, new Vector3(0, -1000, 0), Quaternion.Identity, SceneObject);
                    copy.SetActive(false);
                    list.Add(copy);
                }
            }
            _copies.Add(list);
            _next.Add(0);
        }
    }

    /// <summary>The template in use for that entry (after the mode's swap).</summary>
    public Template? TemplateOf(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : entries[i].Template;
    }

    /// <summary>Shows the entry's next copy there, taking back the oldest when all are out.</summary>
    public SceneObject? Spawn(string name, Vector3 position, Quaternion rotation)
    {
        int i = IndexOf(name);
        if (i < 0 || i >= _copies.Count || _copies[i].Count == 0)
        {
            return null;
        }
        var list = _copies[i];
        var copy = list[_next[i]];
        _next[i] = (_next[i] + 1) % list.Count;
        copy.SetActive(false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.SetActive(true);
        return copy;
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }
}

/// <summary>A pooled mark (a bullet hole, a spark) that shrinks away and hides itself after a while.</summary>
public sealed class PooledLifetime : Behaviour
{
    [BoundByName]
    public float Lifetime = 4f;

    /// <summary>Shrinks to nothing over the last part of its life.</summary>
    public bool Shrink = true;

    private float _left;
    private Vector3 _scale = Vector3.One;

    protected override void OnCreate() => _scale = Transform.LocalScale;

    protected override void OnEnable()
    {
        _left = Lifetime;
        Transform.LocalScale = _scale;
    }

    protected override void OnUpdate()
    {
        _left -= Time.DeltaF;
        if (_left <= 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (Shrink && _left < 0.3f * Lifetime)
        {
            Transform.LocalScale = _scale * (_left / (0.3f * Lifetime));
        }
    }
}

/// <summary>
/// The kit's own spawner: keeps a number of soldiers about, each on one of its patrol routes,
/// and sends a new one from its spawn points a while after one dies.
/// </summary>
public sealed class NpcSpawner : Behaviour, INpcSpawner
{
    /// <summary>The soldier to make; the pool's entry of <see cref="PoolTemplate"/> when empty.</summary>
    public Template? Template;

    public string PoolTemplate = "Soldier";

    /// <summary>Soldiers kept about at once.</summary>
    [BoundByName]
    public int Count = 4;

    /// <summary>Seconds after a death before its replacement comes.</summary>
    [BoundByName]
    public float RespawnDelay = 12f;

    /// <summary>Routes handed out in turn; a soldier with none stands watch.</summary>
    [BoundByName]
    public List<WaypointGroup> routes = new();

    /// <summary>Where soldiers appear; this object when empty.</summary>
    [BoundByName]
    public List<SceneObject> spawnPoints = new();

    private readonly List<SoldierAI?> _soldiers = new();
    private readonly List<double> _dueAt = new();
    private int _nextRoute;
    private int _nextPoint;

    public int Spawned { get; private set; }

    public IReadOnlyList<SoldierAI?> Soldiers => _soldiers;

    // "Soldier1", "Soldier2"...: the first ones made as the spawner starts, not as they come.
    private readonly NumberText _names = new("Soldier", "", 100_000);

    protected override void OnStart()
    {
        for (int i = 0; i < Count; i++)
        {
            _soldiers.Add(null);
            _dueAt.Add(Time.Now);
        }
        for (int i = 1; i <= 64; i++)
        {
            _names.Get(i);
        }
    }

    protected override void OnUpdate()
    {
        for (int i = 0; i < _soldiers.Count; i++)
        {
            var s = _soldiers[i];
            if (s is not null)
            {
                var damage = s.IsAlive() ? s.GetComponent<CharacterDamage>() : null;
                if (damage is null || damage.IsDead)
                {
                    _soldiers[i] = null;
                    _dueAt[i] = Time.Now + RespawnDelay;
                }
                continue;
            }
            if (Time.Now >= _dueAt[i])
            {
                _soldiers[i] = SpawnOne(i);
                _dueAt[i] = double.PositiveInfinity;
            }
        }
    }

    private SoldierAI? SpawnOne(int slot)
    {
        var template = Template ?? Runtime.FindComponent<ObjectPool>()?.TemplateOf(PoolTemplate);
        if (template is null)
        {
            return null;
        }
        var point = spawnPoints.Count > 0 ? spawnPoints[_nextPoint++ % spawnPoints.Count] : SceneObject;
        // A soldier removed earlier comes back as a new one (its loose parts put back).
        var copy = Spawn(template, point.Transform.Position, point.Transform.Rotation);
        copy.Name = _names.Get(++Spawned);
        var ai = copy.GetComponent<SoldierAI>();
        if (ai is null)
        {
            return null;
        }
        ai.Spawner = this;
        ai.Spawned = true;
        if (routes.Count > 0)
        {
            var route = routes[_nextRoute++ % routes.Count];
            ai.WaypointGroup = route;
            // Each starts at the route's point nearest to it.
            ai.FirstWaypoint = NearestPoint(route, point.Transform.Position);
        }
        else
        {
            ai.StandWatch = true;
        }
        ai.SpawnNpc();
        _ = slot;
        return ai;
    }

    private static int NearestPoint(WaypointGroup route, Vector3 from)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < route.Count; i++)
        {
            float d = Vector3.DistanceSquared(route.Point(i), from);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }
}

/// <summary>
/// The waves of a survival game: a wave of so many soldiers; when all are down, a break, then
/// the next, larger wave from the scene's wave spawners.
/// </summary>
public sealed class WaveManager : Behaviour, IWaveManager
{
    public int killedNpcs;

    public int waveNumber = 1;

    [BoundByName]
    public int NpcsPerWave = 5;

    /// <summary>Soldiers added with each wave.</summary>
    [BoundByName]
    public int NpcsAddedPerWave = 2;

    /// <summary>Seconds of quiet between waves.</summary>
    [BoundByName]
    public float BreakTime = 8f;

    /// <summary>Shows the wave and its count; may be empty.</summary>
    [BoundByName]
    public Text? waveText;

    public bool BetweenWaves { get; private set; }

    public int KilledNpcs { get => killedNpcs; set => killedNpcs = value; }

    public int WaveNpcCount => NpcsPerWave + (waveNumber - 1) * NpcsAddedPerWave;

    protected override void OnUpdate()
    {
        if (waveText is not null && Time.FrameCount % 15 == 0)
        {
            waveText.Content = BetweenWaves ? WaveLabel(waveNumber + 1, -1, 0) : WaveLabel(waveNumber, killedNpcs, WaveNpcCount);
        }
    }

    private string _label = "";
    private int _labelWave = -2, _labelKilled = -2, _labelTotal = -2;

    // The text is made again only when a number changes.
    private string WaveLabel(int wave, int killed, int total)
    {
        if (wave != _labelWave || killed != _labelKilled || total != _labelTotal)
        {
            _labelWave = wave;
            _labelKilled = killed;
            _labelTotal = total;
            _label = killed < 0 ? "WAVE " + wave + " COMING" : "WAVE " + wave + "   " + killed + " / " + total;
        }
        return _label;
    }

    public IEnumerator StartNextWave()
    {
        BetweenWaves = true;
        yield return Wait.Seconds(BreakTime);
        waveNumber++;
        killedNpcs = 0;
        BetweenWaves = false;
        foreach (var spawner in Runtime.FindComponents<NPCSpawner1>())
        {
            spawner.NpcsToSpawn += WaveNpcCount;
        }
    }
}

/// <summary>A weapon lying on the ground: walk over it to take it (and a few magazines); it comes back after a while.</summary>
public sealed class WeaponPickup : Behaviour
{
    [BoundByName]
    public string WeaponName = "Rifle";

    [BoundByName]
    public int Magazines = 2;

    public float PickupRadius = 1.4f;

    /// <summary>Seconds before it lies there again; below 0, never.</summary>
    [BoundByName]
    public float RespawnAfter = 20f;

    /// <summary>What shows while it can be taken; the first child when empty.</summary>
    public SceneObject? Model;

    private FpsPlayer? _player;
    private double _backAt = double.NegativeInfinity;
    private float _spin;

    public bool Available { get; private set; } = true;

    protected override void OnCreate() => Model ??= SceneObject.ChildCount > 0 ? SceneObject.GetChild(0) : null;

    protected override void OnStart() => _player = Runtime.FindComponent<FpsPlayer>();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaF;
        if (!Available)
        {
            if (RespawnAfter >= 0 && Time.Now >= _backAt)
            {
                Available = true;
                Model?.SetActive(true);
            }
            return;
        }
        _spin += dt * 60;
        if (Model is not null)
        {
            Model.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, _spin, 0));
        }
        if (_player is null || _player.IsDead || _player.PlayerWeapons is not { } weapons)
        {
            return;
        }
        var d = _player.Transform.Position - Transform.Position;
        d.Y = 0;
        if (d.LengthSquared() <= PickupRadius * PickupRadius)
        {
            weapons.GiveWeapon(WeaponName, Magazines);
            Available = false;
            _backAt = Time.Now + RespawnAfter;
            Model?.SetActive(false);
            Log.Info("picked up " + WeaponName);
        }
    }
}

/// <summary>A target board: a hit knocks it flat, and it stands up again after a moment.</summary>
public sealed class ShootingTarget : Behaviour
{
    public float ResetTime = 3f;

    /// <summary>The part that falls; the first child when empty.</summary>
    public SceneObject? Board;

    private float _down;
    private float _angle;

    public int Hits { get; private set; }

    public bool Down => _down > 0;

    protected override void OnCreate() => Board ??= SceneObject.ChildCount > 0 ? SceneObject.GetChild(0) : SceneObject;

    public void Hit(Vector3 point)
    {
        Hits++;
        _down = ResetTime;
        _ = point;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaF;
        if (dt <= 0 || Board is null)
        {
            return;
        }
        if (_down > 0)
        {
            _down -= dt;
        }
        float goal = _down > 0 ? -85 : 0;
        _angle += (goal - _angle) * Math.Min(1, dt * (_down > 0 ? 18 : 5));
        Board.Transform.LocalRotation = Transform.FromEuler(new Vector3(_angle, 0, 0));
    }
}

/// <summary>
/// Something on foot to shoot up (a radio mast, a fuel cache): rounds take its hit points, and
/// at 0 it bursts, its parts go and the death hook on its object (an objective's) is told.
/// </summary>
public sealed class DemolitionTarget : Behaviour
{
    [BoundByName]
    public float HitPoints = 120;

    /// <summary>Shown where it stood once it is destroyed (a burnt-out base); may be empty.</summary>
    [BoundByName]
    public SceneObject? Wreck;

    /// <summary>Switched off when it goes (the intact model).</summary>
    [BoundByName]
    public SceneObject? Model;

    public bool Destroyed { get; private set; }

    public void Hit(float damage)
    {
        if (Destroyed || damage <= 0)
        {
            return;
        }
        HitPoints -= damage;
        if (HitPoints > 0)
        {
            return;
        }
        Destroyed = true;
        Log.Info("target destroyed " + SceneObject.Name);
        Model?.SetActive(false);
        Wreck?.SetActive(true);
        foreach (var c in SceneObject.GetComponents<Collider>())
        {
            c.Enabled = false;
        }
        GetComponent<FlightOnDead>()?.OnDead(null);
    }
}
