using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.Shooter;

/// <summary>
/// A soldier on foot. An enemy patrols its waypoint group (or stands watch, or hunts the
/// player), looks for the player and the player's allies within its view, and when it sees one
/// stops and fires in bursts at the nearest, with an aim that difficulty sharpens or blunts. An
/// ally (<see cref="Ally"/>) is on the player's side: it advances on the nearest enemy soldier
/// and fires at the enemies it sees, never at the player or another ally. Hit, either runs for
/// the nearest cover, kneels there a moment and comes up firing. A foe it lost sight of is
/// searched for where last seen. A spawner can send it anywhere, walking or running.
/// </summary>
public sealed class SoldierAI : Behaviour, INpcAI
{
    public enum Mode
    {
        Idle,
        Patrol,
        Watch,
        GoTo,
        Hunt,
        Attack,
        Cover,
        Dead,
    }

    /// <summary>The soldiers' own preference key of the difficulty (0 easy, 1 normal, 2 hard); the game's one setting wins over it.</summary>
    public const string DifficultyKey = GameDifficulty.SoldierKey;

    /// <summary>What the difficulty changes on foot: aim (a share of <see cref="Accuracy"/>), damage (a share of <see cref="Damage"/>), seconds from seeing the player to the first shot, seconds of warning before each burst, and how many soldiers fire at the player at once.</summary>
    public readonly record struct Fairness(float Accuracy, float Damage, float Reaction, float Warning, int Engage);

    /// <summary>Easy, normal and hard.</summary>
    public static Fairness ForDifficulty(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => new Fairness(0.6f, 0.6f, 1.4f, 0.7f, 1),
        Difficulty.Hard => new Fairness(1.35f, 1.3f, 0.6f, 0.3f, 3),
        _ => new Fairness(1f, 1f, 1f, 0.5f, 2),
    };

    // Settings a spawner writes.
    public INpcSpawner? spawner;
    public bool huntPlayer;
    public bool spawned;
    public WaypointGroup? waypointGroup;
    public bool walkOnPatrol = true;
    public bool standWatch;
    public int firstWaypoint;
    public SceneObject? playerObj;

    /// <summary>On the player's side: fights the enemy soldiers, and its death is no kill of the level's.</summary>
    [BoundByName]
    public bool Ally;

    /// <summary>What one of its hits takes off another soldier (the player's health takes <see cref="Damage"/>).</summary>
    public float SoldierDamage = 20f;

    /// <summary>An ally with no enemy in sight closes on the nearest one to this distance, metres.</summary>
    public float AdvanceDistance = 26f;

    /// <summary>An ally with no enemy left stays within this distance of the player, metres.</summary>
    public float FollowDistance = 7f;

    /// <summary>Sent at the player: between bursts it closes to this distance, metres (0: it fires from where it stands).</summary>
    public float CloseTo;

    public float WalkSpeed = 1.8f;
    public float RunSpeed = 4.2f;

    /// <summary>Degrees per second the body turns.</summary>
    public float TurnSpeed = 300f;

    public float ViewDistance = 60f;

    /// <summary>Width of the view, degrees; closer than <see cref="HearDistance"/> it notices the player anywhere.</summary>
    public float ViewAngle = 130f;

    public float HearDistance = 6f;

    /// <summary>0..1: how well it aims at normal difficulty (1 never misses by more than a hair).</summary>
    public float Accuracy = 0.5f;

    /// <summary>The worst aim error, degrees, at accuracy 0.</summary>
    public float MaxAimError = 12f;

    public float Damage = 5f;

    public float FireRate = 0.14f;

    public int BurstLength = 4;

    public float BurstPause = 1.4f;

    public float FireRange = 40f;

    /// <summary>Cover within this distance is run to when hit.</summary>
    public float CoverSearchRadius = 14f;

    public float CoverTime = 2.2f;

    /// <summary>Seconds it searches where the player was last seen.</summary>
    public float SearchTime = 8f;

    public AudioClip? ShotSound;

    /// <summary>Played as it brings the rifle up before a burst: the player's warning.</summary>
    public AudioClip? WarnSound = AudioClip.Named("click");

    /// <summary>The first shots after it sees the player go wider by this factor, settling to its aim over <see cref="SettleShots"/> shots.</summary>
    public float FirstShotSpread = 2.2f;

