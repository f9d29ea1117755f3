/*
 * Decides each frame what the player should do and turns it into button presses and axis values.
 * OnUpdate ends the taps of the frame before, presses Play on a stopped game, then takes one
 * branch: Fight for a soldier in sight, else the place or demolition target from LevelGoal through
 * WalkTo or Shoot, else Walk along the route. Steer turns the view, and the angle it returns
 * decides when to fire and how fast to walk. Buttons go through Hold and Tap, which record what is
 * down, so that HandBack can release it when the bot is disabled.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.Shooter;

/// <summary>
/// Plays the player on foot by itself, for demos and headless runs: walks its route (past the
/// weapons lying about), turns onto the nearest soldier in sight, aims, fires, reloads and takes
/// the weapon that suits the distance. It works the controls only (the named inputs of walking,
/// looking and shooting), as a player would. Off unless enabled.
/// </summary>
public sealed class ShooterBot : Behaviour
{
    /// <summary>Set by the app's --autoplay: every bot on foot switches itself on as it is created.</summary>
    public static bool EngageAll { get => KitsContext.Current.FootBotsEngageAll; set => KitsContext.Current.FootBotsEngageAll = value; }

    /// <summary>The points walked in turn while nobody is in sight.</summary>
    [BoundByName]
    public WaypointGroup? Route;

    /// <summary>Farthest a soldier is engaged from.</summary>
    public float EngageRange = 55f;

    /// <summary>Fires once the aim is this close to the target's middle, degrees.</summary>
    public float FireAngle = 1.6f;

    /// <summary>Walks up to soldiers farther than this.</summary>
    public float CloseIn = 30f;

    /// <summary>Press the level's Play button when the game waits for it.</summary>
    [BoundByName]
    public bool PressPlay = true;

    private FpsPlayer? _player;
    private SoldierAI? _target;
    /// <summary>
    /// Seconds until the next search for a target; a target that is lost or down is replaced
    /// without waiting for it.
    /// </summary>
    private float _scanLeft;
    private int _waypoint;
    /// <summary>
    /// The last order given for the trigger, not the state of the input: after a Tap it stays true
    /// until a Hold with false clears it, even though the input itself is released at the next
    /// update.
    /// </summary>
    private bool _fireHeld;
    /// <summary>
    /// Inputs pressed by Hold and not yet released; Tap's presses are kept apart in the list below,
    /// since they end by themselves.
    /// </summary>
    private readonly HashSet<string> _held = new();
    private readonly List<string> _releaseNext = new();
    /// <summary>
    /// Walk and WalkTo both measure progress from this position and share the stuck timer below.
    /// </summary>
    private Vector3 _lastPosition;
    private float _stuckFor;
    private float _strafe;
    private float _aimHeight = 1.2f;
    private float _detourLeft;
    private int _detourSide = 1;
    /// <summary>
    /// Detours not yet worked off by free walking: the count sets how long the next one lasts and
    /// to which side it goes.
    /// </summary>
    private int _detours;

    public SoldierAI? CurrentTarget => _target;

    protected override void OnCreate()
    {
        if (EngageAll)
        {
            Enabled = true;
        }
    }

    /// <summary>
    /// Prefers the player on its own object, else takes one found in the scene; with neither,
    /// OnUpdate does no more than keep the trigger up.
    /// </summary>
    protected override void OnStart() => _player = GetComponent<FpsPlayer>() ?? Runtime.FindComponent<FpsPlayer>();

    protected override void OnDisable() => HandBack();

    protected override void OnUpdate()
    {
        // Runs before any early return, so a tapped button comes up on the next update even if the
        // game has since stopped or the player has died.
        foreach (var name in _releaseNext)
        {
            Input.Release(name);
        }
        _releaseNext.Clear();
        // Has to come before the guard below, which ends the update when no time passes.
        if (PressPlay && Time.TimeScale == 0 && TQGame_Manager.instance is { } manager
            && manager.PlayButton.IsAlive() && manager.PlayButton.ActiveInHierarchy
            && manager.PlayButton.GetComponent<Button>() is { } play)
        {
            play.OnClick.Invoke();
            return;
        }
        float dt = Time.DeltaF;
        if (_player is null || _player.IsDead || _player.MenuShown || _player.Restarting || dt <= 0 || _player.View is not { } view)
        {
            // Nobody to steer, or no time passing: the trigger must not stay down through a menu,
            // a death or a restart.
            Hold(PlayerWeapons.FireInput, false);
            return;
        }
        _scanLeft -= dt;
        if (_scanLeft <= 0 || _target is null || !Alive(_target))
        {
            // Four searches a second while a target stands, so one that slips behind cover may be
            // aimed at for up to a quarter of a second more. Without a target the search runs
            // every frame.
            _scanLeft = 0.25f;
            _target = FindTarget(view);
        }
        var weapons = _player.PlayerWeapons;
        if (_target is not null)
        {
            Fight(view, weapons, dt);
        }
        else if (LevelGoal(view) is { } goal)
        {
            Hold(PlayerWeapons.FireInput, false);
            // Fires from within 30 metres with a clear line; otherwise it keeps walking toward the
            // target's place.
            if (goal.Target is { } demolish && Vector3.Distance(view.Transform.Position, demolish.Transform.Position) < 30 && InSight(view, demolish))
            {
                Shoot(view, weapons, demolish.Transform.Position + new Vector3(0, 2.5f, 0), dt);
            }
            else
            {
                Hold(WeaponPivot.AimInput, false);
                WalkTo(view, goal.Place, dt, goal.Stay);
            }
        }
        else
        {
            Hold(WeaponPivot.AimInput, false);
            Hold(PlayerWeapons.FireInput, false);
            Walk(view, dt);
            // With no target and no level goal, tops up a magazine less than half full, provided
            // there is a spare one.
            if (weapons?.Current is { } w && w.ammo < w.MagazineSize / 2 && w.magazines > 0 && !weapons.Reloading)
            {
                Tap(PlayerWeapons.ReloadInput);
            }
        }
    }

    private void Fight(FpsCamera view, PlayerWeapons? weapons, float dt)
    {
        var eye = view.Transform.Position;
        // Aims at the height FindTarget last found visible on this soldier, so it fires at the
        // head of one whose chest is hidden.
        var aimPoint = _target!.Transform.Position + new Vector3(0, _aimHeight, 0);
        float distance = Vector3.Distance(eye, aimPoint);
        float error = Steer(view, aimPoint, dt);
        // Close in on far soldiers, back off from one right on top (a round fired from inside
        // him misses), otherwise step sideways a little to spoil their aim.
        Input.SetAxis(FpsPlayer.MoveYInput, distance > CloseIn ? 1 : distance < 3 ? -1 : 0);
        // A clock for the sidestep only: the sine swings left and right about once in 4.8 seconds,
        // at no more than 0.6 of full deflection.
        _strafe += dt;
        Input.SetAxis(FpsPlayer.MoveXInput, distance > CloseIn ? 0 : MathF.Sin(_strafe * 1.3f) * 0.6f);
        Hold(FpsPlayer.RunInput, false);
        if (weapons is null)
        {
            return;
        }
        ChooseWeapon(weapons, distance);
        var w = weapons.Current;
        if (w is null || weapons.Switching || weapons.Reloading)
        {
            // Lets go of the trigger while no round can be meant, so a held burst does not run on
            // into the next weapon or magazine.
            Hold(PlayerWeapons.FireInput, false);
            return;
        }
        if (w.ammo == 0)
        {
            Hold(PlayerWeapons.FireInput, false);
            Tap(PlayerWeapons.ReloadInput);
            return;
        }
        Hold(WeaponPivot.AimInput, distance > 12);
        // The allowed error shrinks with distance: the body is about half a metre wide.
        float allowed = Math.Max(FireAngle * 0.4f, Math.Min(FireAngle, MathF.Atan2(0.3f, distance) * 180 / MathF.PI));
        // With FireAngle at 1.6, the limit is 1.6 degrees at 10 metres (1.72 capped), 0.86 at 20,
        // and 0.64 at 30, where the floor of 0.4 times FireAngle replaces 0.57. Without the floor,
        // far targets would demand an ever finer aim.
        bool onTarget = error <= allowed;
        if (w.Automatic)
        {
            Hold(PlayerWeapons.FireInput, onTarget);
        }
        else if (onTarget && !_fireHeld)
        {
            // A weapon that is not automatic needs a fresh press for each round: this frame taps,
            // the next finds _fireHeld set and clears it in the last branch, and the one after can
            // tap again.
            Tap(PlayerWeapons.FireInput);
        }
        else
        {
            Hold(PlayerWeapons.FireInput, false);
        }
    }

    // ----- a level's objectives: walk to the current one's place; with none, go after the soldiers -----

    private (Vector3 Place, DemolitionTarget? Target, bool Stay)? LevelGoal(FpsCamera view)
    {
        // The handler is reached through a static, so one that belongs to another runtime is
        // ignored.
        if (TQObjective_Handler.instance is not { IsStarted: true } handler || handler.SceneObject.Runtime != Runtime)
        {
            return null;
        }
        if (ObjectivePlaces.Current(Runtime) is { } place)
        {
            DemolitionTarget? target = null;
            bool stay = false;
            var all = Runtime.Components;
            for (int i = 0; i < all.Count; i++)
            {
                // The objective gives only a point, so what to do there is found by looking for a
                // demolition target or hold zone within half a metre of it.
                if (all[i] is DemolitionTarget { IsActiveAndEnabled: true, Destroyed: false } d && Vector3.Distance(d.Transform.Position, place) < 0.5f)
                {
                    target = d;
                }
                else if (all[i] is HoldZone { IsActiveAndEnabled: true } h && Vector3.Distance(h.Transform.Position, place) < 0.5f)
                {
                    stay = true;
                }
            }
            return (place, target, stay);
        }
        // An objective to kill has no place of its own: the goal is the nearest soldier, seen or
        // not. OnUpdate asks only when FindTarget found nobody, so this brings the bot to where it
        // can see one.
        if (ObjectivePlaces.CurrentType(Runtime) == ObjectiveTypes.Kill && NearestSoldier(view) is { } soldier)
        {
            var at = soldier.Transform.Position;
            var to = at - view.Transform.Position;
            to.Y = 0;
            // The lower bound keeps Normalize from a zero vector when the soldier is straight
            // above or below.
            if (to.Length() < 6 && to.LengthSquared() > 1e-4f)
            {
                // Near but out of sight (the other side of a container): go round, one way for a
                // few seconds, then the other.
                var side = Vector3.Normalize(new Vector3(to.Z, 0, -to.X));
                // Changes sign every 4 seconds: 1 from 0 to 4, -1 from 4 to 8. With the soldier 4
                // metres ahead along Z, the goal lies 5 metres to his +X side, then 5 metres to
                // his -X side.
                float way = (int)(Time.Now / 4) % 2 == 0 ? 1 : -1;
                return (at + side * 5 * way, null, false);
            }
            return (at, null, false);
        }
        return null;
    }

    /// <summary>
    /// Takes neither range nor line of sight into account, unlike FindTarget, because its result is
    /// walked to and not fired at.
    /// </summary>
    private SoldierAI? NearestSoldier(FpsCamera view)
    {
        SoldierAI? best = null;
        float bestDistance = float.MaxValue;
        var all = Runtime.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is SoldierAI s && Alive(s))
            {
                float d = Vector3.Distance(s.Transform.Position, view.Transform.Position);
                if (d < bestDistance)
                {
                    best = s;
                    bestDistance = d;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Tests the line to the same point, 2.5 metres above the target's origin, that OnUpdate passes
    /// to Shoot; change both together. A ray that meets nothing counts as clear, as does one that
    /// meets the target's own parts.
    /// </summary>
    private bool InSight(FpsCamera view, DemolitionTarget target)
    {
        var eye = view.Transform.Position;
        var to = target.Transform.Position + new Vector3(0, 2.5f, 0) - eye;
        float d = to.Length();
        return !Physics.Raycast(eye, to / d, d, out var hit) || hit.SceneObject.GetComponentInParent<DemolitionTarget>() == target;
    }

    /// <summary>Aims at a point and fires at it when on it (a target that is no soldier).</summary>
    private void Shoot(FpsCamera view, PlayerWeapons? weapons, Vector3 point, float dt)
    {
        float error = Steer(view, point, dt);
        Input.SetAxis(FpsPlayer.MoveYInput, 0);
        Input.SetAxis(FpsPlayer.MoveXInput, 0);
        Hold(FpsPlayer.RunInput, false);
        // These early returns leave the trigger alone: OnUpdate has already let go of it before
        // calling.
        if (weapons?.Current is not { } w || weapons.Switching || weapons.Reloading)
        {
            return;
        }
        if (w.ammo == 0)
        {
            Tap(PlayerWeapons.ReloadInput);
            return;
        }
        Hold(WeaponPivot.AimInput, true);
        bool on = error <= FireAngle;
        if (w.Automatic)
        {
            Hold(PlayerWeapons.FireInput, on);
        }
        else if (on && !_fireHeld)
        {
            Tap(PlayerWeapons.FireInput);
        }
        else
        {
            Hold(PlayerWeapons.FireInput, false);
        }
    }

    private void WalkTo(FpsCamera view, Vector3 goal, float dt, bool stay)
    {
        if (_player is null)
        {
            return;
        }
        var here = _player.Transform.Position;
        var flat = new Vector3(goal.X - here.X, 0, goal.Z - here.Z);
        // Measured on the ground only, so a goal at another height can still be reached. A place
        // to stay at is satisfied from 0.8 metres, any other only from 0.3.
        if (flat.Length() < (stay ? 0.8f : 0.3f))
        {
            Input.SetAxis(FpsPlayer.MoveYInput, 0);
            Input.SetAxis(FpsPlayer.MoveXInput, 0);
            Hold(FpsPlayer.RunInput, false);
            return;
        }
        // Looks at the goal's direction at eye height, which keeps the view level whatever the
        // goal's own height.
        float error = Steer(view, new Vector3(goal.X, view.Transform.Position.Y, goal.Z), dt);
        float moved = Vector3.Distance(here, _lastPosition);
        _lastPosition = here;
        // Slower than 0.3 metres a second counts as stuck: the timer gains dt in such a frame and
        // loses dt in any other, so a brief stumble fades away.
        _stuckFor = moved < 0.3f * dt ? _stuckFor + dt : Math.Max(0, _stuckFor - dt);
        if (_detourLeft <= 0 && _stuckFor > 0.3f)
        {
            // Against a wall: go round it, sideways and a little back, for a while; the next time
            // the other way, so a corner never holds it for good.
            _detourLeft = 1.2f + 0.4f * _detours;
            _detourSide = _detours % 2 == 0 ? 1 : -1;
            _detours++;
            _stuckFor = 0;
        }
        if (_detourLeft > 0)
        {
            _detourLeft -= dt;
            Input.SetAxis(FpsPlayer.MoveXInput, _detourSide);
            // Backs off until 0.9 seconds are left, then presses forward past the obstacle. The
            // first detour lasts 1.2 seconds, about 0.3 of them backward; one started with a count
            // of 1 lasts 1.6, about 0.7 backward.
            Input.SetAxis(FpsPlayer.MoveYInput, _detourLeft > 0.9f ? -0.3f : 0.4f);
            Hold(FpsPlayer.RunInput, true);
            return;
        }
        // Each frame faster than 2 metres a second takes one detour off the count, so after a free
        // stretch the next obstacle gets a short detour again.
        if (moved > 2 * dt)
        {
            _detours = Math.Max(0, _detours - 1);
        }
        // Far off course it only creeps while the view comes round, so it does not walk wide of
        // the goal.
        Input.SetAxis(FpsPlayer.MoveYInput, error < 40 ? 1 : 0.2f);
        Input.SetAxis(FpsPlayer.MoveXInput, 0);
        Hold(FpsPlayer.RunInput, flat.Length() > 6 && error < 20);
    }

    private void ChooseWeapon(PlayerWeapons weapons, float distance)
    {
        int want = -1;
        for (int i = 0; i < weapons.weapons.Count; i++)
        {
            var w = weapons.weapons[i];
            // A weapon without a round in it or in reserve is passed over, so it does not switch
            // to one it could not fire.
            if (!w.Owned || (w.ammo == 0 && w.magazines == 0))
            {
                continue;
            }
            // The shotgun up close, the rifle farther, the pistol when nothing else is left.
            int score = w.WeaponName switch
            {
                "Shotgun" => distance < 9 ? 3 : 0,
                "Rifle" => 2,
                _ => 1,
            };
            // Only a higher score replaces the choice, so the earlier slot wins a tie. At 5 metres
            // the shotgun's 3 beats the rifle's 2; at 20 its 0 loses even to a pistol, yet it is
            // still taken if nothing else has rounds.
            if (want < 0 || score > Score(weapons.weapons[want], distance))
            {
                want = i;
            }
        }
        // The position in the weapon list doubles as the index of the slot input, so a choice
        // beyond the slot inputs is not tapped.
        if (want >= 0 && want != weapons.currentWeapon && !weapons.Switching && want < PlayerWeapons.SlotInputs.Length)
        {
            Tap(PlayerWeapons.SlotInputs[want]);
        }
    }

    /// <summary>
    /// Must give the same values as the switch in ChooseWeapon, which compares its own score with
    /// this one.
    /// </summary>
    private static int Score(FpsWeapon w, float distance) => w.WeaponName switch
    {
        "Shotgun" => distance < 9 ? 3 : 0,
        "Rifle" => 2,
        _ => 1,
    };

    private void Walk(FpsCamera view, float dt)
    {
        if (Route is not { Count: > 0 } route || _player is null)
        {
            Input.SetAxis(FpsPlayer.MoveYInput, 0);
            Input.SetAxis(FpsPlayer.MoveXInput, 0);
            return;
        }
        var here = _player.Transform.Position;
        var goal = route.Point(_waypoint);
        var flat = new Vector3(goal.X - here.X, 0, goal.Z - here.Z);
        if (flat.Length() < 1.0f)
        {
            _waypoint = (_waypoint + 1) % route.Count;
            return;
        }
        // Looks as far above the point as the eye is above the player's origin, so the view
        // follows a slope up or down instead of dropping to the ground.
        float error = Steer(view, goal + new Vector3(0, view.Transform.Position.Y - here.Y, 0), dt);
        Input.SetAxis(FpsPlayer.MoveYInput, error < 40 ? 1 : 0.2f);
        // Stuck on a wall: sidestep for a moment.
        float moved = Vector3.Distance(here, _lastPosition);
        _lastPosition = here;
        _stuckFor = moved < 0.3f * dt ? _stuckFor + dt : Math.Max(0, _stuckFor - dt);
        Input.SetAxis(FpsPlayer.MoveXInput, _stuckFor > 0.5f ? 1 : 0);
        // Two seconds without enough progress give the point up for the next one, so an
        // unreachable point cannot stop the round.
        if (_stuckFor > 2)
        {
            _stuckFor = 0;
            _waypoint = (_waypoint + 1) % route.Count;
        }
        Hold(FpsPlayer.RunInput, flat.Length() > 8 && error < 20);
    }

    /// <summary>Turns the view toward a point with the look inputs; returns the angle still to go, degrees.</summary>
    private float Steer(FpsCamera view, Vector3 point, float dt)
    {
        var to = point - view.Transform.Position;
        float wantYaw = MathF.Atan2(to.X, to.Z) * 180 / MathF.PI;
        float wantPitch = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * 180 / MathF.PI;
        // Wraps the difference into -180 to 180 so the turn goes the short way: wanted 170 with
        // the view at -170 gives 340, which becomes -20. Adding 540 keeps the second remainder
        // positive for negative differences too.
        float yawError = ((wantYaw - view.Yaw) % 360 + 540) % 360 - 180;
        float pitchError = wantPitch - view.Pitch;
        // The turn a full deflection makes in this frame; the floor keeps the divisions below from
        // dividing by zero.
        float perFrame = Math.Max(1e-3f, view.StickSpeed * dt);
        // Asks for 60 percent of the remaining angle, so the view settles on the point without
        // swinging past. With 3 degrees a frame at full deflection and 2 to go, the axis is 0.4
        // and the turn 1.2.
        Input.SetAxis(FpsCamera.LookXInput, Math.Clamp(yawError * 0.6f / perFrame, -1, 1));
        Input.SetAxis(FpsCamera.LookYInput, Math.Clamp(pitchError * 0.6f / perFrame, -1, 1));
        return MathF.Sqrt(yawError * yawError + pitchError * pitchError);
    }

    // Heights looked at on a soldier, chest first: one kneeling behind cover shows only his head.
    private static ReadOnlySpan<float> LookHeights => [1.2f, 1.5f, 0.9f];

    /// <summary>
    /// Returns the nearest soldier visible at one of the look heights, or null, and leaves the
    /// height in _aimHeight for Fight.
    /// </summary>
    private SoldierAI? FindTarget(FpsCamera view)
    {
        SoldierAI? best = null;
        float bestScore = float.MaxValue;
        float bestHeight = 1.2f;
        var eye = view.Transform.Position;
        var all = Runtime.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not SoldierAI s || !Alive(s))
            {
                continue;
            }
            foreach (float h in LookHeights)
            {
                var to = s.Transform.Position + new Vector3(0, h, 0) - eye;
                float d = to.Length();
                if (d > EngageRange || d < 1e-3f)
                {
                    // Out of range at one height is taken as out of range for the soldier, so the
                    // other heights are not tried.
                    break;
                }
                // Something other than this soldier is in the way, another soldier included: try
                // the next height.
                if (Physics.Raycast(eye, to / d, d, out var hit) && hit.SceneObject.GetComponentInParent<SoldierAI>() != s)
                {
                    continue;
                }
                if (d < bestScore)
                {
                    best = s;
                    bestScore = d;
                    bestHeight = h;
                }
                // The first visible height settles it, which is why the order of LookHeights is
                // the order of preference.
                break;
            }
        }
        _aimHeight = bestHeight;
        return best;
    }

    /// <summary>
    /// What may be targeted, not only what lives: allies, inactive soldiers and those without a
    /// CharacterDamage are refused too.
    /// </summary>
    private static bool Alive(SoldierAI s) =>
        s.IsAlive() && !s.Ally && s.IsActiveAndEnabled && s.State != SoldierAI.Mode.Dead && s.GetComponent<CharacterDamage>() is { IsDead: false };

    /// <summary>
    /// Can be called every frame with the same value: the set lets only a change through as a press
    /// or release.
    /// </summary>
    private void Hold(string input, bool on)
    {
        if (on && _held.Add(input))
        {
            Input.Press(input);
        }
        else if (!on && _held.Remove(input))
        {
            Input.Release(input);
        }
        if (input == PlayerWeapons.FireInput)
        {
            _fireHeld = on;
        }
    }

    /// <summary>Down this frame, up the next.</summary>
    private void Tap(string input)
    {
        // An input already down is left as it is: putting a held one on the release list would
        // bring it up while _held still counts it as down.
        if (_held.Contains(input) || _releaseNext.Contains(input))
        {
            return;
        }
        Input.Press(input);
        _releaseNext.Add(input);
        if (input == PlayerWeapons.FireInput)
        {
            _fireHeld = true;
        }
    }

    private void HandBack()
    {
        // With the component or its runtime gone there is nothing left to hand the inputs back to.
        if (!this.IsAlive() || SceneObject.Runtime is null)
        {
            return;
        }
        foreach (var name in _held)
        {
            Input.Release(name);
        }
        _held.Clear();
        foreach (var name in _releaseNext)
        {
            Input.Release(name);
        }
        _releaseNext.Clear();
        // NaN and not 0, because 0 is what the bot itself writes to keep an axis still.
        Input.SetAxis(FpsPlayer.MoveXInput, float.NaN);
        Input.SetAxis(FpsPlayer.MoveYInput, float.NaN);
        Input.SetAxis(FpsCamera.LookXInput, float.NaN);
        Input.SetAxis(FpsCamera.LookYInput, float.NaN);
    }
}
