using System.Numerics;
using Ironwing.Engine;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Kits.Autoplay;

/// <summary>
/// Plays the game the way a person does, to show that a person can win it. In flight it sees
/// only the <see cref="FlightHudModel"/> (what the HUD draws: the target's box and lead mark,
/// edge arrows, the aim circle and the sight, the horizon and ladder, height and warnings) and
/// acts only through the mouse and the keys of the input map, within a person's limits: a
/// reaction time drawn between 200 and 350 ms for every look at the screen, pointer moves that
/// take as long as Fitts's law says and land a few per cent off, an aim error of about 2
/// degrees redrawn at every look, keys held at least 100 ms and no more than 8 presses a second.
/// Menus and dialogs it clicks like a person too, on the button the <see cref="MenuNavigator"/>
/// names. It flies with mouse aim, the desktop's default control.
/// </summary>
public sealed class HumanDriver
{
    public const double MinReaction = 0.20;
    public const double MaxReaction = 0.35;

    /// <summary>A tap lasts at least this long.</summary>
    public const double MinHold = 0.10;

    /// <summary>Distinct presses come at least this far apart (8 a second).</summary>
    public const double MinPressGap = 0.125;

    public const float AimErrorDegrees = 2f;

    /// <summary>Fitts's law, T = a + b log2(D/W + 1), seconds.</summary>
    public const double FittsA = 0.1;
    public const double FittsB = 0.12;

    /// <summary>Pointer landing error, a share of the distance moved (one standard deviation).</summary>
    public const float LandingError = 0.04f;

    public const string FireKey = "left ctrl";
    public const string FasterKey = "left shift";
    public const string SlowerKey = "z";
    public const string ClickButton = "mouse 0";
    public const string NextWeaponKey = "tab";

    private readonly GameRuntime _runtime;
    private readonly GameRandom _random;
    private readonly MenuNavigator _menus;
    private readonly FlightHudModel _hud;

    private double _now;
    private Vector2 _pointer = new(640, 360);

    // The pointer's current movement.
    private Vector2 _moveFrom;
    private Vector2 _moveTo;
    private double _moveStart;
    private double _moveEnd;

    // Keys: when each went down, and the last press of any.
    private readonly Dictionary<string, double> _heldSince = new(StringComparer.Ordinal);
    private double _lastPress = double.NegativeInfinity;

    // Menus: the button being aimed at, when it was seen, what the hand is doing about it.
    private object? _menuTarget;
    private double _menuSeen;
    private double _menuReaction;
    private int _menuPhase;
    private double _menuPhaseAt;

    // Flight: the next look at the screen, and what was seen at the last look, acted on after the reaction.
    private double _nextLook;
    private Percept? _pending;
    private double _actAt;
    private bool _wantFire;
    private int _throttle;
    private int _lastDistance;
    private bool _wantSwitch;
    private double? _closeSince;
    private double _extendUntil = double.NegativeInfinity;
    private double _missilesEmptyAt = double.NegativeInfinity;
    private Vector2? _lastGoal;
    private double _lastGoalAt;

    /// <summary>How much of a mark's seen drift the eye follows ahead.</summary>
    private const float PredictShare = 1;

    /// <summary>Where it goes from the main menu.</summary>
    public AutoplayRoute Route
    {
        get => _menus.Route;
        set => _menus.Route = value;
    }

    public HumanDriver(GameRuntime runtime, int seed)
    {
        _runtime = runtime;
        _random = new GameRandom(unchecked(seed * 7919 + 17));
        _menus = new MenuNavigator(runtime);
        _hud = FlightHudModel.Of(runtime);
        _moveTo = _moveFrom = _pointer;
    }

    /// <summary>Receives a line per decision, for looking into a run.</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>Presses made so far, with the time of each (for tests of the limits).</summary>
    public List<(double Time, string Key)> Presses { get; } = new();

    /// <summary>Reaction times drawn so far, seconds.</summary>
    public List<double> Reactions { get; } = new();