    public int SettleShots = 8;

    /// <summary>Each burst at a player who has stayed where he was (within <see cref="ZeroingMove"/> metres) tightens the aim by this share, down to <see cref="ZeroingFloor"/> of it: stand in the open and it finds you; move or take cover and it starts again.</summary>
    public float ZeroingStep = 0.15f;

    public float ZeroingFloor = 0.5f;

    public float ZeroingMove = 1.5f;

    /// <summary>The difficulty's share of the aim, set when it starts.</summary>
    public float DifficultyScale { get; private set; } = 1;

    /// <summary>What the difficulty makes of this soldier, set when it starts.</summary>
    public Fairness Tuning { get; private set; } = ForDifficulty(Difficulty.Normal);

    /// <summary>Rifle up and about to fire (the warning before a burst) or firing one: what the HUD marks.</summary>
    public bool Threatening => _burstArmed && _mode == Mode.Attack && _foeSoldier is null && !Ally;

    /// <summary>In the warning before a burst.</summary>
    public bool Warning => Threatening && Time.Now < _warnUntil;

    private FpsPlayer? _player;
    private Mode _mode = Mode.Idle;
    private Mode _resume = Mode.Idle;
    private Vector3 _goal;
    private bool _run;
    private int _waypoint;
    private bool _begun;
    private float _thinkLeft;
    private bool _seesPlayer;
    private Vector3 _lastSeen;
    private double _lastSeenTime = double.NegativeInfinity;
    private float _fireLeft;
    private int _burstLeft;
    private float _coverLeft;
    private bool _hitSinceCover;
    private float _stepPhase;
    private float _speedNow;
    private float _flashLeft;
    private float _watchTurn;
    private int _blockCheckLeft;
    private Vector3 _sidestep;
    private CoverPoint? _cover;
    private readonly List<CoverPoint> _covers = new();
    private readonly List<NPCSpawner1> _waveSpawners = new();
    private SceneObject? _body;
    private SceneObject? _armL, _armR, _legL, _legR;
    private SceneObject? _muzzle;
    private SceneObject? _tracer;
    private Shape? _tracerShape;
    private bool _burstArmed;
    private double _warnUntil;
    private int _shotsThisSighting;
    private int _zeroing;
    private Vector3 _burstTarget;
    // The soldier it fights, or none when it fights the player (an enemy's first foe).
    private SoldierAI? _foeSoldier;
    private bool _seesFoe;
    private bool _listed;

    public Mode State => _mode;

    public bool SeesPlayer => _seesPlayer;

    /// <summary>The soldier it is fighting now; none while it fights (or looks for) the player.</summary>
    public SoldierAI? FoeSoldier => _foeSoldier;

    /// <summary>Alive, about and not down: one a foe can still aim at.</summary>
    public bool Standing => this.IsAlive() && IsActiveAndEnabled && _mode != Mode.Dead && GetComponent<CharacterDamage>() is not { IsDead: true };

    public int ShotsFired { get; private set; }

    public int ShotsHit { get; private set; }

    public INpcSpawner? Spawner { get => spawner; set => spawner = value; }

    public bool HuntPlayer { get => huntPlayer; set => huntPlayer = value; }

    public bool Spawned { get => spawned; set => spawned = value; }

    public IWaypointGroup? WaypointGroup { get => waypointGroup; set => waypointGroup = value as WaypointGroup; }

    public bool WalkOnPatrol { get => walkOnPatrol; set => walkOnPatrol = value; }

    public bool StandWatch { get => standWatch; set => standWatch = value; }

    public int FirstWaypoint { get => firstWaypoint; set => firstWaypoint = value; }

    public SceneObject? PlayerObject => playerObj;

    protected override void OnCreate()
    {
        _body = SceneObject.Find("Body") ?? SceneObject;
        _armL = Part("ArmL");
        _armR = Part("ArmR");
        _legL = Part("LegL");
        _legR = Part("LegR");
        _muzzle = Part("Muzzle");
        _tracer = SceneObject.Find("Tracer");
        _tracerShape = _tracer?.GetComponent<Shape>();
        _tracer?.SetActive(false);
        FindPlayer();
        // Soldiers spread their thinking over the frames, by the order the game made them in, so
        // a seeded run thinks on the same frames every time.
        _thinkLeft = (KitsContext.Current.SoldiersMade++ & 15) / 60f;
    }

    protected override void OnEnable()
    {
        if (!_listed)
        {
            KitsContext.Current.Soldiers.Add(this);
            _listed = true;
        }
    }

    protected override void OnDisable()
    {
        if (_listed)
        {
            KitsContext.Current.Soldiers.Remove(this);
            _listed = false;
        }
    }

    private SceneObject? Part(string name) => FindDeep(SceneObject, name);

    private static SceneObject? FindDeep(SceneObject root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.Name == name)
            {
                return c;
            }
            if (FindDeep(c, name) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }

    private void FindPlayer()
    {
        if (playerObj is null && SceneObject.Runtime is { } rt)
        {
            playerObj = rt.FindWithTag("Player");
        }
        _player = playerObj?.GetComponent<FpsPlayer>();
    }

    protected override void OnStart()
    {
        FindPlayer();
        // The difficulty sharpens the enemy, not the player's own side.
        Tuning = ForDifficulty(Ally ? Difficulty.Normal : GameDifficulty.Load(Prefs));
        DifficultyScale = Tuning.Accuracy;
        if (_player is not null && !Ally)
        {
            _player.Attackers.Limit = Tuning.Engage;
        }
        Runtime.FindComponents(_covers);
        if (!_begun)
        {
            SpawnNpc();
        }
    }

    /// <summary>Starts from the settings: hunting, patrolling from the first waypoint, or standing watch.</summary>
    public void SpawnNpc()
    {
        _begun = true;
        if (_mode == Mode.Dead)
        {
            return;
        }
        if (huntPlayer && playerObj is not null && !Ally)
        {
            _mode = Mode.Hunt;
            _goal = playerObj.Transform.Position;
            _run = true;
        }
        else if (waypointGroup is { Count: > 0 } group)
        {
            _waypoint = ((firstWaypoint % group.Count) + group.Count) % group.Count;
            _mode = Mode.Patrol;
        }
        else
        {
            _mode = standWatch ? Mode.Watch : Mode.Idle;
        }
        _resume = _mode;
    }

    public void GoToPosition(Vector3 position, bool run)
    {
        if (_mode == Mode.Dead)
        {
            return;
        }
        if (_mode is not Mode.GoTo)
        {
            _resume = _mode is Mode.Attack or Mode.Cover ? _resume : _mode;
        }
        _goal = position;
        _run = run;
        _mode = Mode.GoTo;
    }

    internal void OnHit(Vector3 towardShooter, SoldierAI? shooter = null)
    {
        if (_mode == Mode.Dead)
        {
            return;
        }
        _hitSinceCover = true;
        // A hit gives the shooter away: the soldier who fired becomes its foe, the player otherwise.
        if (shooter is not null && shooter.Ally != Ally)
        {
            _foeSoldier = shooter;
            _lastSeen = shooter.Transform.Position;
            _lastSeenTime = Time.Now;
        }
        else if (_player is not null && !Ally)
        {
            _foeSoldier = null;
            _lastSeen = _player.Transform.Position;
            _lastSeenTime = Time.Now;
        }
        if (_mode != Mode.Cover && FindCover() is { } cover)
        {
            StopBurst();
            _cover = cover;
            _goal = cover.Transform.Position;
            _run = true;
            _coverLeft = CoverTime;
            _mode = Mode.Cover;
        }
    }

    internal void OnKilled()
    {
        if (_mode == Mode.Dead)
        {
            return;
        }
        StopBurst();
        _mode = Mode.Dead;
        _foeSoldier = null;
        // One more of the wave down: the wave spawner that made it takes it off its list.
        if (spawned)
        {
            Runtime.FindComponents(_waveSpawners);
            foreach (var waveSpawner in _waveSpawners)
            {
                if (waveSpawner.SpawnedNpcs.Contains(this))
                {
                    waveSpawner.UnregisterSpawnedNPC(this);
                    break;
                }
            }
            _waveSpawners.Clear();
        }
        _tracer?.SetActive(false);
        if (_cover is not null)
        {
            _cover.Taken = null;
            _cover = null;
        }
    }