    public void BeforeFrame(long frame)
    {
        _now = _runtime.Time.RealNow;
        var input = _runtime.Input;
        _runtime.Ui.Layout();
        if (_menus.FullScreenAdUp)
        {
            // An ad over the game: wait for its close button, then close it like any button.
            ReleaseFlightKeys();
            if (_menus.AdCloseButton() is { } close)
            {
                Menu(_menus, close);
            }
        }
        else if (_menus.NextButton() is { } button && _menus.Clickable(button))
        {
            ReleaseFlightKeys();
            Menu(button, button.ScreenRect);
        }
        else
        {
            _menuTarget = null;
            Hold(ClickButton, false);
            if (_hud.Visible)
            {
                Fly();
            }
            else
            {
                ReleaseFlightKeys();
                _pending = null;
            }
        }
        StepPointer();
        if (!_runtime.App.CursorCaptured)
        {
            // A free pointer stays in the window.
            _pointer = Vector2.Clamp(_pointer, Vector2.Zero, new Vector2(_runtime.App.ScreenWidth - 1, _runtime.App.ScreenHeight - 1));
            if (_now >= _moveEnd)
            {
                _moveTo = _pointer;
            }
        }
        input.MousePosition = _pointer;
    }

    private double Reaction()
    {
        double r = _random.Range((float)MinReaction, (float)MaxReaction);
        Reactions.Add(r);
        return r;
    }

    private float Gaussian()
    {
        // Box-Muller from two uniform draws.
        float u1 = Math.Max(1e-6f, _random.Value);
        float u2 = _random.Value;
        return MathF.Sqrt(-2 * MathF.Log(u1)) * MathF.Cos(2 * MathF.PI * u2);
    }

    // ----- the hand -----

    /// <summary>Starts a pointer move to a point, taking Fitts's time for a target of that width and landing a little off.</summary>
    private void MoveTo(Vector2 goal, float width)
    {
        var from = _pointer;
        float distance = Vector2.Distance(from, goal);
        if (distance < 1)
        {
            return;
        }
        var miss = new Vector2(Gaussian(), Gaussian()) * (LandingError * distance);
        _moveFrom = from;
        _moveTo = goal + miss;
        _moveStart = _now;
        _moveEnd = _now + FittsA + FittsB * Math.Log2(distance / Math.Max(width, 1) + 1);
    }

    private void StepPointer()
    {
        if (_now >= _moveEnd)
        {
            _pointer = _moveTo;
            return;
        }
        double s = Math.Clamp((_now - _moveStart) / Math.Max(_moveEnd - _moveStart, 1e-6), 0, 1);
        // A smooth, bell-shaped speed profile (minimum jerk).
        float k = (float)(s * s * s * (10 - 15 * s + 6 * s * s));
        _pointer = Vector2.Lerp(_moveFrom, _moveTo, k);
    }

    private bool Moving => _now < _moveEnd;

    /// <summary>Holds or lets go of a key, never shorter than a tap and never faster than a person presses.</summary>
    private void Hold(string key, bool want)
    {
        var input = _runtime.Input;
        bool held = _heldSince.TryGetValue(key, out double since);
        if (want && !held && _now - _lastPress >= MinPressGap)
        {
            input.Press(key);
            _heldSince[key] = _now;
            _lastPress = _now;
            Presses.Add((_now, key));
        }
        else if (!want && held && _now - since >= MinHold)
        {
            input.Release(key);
            _heldSince.Remove(key);
        }
    }

    private void ReleaseFlightKeys()
    {
        Hold(NextWeaponKey, false);
        _wantSwitch = false;
        Hold(FireKey, false);
        Hold(FasterKey, false);
        Hold(SlowerKey, false);
        _wantFire = false;
        _throttle = 0;
    }

    // ----- menus and dialogs -----

    private void Menu(object target, RectF rect)
    {
        if (!ReferenceEquals(target, _menuTarget))
        {
            _menuTarget = target;
            _menuSeen = _now;
            _menuReaction = Reaction();
            _menuPhase = 0;
        }
        switch (_menuPhase)
        {
            case 0 when _now >= _menuSeen + _menuReaction:
                MoveTo(rect.Center, Math.Min(rect.Width, rect.Height));
                _menuPhase = 1;
                break;
            case 1 when !Moving:
                if (rect.Contains(_pointer))
                {
                    Hold(ClickButton, true);
                    _menuPhase = 2;
                    _menuPhaseAt = _now;
                }
                else
                {
                    // Landed beside it: look again and correct.
                    _menuPhase = 0;
                    _menuSeen = _now;
                    _menuReaction = Reaction();
                }
                break;
            case 2 when _now - _menuPhaseAt >= MinHold + 0.03:
                Hold(ClickButton, false);
                if (target is Button clicked)
                {
                    _menus.Clicked(clicked);
                }
                _menuPhase = 3;
                _menuPhaseAt = _now;
                break;
            case 3 when _now - _menuPhaseAt >= 0.6:
                // Still showing after the click: try again.
                _menuTarget = null;
                break;
        }
    }

    // ----- flying -----

    /// <summary>What one look at the HUD takes in.</summary>
    private sealed record Percept(
        Vector2 Aim, bool AimShown, Vector2 Sight, Vector2 Pointer,
        bool OnScreen, Vector2 TargetAt, float TargetSize, bool LeadShown, Vector2 Lead, int Distance,
        bool Arrow, float ArrowAngle, bool AnyTarget,
        int Altitude, bool Low, bool HorizonShown, float HorizonY, float PixelsPerDegree, double At,
        string Weapon, int Ammo, bool Locked);

    private Percept Look()
    {
        var m = _hud;
        bool onScreen = false;
        Vector2 at = default;
        float size = 30;
        foreach (var mk in m.Markers)
        {
            if (mk.Selected)
            {
                onScreen = true;
                at = mk.Screen;
                size = mk.Size;
            }
        }
        bool arrow = false;
        float angle = 0;
        foreach (var a in m.Arrows)
        {
            if (a.Selected)
            {
                arrow = true;
                angle = a.Angle;
            }
        }
        // The ladder's rungs, ten degrees apart, give the scale of the view.
        float ppd = 10;
        if (m.Ladder.Count >= 2)
        {
            float gap = MathF.Abs(m.Ladder[1].From.Y - m.Ladder[0].From.Y);
            int step = Math.Abs(m.Ladder[1].Degrees - m.Ladder[0].Degrees);
            if (gap > 1 && step > 0)
            {
                ppd = gap / step;
            }
        }
        float horizonY = m.HorizonShown ? (m.HorizonFrom.Y + m.HorizonTo.Y) / 2 : m.Height / 2f;
        return new Percept(m.Aim, m.AimShown, m.Sight, _pointer, onScreen, at, size, m.LeadShown, m.Lead, m.TargetDistance,
            arrow, angle, m.TargetId >= 0, m.Altitude, m.PullUp || m.LowAltitude, m.HorizonShown, horizonY, ppd, _now, m.Weapon, m.Ammo, m.Lock == HudLock.Locked);
    }

    private void Fly()
    {
        if (_pending is { } seen && _now >= _actAt)
        {
            _pending = null;
            Act(seen);
        }
        if (_now >= _nextLook)
        {
            double r = Reaction();
            _pending = Look();
            _actAt = _now + r;
            // Eyes back on the screen once this answer is under way.
            _nextLook = _now + r;
        }
        Hold(FireKey, _wantFire);
        Hold(FasterKey, _throttle > 0);
        Hold(SlowerKey, _throttle < 0);
        Hold(NextWeaponKey, _wantSwitch);
    }