    private CoverPoint? FindCover()
    {
        CoverPoint? best = null;
        float bestDistance = CoverSearchRadius * CoverSearchRadius;
        var here = Transform.Position;
        for (int i = 0; i < _covers.Count; i++)
        {
            var c = _covers[i];
            if (!c.IsAlive() || !c.IsActiveAndEnabled || (c.Taken is not null && c.Taken != this))
            {
                continue;
            }
            float d = Vector3.DistanceSquared(here, c.Transform.Position);
            // The scenery's cover faces the player's way in; an ally looks for cover between it and its foe.
            if (d < bestDistance && (!Ally || Shielded(c.Transform.Position)))
            {
                best = c;
                bestDistance = d;
            }
        }
        if (best is not null)
        {
            if (_cover is not null && _cover != best)
            {
                _cover.Taken = null;
            }
            best.Taken = this;
        }
        return best;
    }

    /// <summary>Something solid (not a soldier) stands between a kneeling man at this point and its foe.</summary>
    private bool Shielded(Vector3 at)
    {
        if (_foeSoldier is null && (_player is null || Ally))
        {
            return true;
        }
        var from = at + new Vector3(0, 0.9f, 0);
        var to = FoeChest - from;
        float distance = to.Length();
        return distance > 1e-3f && Physics.Raycast(from, to / distance, distance, out var hit)
            && hit.SceneObject.GetComponentInParent<SoldierAI>() is null && !IsPlayer(hit.SceneObject);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaF;
        if (dt <= 0 || _mode == Mode.Dead)
        {
            return;
        }
        if (_flashLeft > 0)
        {
            _flashLeft -= dt;
            if (_flashLeft <= 0)
            {
                _tracer?.SetActive(false);
            }
        }
        _thinkLeft -= dt;
        if (_thinkLeft <= 0)
        {
            _thinkLeft = 0.2f;
            Think();
        }
        _speedNow = 0;
        switch (_mode)
        {
            case Mode.Patrol:
                Patrol(dt);
                break;
            case Mode.Idle when Ally:
                Advance(dt);
                break;
            case Mode.Watch:
                _watchTurn += dt;
                TurnToward(Transform.Position + Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(new Vector3(0, MathF.Sin(_watchTurn * 0.4f) * 60, 0))), dt * 0.2f);
                break;
            case Mode.GoTo:
                if (MoveTo(_goal, _run, dt))
                {
                    _mode = _resume == Mode.GoTo ? Mode.Idle : _resume;
                }
                break;
            case Mode.Hunt:
                if (playerObj is not null && _player is { IsDead: false })
                {
                    _goal = playerObj.Transform.Position;
                }
                MoveTo(_goal, true, dt, stopAt: 6f);
                break;
            case Mode.Attack:
                Attack(dt);
                break;
            case Mode.Cover:
                InCover(dt);
                break;
        }
        Animate(dt);
    }

    private void Think()
    {
        ChooseFoe();
        if (_seesFoe)
        {
            _lastSeen = FoePosition;
            _lastSeenTime = Time.Now;
            if (_mode is Mode.Patrol or Mode.Watch or Mode.Idle or Mode.Hunt or Mode.GoTo)
            {
                if (_mode != Mode.GoTo)
                {
                    _resume = _mode;
                }
                _mode = Mode.Attack;
                _burstLeft = BurstLength;
                StopBurst();
                // The first shot waits a moment: it has only just seen the player, and its first
                // shots go wide.
                _fireLeft = Tuning.Reaction * Random.Range(0.85f, 1.15f);
                _shotsThisSighting = 0;
                _zeroing = 0;
            }
        }
        else if (_mode == Mode.Attack && Time.Now - _lastSeenTime > 1.5)
        {
            StopBurst();
            // Lost: go and look where the player was.
            _goal = _lastSeen;
            _run = true;
            _mode = Mode.GoTo;
        }
    }

    /// <summary>
    /// Picks what it fights: an enemy the nearest in sight of the player and the allies (the
    /// player when no ally is in sight), an ally the nearest enemy soldier in sight. A foe that
    /// shot it stays its foe while still standing and in sight.
    /// </summary>
    private void ChooseFoe()
    {
        bool player = !Ally && CanSeePlayer();
        float within = player ? Vector3.Distance(Transform.Position, _player!.Transform.Position) : ViewDistance;
        if (_foeSoldier is not null && (!_foeSoldier.Standing || !CanSee(_foeSoldier)))
        {
            _foeSoldier = null;
        }
        _foeSoldier ??= NearestInSight(KitsContext.Current.Soldiers, within);
        _seesFoe = _foeSoldier is not null || player;
        _seesPlayer = _foeSoldier is null && player;
    }

    private SoldierAI? NearestInSight(List<SoldierAI> soldiers, float within)
    {
        SoldierAI? best = null;
        float bestDistance = Math.Min(within, ViewDistance);
        for (int i = soldiers.Count - 1; i >= 0; i--)
        {
            var s = soldiers[i];
            if (!s.IsAlive())
            {
                soldiers.RemoveAt(i);
                continue;
            }
            if (s.Ally == Ally || !s.Standing)
            {
                continue;
            }
            float d = Vector3.Distance(Transform.Position, s.Transform.Position);
            if (d < bestDistance && CanSee(s))
            {
                best = s;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Where its foe stands now: the soldier it fights, or the player.</summary>
    private Vector3 FoePosition => _foeSoldier?.Transform.Position ?? _player?.Transform.Position ?? _lastSeen;

    /// <summary>The point it aims at: the foe's chest.</summary>
    private Vector3 FoeChest => _foeSoldier is { } s
        ? s.Transform.Position + new Vector3(0, 1.2f + s.BodyDrop, 0)
        : _player!.Transform.Position + new Vector3(0, _player.EyeHeight * 0.75f, 0);

    /// <summary>Its foe is gone: down, or (for an ally, or an enemy that fights one) none to fight.</summary>
    private bool FoeGone => _foeSoldier is { } s ? !s.Standing : Ally || _player is null || _player.IsDead;

    private bool CanSee(SoldierAI other)
    {
        var eye = Transform.Position + new Vector3(0, 1.6f + BodyDrop, 0);
        var target = other.Transform.Position + new Vector3(0, 1.3f + other.BodyDrop, 0);
        var otherEye = other.Transform.Position + new Vector3(0, 1.6f + other.BodyDrop, 0);
        return Sees(eye, target, otherEye, null, other);
    }

    private bool CanSeePlayer()
    {
        if (_player is null || _player.IsDead || !_player.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        // Kneeling behind cover its eyes are lower: what it sees then, it sees over the cover.
        var eye = Transform.Position + new Vector3(0, 1.6f + BodyDrop, 0);
        var target = _player.Transform.Position + new Vector3(0, _player.EyeHeight * 0.8f, 0);
        var playerEye = _player.Transform.Position + new Vector3(0, _player.EyeHeight, 0);
        return Sees(eye, target, playerEye, _player, null);
    }

    private bool IsFoe(SceneObject obj, FpsPlayer? player, SoldierAI? soldier) =>
        player is not null ? IsPlayer(obj) : obj.GetComponentInParent<SoldierAI>() == soldier;

    private bool Sees(Vector3 eye, Vector3 target, Vector3 foeEye, FpsPlayer? player, SoldierAI? soldier)
    {
        var to = target - eye;
        float distance = to.Length();
        if (distance > ViewDistance || distance < 1e-3f)
        {
            return false;
        }
        var dir = to / distance;
        bool recentlyHit = Time.Now - _lastSeenTime < 2 && _hitSinceCover;
        if (distance > HearDistance && !recentlyHit)
        {
            var forward = Transform.Forward;
            float cos = MathF.Cos(ViewAngle * 0.5f * MathF.PI / 180);
            if (Vector3.Dot(new Vector3(forward.X, 0, forward.Z), new Vector3(dir.X, 0, dir.Z)) < cos * new Vector2(dir.X, dir.Z).Length())
            {
                return false;
            }
        }
        if (Physics.Raycast(eye, dir, distance, out var hit) && !IsFoe(hit.SceneObject, player, soldier))
        {
            return false;
        }
        // Fair both ways: it sees its foe only where the foe could see its chest (not the
        // sliver of a shoulder past a corner) and so shoot back.
        var chest = Transform.Position + new Vector3(0, 1.2f + BodyDrop, 0);
        var back = chest - foeEye;
        float backDistance = back.Length();
        return backDistance < 1e-3f || !Physics.Raycast(foeEye, back / backDistance, backDistance, out var seen) || Own(seen.SceneObject) || IsFoe(seen.SceneObject, player, soldier);
    }

    /// <summary>An ally with nobody in sight: closer to the nearest enemy soldier, or back to the player when none is left.</summary>
    private void Advance(float dt)
    {
        SoldierAI? nearest = null;
        float nearestDistance = float.MaxValue;
        var soldiers = KitsContext.Current.Soldiers;
        for (int i = 0; i < soldiers.Count; i++)
        {
            var s = soldiers[i];
            if (s.IsAlive() && !s.Ally && s.Standing)
            {
                float d = Vector3.Distance(Transform.Position, s.Transform.Position);
                if (d < nearestDistance)
                {
                    nearest = s;
                    nearestDistance = d;
                }
            }
        }
        if (nearest is not null)
        {
            MoveTo(nearest.Transform.Position, false, dt, stopAt: AdvanceDistance);
        }
        else if (playerObj is not null && _player is { IsDead: false })
        {
            MoveTo(playerObj.Transform.Position, false, dt, stopAt: FollowDistance);
        }
    }

    private float BodyDrop => _body is not null && _body != SceneObject ? _body.Transform.LocalPosition.Y : 0;

    private bool IsPlayer(SceneObject obj) => _player is not null && (obj == _player.SceneObject || obj.GetComponentInParent<FpsPlayer>() == _player);

    private void Patrol(float dt)
    {
        if (waypointGroup is not { Count: > 0 } group)
        {
            _mode = Mode.Idle;
            return;
        }
        if (MoveTo(group.Point(_waypoint), !walkOnPatrol, dt))
        {
            _waypoint = (_waypoint + 1) % group.Count;
        }
    }

    private void Attack(float dt)
    {
        if (FoeGone)
        {
            StopBurst();
            _foeSoldier = null;
            _mode = _resume is Mode.Attack or Mode.Cover ? Mode.Idle : _resume;
            return;
        }
        var target = FoePosition;
        TurnToward(target, dt);
        float distance = Vector3.Distance(Transform.Position, target);
        if (distance > FireRange)
        {
            MoveTo(target, true, dt, stopAt: FireRange * 0.8f);
            return;
        }
        if (CloseTo > 0 && distance > CloseTo && !_burstArmed)
        {
            // Sent at a position: it keeps coming between bursts.
            MoveTo(target, true, dt, stopAt: CloseTo);
        }
        if (!_seesFoe)
        {
            return;
        }
        _fireLeft -= dt;
        if (_fireLeft > 0 || !Facing(target, 20))
        {
            return;
        }
        if (!_burstArmed)
        {
            // Only so many fire at the player at once; the others keep their aim and wait their turn.
            double burst = Tuning.Warning + BurstLength * FireRate + 0.6;
            if (_foeSoldier is null && _player is not null && !_player.Attackers.TryTake(this, Time.Now, Time.Now + burst))
            {
                _fireLeft = 0.25f;
                return;
            }
            // The rifle comes up with a click before the burst: the player's moment to get down.
            _burstArmed = true;
            _warnUntil = Time.Now + Tuning.Warning;
            var at = target;
            _zeroing = Vector3.Distance(at, _burstTarget) <= ZeroingMove ? _zeroing + 1 : 0;
            _burstTarget = at;
            _burstLeft = BurstLength;
            _fireLeft = Tuning.Warning;
            GetComponent<AudioSource>()?.PlayOneShot(WarnSound);
            return;
        }
        Shoot();
        _burstLeft--;
        if (_burstLeft <= 0)
        {
            StopBurst();
            _burstLeft = BurstLength;
            _fireLeft = BurstPause * Random.Range(0.7f, 1.3f);
        }
        else
        {
            _fireLeft = FireRate;
        }
    }

    private void InCover(float dt)
    {
        if (_cover is null)
        {
            _mode = Mode.Attack;
            return;
        }
        if (!MoveTo(_goal, true, dt, stopAt: 0.3f))
        {
            return;
        }
        if (_foeSoldier is not null || (_player is not null && !Ally))
        {
            TurnToward(FoePosition, dt);
        }
        _coverLeft -= dt;
        if (_coverLeft <= 0)
        {
            // Up again: fire from the cover, until the next hit sends it down.
            _hitSinceCover = false;
            _mode = Mode.Attack;
            _burstLeft = BurstLength;
            StopBurst();
            _fireLeft = 0.3f;
        }
    }

    private void Shoot()
    {
        if (_foeSoldier is null && (_player is null || Ally))
        {
            return;
        }
        ShotsFired++;
        var from = _muzzle?.Transform.Position ?? Transform.Position + new Vector3(0, 1.4f, 0);
        var chest = FoeChest;
        var to = chest - from;
        float distance = to.Length();
        if (distance < 1e-3f)
        {
            return;
        }
        float accuracy = Math.Clamp(Accuracy * DifficultyScale, 0, 1);
        float error = (1 - accuracy) * MaxAimError;
        // Wide at first, settling as it finds the range.
        float settle = Math.Clamp(_shotsThisSighting / (float)Math.Max(1, SettleShots), 0, 1);
        error *= FirstShotSpread + (1 - FirstShotSpread) * settle;
        error *= Math.Max(ZeroingFloor, 1 - ZeroingStep * _zeroing);
        _shotsThisSighting++;
        // Roughly normal error around the aim point: two uniform draws added.
        float ex = (Random.Range(-1f, 1f) + Random.Range(-1f, 1f)) * 0.5f * error;
        float ey = (Random.Range(-1f, 1f) + Random.Range(-1f, 1f)) * 0.5f * error;
        var aim = Transform.LookRotation(to / distance, Vector3.UnitY);
        var dir = Vector3.Transform(Vector3.UnitZ, aim * Transform.FromEuler(new Vector3(ey, ex, 0)));
        GetComponent<AudioSource>()?.PlayOneShot(ShotSound);
        Vector3 end = from + dir * FireRange;
        if (Physics.Raycast(from, dir, FireRange, out var hit) && !Own(hit.SceneObject))
        {
            end = hit.Point;
            if (IsPlayer(hit.SceneObject))
            {
                // The player's own side never hurts him.
                if (!Ally)
                {
                    ShotsHit++;
                    _player!.ApplyDamage(Damage * Tuning.Damage, Transform.Position);
                }
            }
            else if (hit.SceneObject.GetComponentInParent<SoldierAI>() is { } other && other.Ally != Ally
                && other.GetComponent<CharacterDamage>() is { IsDead: false } body)
            {
                // Only the other side's soldiers: a round into a comrade is lost in his kit.
                ShotsHit++;
                body.ApplyDamage(SoldierDamage * Tuning.Damage, hit.Point, dir * 3f, hit.SceneObject, this);
            }
        }
        ShowTracer(from, end);
    }

    private bool Own(SceneObject obj) => obj.GetComponentInParent<SoldierAI>() == this;

    /// <summary>The burst ends (or never comes): the turn to fire goes to the next soldier.</summary>
    private void StopBurst()
    {
        _burstArmed = false;
        _player?.Attackers.Release(this);
    }

    private void ShowTracer(Vector3 from, Vector3 to)
    {
        if (_tracer is null || _tracerShape is null)
        {
            return;
        }
        var d = to - from;
        float length = d.Length();
        if (length < 4f)
        {
            return;
        }
        // A streak of a few metres a little way out of the muzzle, never in the target's face.
        var dir = d / length;
        float streak = Math.Min(3f, length * 0.3f);
        _tracer.SetActive(true);
        _tracer.Transform.Position = from + dir * (length * 0.35f);
        _tracer.Transform.Rotation = Transform.LookRotation(dir, Vector3.UnitY);
        _tracerShape.Size = new Vector3(0.02f, 0.02f, streak);
        _flashLeft = 0.06f;
    }

    /// <summary>Walks or runs toward a point; true once there.</summary>
    private bool MoveTo(Vector3 goal, bool run, float dt, float stopAt = 0.6f)
    {
        var here = Transform.Position;
        var flat = new Vector3(goal.X - here.X, 0, goal.Z - here.Z);
        float distance = flat.Length();
        if (distance <= stopAt)
        {
            return true;
        }
        var dir = flat / distance;
        // Around what is in the way, looked for a few times a second: step to the side it opens to.
        if (--_blockCheckLeft <= 0)
        {
            _blockCheckLeft = 6;
            _sidestep = Vector3.Zero;
            var eye = here + new Vector3(0, 0.8f, 0);
            if (Physics.Raycast(eye, dir, 1.4f, out var block) && !Own(block.SceneObject) && !IsPlayer(block.SceneObject))
            {
                var side = new Vector3(dir.Z, 0, -dir.X);
                _sidestep = Vector3.Dot(side, block.Normal) < 0 ? -side : side;
            }
        }
        if (_sidestep != Vector3.Zero)
        {
            dir = Vector3.Normalize(dir * 0.3f + _sidestep);
        }
        float speed = run ? RunSpeed : WalkSpeed;
        float step = Math.Min(distance, speed * dt);
        // Never into a wall, a crate or a container: slide along it instead, or a soldier ends up
        // inside one, out of sight and out of reach, still firing.
        if (WallAhead(here + new Vector3(0, 0.5f, 0), dir, step + 0.35f, out var wall))
        {
            var along = dir - wall.Normal * Vector3.Dot(dir, wall.Normal);
            along.Y = 0;
            if (along.LengthSquared() < 1e-4f)
            {
                _speedNow = 0;
                return false;
            }
            dir = Vector3.Normalize(along);
        }
        TurnToward(here + dir, dt);
        Transform.Position = here + dir * step;
        _speedNow = speed;
        return false;
    }

    // The first solid thing along a ray from the body's middle, past its own parts (a ray that
    // starts inside a box never sees it, so it starts at the middle, not ahead of the body).
    private bool WallAhead(Vector3 from, Vector3 dir, float length, out RaycastHit wall)
    {
        float gone = 0;
        for (int i = 0; i < 4; i++)
        {
            if (!Physics.Raycast(from + dir * gone, dir, length - gone, out wall))
            {
                return false;
            }
            if (!Own(wall.SceneObject) && !IsPlayer(wall.SceneObject))
            {
                return true;
            }
            gone += wall.Distance + 0.02f;
            if (gone >= length)
            {
                return false;
            }
        }
        wall = default;
        return false;
    }

    private void TurnToward(Vector3 point, float dt)
    {
        var to = point - Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-6f)
        {
            return;
        }
        float want = MathF.Atan2(to.X, to.Z) * 180 / MathF.PI;
        float have = Transform.ToEuler(Transform.Rotation).Y;
        float delta = ((want - have) % 360 + 540) % 360 - 180;
        float step = TurnSpeed * dt;
        have += Math.Clamp(delta, -step, step);
        Transform.Rotation = Transform.FromEuler(new Vector3(0, have, 0));
    }

    private bool Facing(Vector3 point, float degrees)
    {
        var to = point - Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-6f)
        {
            return true;
        }
        var forward = Transform.Forward;
        forward.Y = 0;
        return Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(to)) >= MathF.Cos(degrees * MathF.PI / 180);
    }

    // The limbs swing with the pace; in cover it kneels; aiming, the arms come up.
    private void Animate(float dt)
    {
        _stepPhase += dt * _speedNow * 3.2f;
        float swing = _speedNow > 0 ? MathF.Sin(_stepPhase) * (_speedNow > WalkSpeed ? 40 : 25) : 0;
        bool aiming = _mode == Mode.Attack || (_mode == Mode.Cover && _speedNow == 0);
        bool kneel = _mode == Mode.Cover && _speedNow == 0 && _coverLeft > 0;
        SetPitch(_legL, kneel ? -80 : swing);
        SetPitch(_legR, kneel ? 10 : -swing);
        SetPitch(_armL, aiming ? -75 : -swing * 0.8f);
        SetPitch(_armR, aiming ? -85 : swing * 0.8f);
        if (_body is not null && _body != SceneObject)
        {
            _body.Transform.LocalPosition = new Vector3(0, kneel ? -0.4f : 0, 0);
        }
    }

    private static void SetPitch(SceneObject? limb, float degrees)
    {
        if (limb is not null && limb.Parent is not null && !limb.IsRemoved && limb.GetComponent<RagdollPart>() is not { Loose: true })
        {
            limb.Transform.LocalRotation = Transform.FromEuler(new Vector3(degrees, 0, 0));
        }
    }
}

/// <summary>A patrol route: its points are its children, walked in order.</summary>
public sealed class WaypointGroup : Behaviour, IWaypointGroup
{
    public int Count => SceneObject.ChildCount;

    public Vector3 Point(int index) => SceneObject.GetChild(index).Transform.Position;
}

/// <summary>A place behind cover a soldier runs to when hit; one soldier at a time.</summary>
public sealed class CoverPoint : Behaviour
{
    public SoldierAI? Taken { get; internal set; }
}