    private void Act(Percept p)
    {
        var aim = p.AimShown ? p.Aim : p.Sight;
        Vector2 want;
        float width;
        if (p.OnScreen)
        {
            want = p.LeadShown ? p.Lead : p.TargetAt;
            width = Math.Max(p.TargetSize, 20);
        }
        else if (p.Arrow)
        {
            // Off the screen: a big sweep its way.
            want = aim + new Vector2(MathF.Sin(p.ArrowAngle), -MathF.Cos(p.ArrowAngle)) * 420;
            width = 120;
        }
        else
        {
            // Nothing to chase: hold a level course.
            want = new Vector2(aim.X, p.HorizonY);
            width = 60;
        }

        // A dogfight that goes round in circles close in: break it off, fly straight out at full
        // throttle for a few seconds, then turn back in for a fresh pass.
        if (p.AnyTarget && p.Distance < 130)
        {
            _closeSince ??= p.At;
        }
        else
        {
            _closeSince = null;
        }
        if (_closeSince is { } since && p.At - since > 7)
        {
            _extendUntil = p.At + 3.5;
            _closeSince = null;
        }
        bool extending = p.At < _extendUntil;
        if (extending)
        {
            want = new Vector2(aim.X, p.HorizonY - 3 * p.PixelsPerDegree);
            width = 80;
        }

        // Keep clear of the ground: low down, never aim below the horizon, and climb on a warning.
        if (p.HorizonShown && p.Altitude < 70)
        {
            want.Y = Math.Min(want.Y, p.HorizonY - (p.Low ? 12 : 2) * p.PixelsPerDegree);
        }
        // About to fly into the target (its box close and growing): pull up and over it.
        bool closing = _lastDistance > 0 && p.Distance < _lastDistance;
        _lastDistance = p.Distance;
        if (p.OnScreen && p.Distance < 45 && closing)
        {
            want = aim + new Vector2(0, -25 * p.PixelsPerDegree);
        }

        // The hand carries an aim error of about two degrees.
        want += new Vector2(Gaussian(), Gaussian()) * (AimErrorDegrees * p.PixelsPerDegree);
        // The aim moves with the pointer: where the pointer must be for the aim to sit on the point.
        var goal = p.Pointer + (want - aim);
        // A mark that keeps moving is tracked ahead: where the pointer had to go at the last look
        // and where it has to go now give the pace of the chase, carried on over the delay.
        var aimed = goal;
        if (p.OnScreen && _lastGoal is { } before && p.At > _lastGoalAt)
        {
            var pace = (goal - before) / (float)(p.At - _lastGoalAt);
            if (pace.Length() < 1500)
            {
                goal += pace * (float)((_now - p.At) + 0.25) * PredictShare;
            }
        }
        _lastGoal = p.OnScreen ? aimed : null;
        _lastGoalAt = p.At;
        MoveTo(goal, width);
        if (Trace is not null)
        {
            Trace($"act t={_now:0.00} seen={p.At:0.00} want={want} aim={aim} ptrSeen={p.Pointer} ptr={_pointer} goal={goal} end={_moveEnd:0.00}");
        }

        // Fire when the sight sits on the lead mark and the target is in range.
        var mark = p.LeadShown ? p.Lead : p.TargetAt;
        float tolerance = Math.Max(12, p.TargetSize * 0.6f);
        _wantFire = p.OnScreen && p.Distance <= 400 && p.Distance >= 25
                    && (Vector2.Distance(p.Sight, mark) <= tolerance || Vector2.Distance(p.Sight, p.TargetAt) <= tolerance);
        _throttle = extending ? 1 : !p.AnyTarget ? 0 : p.Distance > 450 ? 1 : p.OnScreen && p.Distance < 160 ? -1 : 0;
        if (extending)
        {
            _wantFire = false;
        }

        // Missiles while there are any (fired on the lock tone), the cannon while they reload:
        // the weapon key steps through the racks, as the weapon panel reads.
        bool missiles = p.Weapon == "MISSILES";
        if (missiles && p.Ammo == 0 && _missilesEmptyAt < p.At - 6)
        {
            _missilesEmptyAt = p.At;
        }
        bool wantMissiles = p.At - _missilesEmptyAt > 6;
        bool onWanted = wantMissiles ? missiles : p.Weapon == "CANNON";
        _wantSwitch = !onWanted && !_heldSince.ContainsKey(NextWeaponKey);
        if (missiles)
        {
            _wantFire = p.Locked && p.Ammo > 0;
        }
    }
}
