using System.Numerics;
using Ironwing.Engine;
using Ironwing.Kits.Shooter;

namespace Ironwing.Kits.Autoplay;

/// <summary>
/// Plays on foot the way a person at a keyboard and a mouse does. It sees only the HUD's
/// screen-space model (crosshair, enemy markers, hit marks, ammunition, health, the hit-direction
/// mark) and acts only through the input map's named inputs and the mouse, within a person's
/// limits: a reaction of 200 to 350 ms to every change it answers, mouse moves that take the
/// time Fitts's law gives and land a few per cent off, an aim error of about 2 degrees redrawn
/// with each reaction, key taps of at least 100 ms and no more than eight presses a second, and
/// attention on one thing at a time.
/// </summary>
public sealed class FootHumanDriver
{
    // The input map's names, as a player's keys reach them.
    private const string Forward = "Vertical";
    private const string Sideways = "Horizontal";
    private const string Fire = "Fire1";
    private const string Reload = "Reload";
    private const string NextWeapon = "Switch weapon";
    private const string Aim = "Fire2";

    private readonly InputState _input;
    private readonly GameRandom _random;
    private readonly float _degreesPerMousePixel;

    // Reaction: the moment the driver may act on what it saw.
    private double _actAt = double.NegativeInfinity;
    private bool _reacting;

    // The mouse move in progress: total pixels, start time and length.
    private Vector2 _moveTotal;
    private double _moveStart;
    private double _moveLength;
    private float _moveDone = 1;
    private Vector2 _aimError;

    // Keys: when each was pressed, and the presses of the last second.
    private double _fireDown = double.NaN;
    private double _fireUntil;
    private readonly double[] _pressTimes = new double[8];
    private int _pressCursor;
    private double _tapUp = double.NaN;
    private string _tapName = "";

    private bool _hadTarget;
    private double _lastHitMark = double.PositiveInfinity;
    private double _exploreTurnAt;
    private double _strafeUntil;
    private float _strafeSide = 1;

    /// <param name="degreesPerMousePixel">The game's mouse sensitivity, as a player learns it.</param>
    public FootHumanDriver(InputState input, int seed, float degreesPerMousePixel = 0.12f)
    {
        _input = input;
        _random = new GameRandom(seed ^ 0x5f3759df);
        _degreesPerMousePixel = degreesPerMousePixel;
    }

    /// <summary>What it is doing, for the log.</summary>
    public string Doing { get; private set; } = "";

    public int ShotsPressed { get; private set; }

    /// <summary>One frame: look at the HUD, then move the mouse and work the keys. <paramref name="now"/> is real time, seconds.</summary>
    public void Step(FootHudModel hud, double now)
    {
        ReleaseTap(now);
        if (!hud.Playing)
        {
            LetGo(now);
            Doing = hud.Dead ? "dead" : "waiting";
            return;
        }
        MoveMouse(now);
        int target = ChooseTarget(hud);
        bool hasTarget = target >= 0;
        if (hasTarget != _hadTarget)
        {
            // Something came into view or went away: that takes a reaction.
            _hadTarget = hasTarget;
            React(now);
        }
        if (hud.HitMarkAge < _lastHitMark && hud.HitMarkAge < 0.05f)
        {
            _missesInARow = 0;
            // A fresh hit mark: the aim is redrawn with the next look.
            React(now);
        }
        _lastHitMark = hud.HitMarkAge;
        if (hud.Ammo == 0 && hud.WeaponName.Length > 0 && !hud.Reloading)
        {
            HoldFire(false, now);
            if (Ready(now))
            {
                Tap(hud.Magazines > 0 ? Reload : NextWeapon, now);
                React(now);
            }
            return;
        }
        bool threat = hasTarget && hud.Marker(target).Threat;
        if (threat != _hadThreat)
        {
            // The amber warning over a soldier: seen, and answered after a reaction.
            _hadThreat = threat;
            React(now);
        }
        if (hasTarget)
        {
            Fight(hud, hud.Marker(target), now);
        }
        else
        {
            Explore(hud, now);
        }
    }

    private bool _hadThreat;
    private int _missesInARow;
    private double _flankUntil;

    private void Fight(FootHudModel hud, FootMarker marker, double now)
    {
        // Far soldiers are small: walk up while aiming, as a person with a handgun would, and
        // look down the sights beyond a few metres.
        // Low on health it backs away while it fights, as a person gives ground; else it walks up to far soldiers.
        _input.SetAxis(Forward, hud.LowHealth ? -0.6f : marker.Distance > 35 && !hud.ObjectiveInside ? 1 : 0);
        Hold(Aim, marker.Distance > 10, now);
        // Up to shoot over cover; down while hurt or reloading.
        HoldCrouch(hud.LowHealth || hud.Reloading, now);
        if (hud.WeaponName == "Shotgun" && marker.Distance > 14 && Ready(now))
        {
            Tap(NextWeapon, now);
            React(now);
        }
        // Shot after shot without a hit mark: he is behind cover. Step aside to see round it, and
        // go for the head, which shows over it.
        bool covered = _missesInARow >= 5;
        if (covered && now >= _flankUntil)
        {
            _flankUntil = now + _random.Range(1.2f, 2.2f);
            _strafeSide = _random.Value < 0.5f ? -1 : 1;
            _missesInARow = 2;
        }
        _input.SetAxis(Sideways, now < _flankUntil ? _strafeSide : 0);
        var box = marker.Box;
        // Aim at the middle of the body, a little above the box's centre (at the head behind cover).
        var point = new Vector2(box.X + box.Width / 2, box.Y + box.Height * (now < _flankUntil ? 0.12f : 0.4f));
        var offset = point - hud.Crosshair;
        // It fires once the crosshair looks to be on the body, within half a degree or so, and
        // moves the mouse only when it sees the crosshair off the body.
        float slack = Math.Max(box.Width * 0.25f, 0.5f * hud.PixelsPerDegree);
        bool onTarget = _moveDone >= 1 && InBox(box, hud.Crosshair, slack);
        if (!onTarget && Ready(now) && _moveDone >= 1)
        {
            var aimed = offset + _aimError * hud.PixelsPerDegree;
            StartMove(aimed, aimed.Length(), Math.Max(4, box.Width), now, hud.PixelsPerDegree);
            React(now);
        }
        Doing = onTarget ? "firing" : _moveDone < 1 ? "pointing" : "aiming";
        HoldFire(onTarget, now);
    }

    private void Explore(FootHudModel hud, double now)
    {
        if (hud.ObjectiveOnScreen && hud.ObjectiveKind == FootObjectiveKind.Target && hud.ObjectiveDistance < 30)
        {
            // Near enough: shoot it up like a soldier standing still, a hut's width wide.
            float size = 2f / hud.ObjectiveDistance * hud.PixelsPerDegree * 57.3f;
            var p = hud.ObjectivePoint;
            Fight(hud, new FootMarker(new RectF(p.X - size / 2, p.Y - size * 0.4f, size, size), hud.ObjectiveDistance), now);
            Doing = "shooting up the objective";
            return;
        }
        Doing = "exploring";
        HoldFire(false, now);
        Hold(Aim, false, now);
        // Nobody in view and the magazine low: reload now, not in the next fight.
        if (hud.AmmoPrompt == FootHudModel.ReloadPrompt && Ready(now))
        {
            Tap(Reload, now);
            React(now);
        }
        // Shot at from somewhere unseen, or warned of a soldier out of view: turn that way.
        int warned = FindArrow(hud, FootArrowKind.Threat);
        if (warned >= 0 || hud.HitDirectionAge < 1f)
        {
            float angle = warned >= 0 ? hud.Arrow(warned).Angle : hud.HitDirectionAngle;
            // Turn that way; already facing it and still not seeing him, go and find him.
            bool ahead = MathF.Abs(angle) <= 25;
            HoldCrouch(!ahead, now);
            _input.SetAxis(Forward, ahead ? 1 : 0);
            _input.SetAxis(Sideways, 0);
            if (Ready(now) && _moveDone >= 1 && !ahead)
            {
                StartMoveDegrees(new Vector2(angle, 0), now, hud);
                React(now);
            }
            Doing = "turning to a threat";
            return;
        }
        if (hud.LowHealth)
        {
            // Hurt and nobody in view: stay down until health comes back.
            HoldCrouch(true, now);
            _input.SetAxis(Forward, 0);
            _input.SetAxis(Sideways, 0);
            Doing = "recovering";
            return;
        }
        HoldCrouch(false, now);
        // The objective first, then the way to the nearest soldier, as the HUD shows them.
        if (hud.ObjectiveOnScreen)
        {
            switch (hud.ObjectiveKind)
            {
                case FootObjectiveKind.Hold when hud.ObjectiveInside:
                    // In the position: stay, down, until the objective moves on.
                    HoldCrouch(true, now);
                    _input.SetAxis(Forward, 0);
                    _input.SetAxis(Sideways, 0);
                    Doing = "holding";
                    return;
            }
            Head(hud, hud.ObjectivePoint.X - hud.Crosshair.X, now, "to the objective");
            return;
        }
        int arrow = FindArrow(hud, FootArrowKind.Objective);
        if (arrow < 0)
        {
            arrow = FindArrow(hud, FootArrowKind.Soldier);
        }
        if (arrow >= 0 && NearestPickup(hud) < 0)
        {
            var a = hud.Arrow(arrow);
            Head(hud, a.Angle * hud.PixelsPerDegree, now, a.Kind == FootArrowKind.Objective ? "to the objective" : "after a soldier");
            return;
        }
        // A weapon on the ground other than the one in hand: go and take it.
        int pickup = NearestPickup(hud);
        if (pickup >= 0)
        {
            var p = hud.Pickup(pickup);
            float dx = p.Point.X - hud.Crosshair.X;
            if (Ready(now) && _moveDone >= 1 && MathF.Abs(dx) > 20)
            {
                var offset = new Vector2(dx, 0);
                StartMove(offset, offset.Length(), 30, now, hud.PixelsPerDegree);
                React(now);
            }
            _input.SetAxis(Forward, MathF.Abs(dx) < 80 ? 1 : 0.3f);
            _input.SetAxis(Sideways, 0);
            Doing = "fetching " + p.Weapon;
            return;
        }
        _input.SetAxis(Forward, 1);
        if (now < _strafeUntil)
        {
            _input.SetAxis(Sideways, _strafeSide);
        }
        else
        {
            _input.SetAxis(Sideways, 0);
        }
        if (now >= _exploreTurnAt && _moveDone >= 1)
        {
            // Look about now and then, and step aside, as a person walking a range does.
            _exploreTurnAt = now + _random.Range(2.5f, 4.5f);
            StartMoveDegrees(new Vector2(_random.Range(-50f, 50f), 0), now, hud);
            _strafeSide = _random.Value < 0.5f ? -1 : 1;
            _strafeUntil = now + _random.Range(0.3f, 0.8f);
        }
    }

    /// <summary>Turns toward a point <paramref name="dx"/> screen pixels to the side and walks there once it is nearly ahead.</summary>
    private void Head(FootHudModel hud, float dx, double now, string doing)
    {
        Doing = doing;
        if (Ready(now) && _moveDone >= 1 && MathF.Abs(dx) > 4 * hud.PixelsPerDegree)
        {
            StartMove(new Vector2(dx, 0), MathF.Abs(dx), 30, now, hud.PixelsPerDegree);
            React(now);
        }
        bool ahead = MathF.Abs(dx) < 30 * hud.PixelsPerDegree;
        _input.SetAxis(Forward, ahead ? 1 : 0.2f);
        // Now and then a step aside, as a person walking does; it also gets round what is in the way.
        if (now >= _exploreTurnAt)
        {
            _exploreTurnAt = now + _random.Range(2.5f, 4.5f);
            _strafeSide = _random.Value < 0.5f ? -1 : 1;
            _strafeUntil = now + _random.Range(0.3f, 0.8f);
        }
        _input.SetAxis(Sideways, now < _strafeUntil ? _strafeSide : 0);
    }

    private static int FindArrow(FootHudModel hud, FootArrowKind kind)
    {
        int best = -1;
        for (int i = 0; i < hud.ArrowCount; i++)
        {
            if (hud.Arrow(i).Kind == kind && (best < 0 || hud.Arrow(i).Distance < hud.Arrow(best).Distance))
            {
                best = i;
            }
        }
        return best;
    }

    private static int NearestPickup(FootHudModel hud)
    {
        int best = -1;
        for (int i = 0; i < hud.PickupCount; i++)
        {
            var p = hud.Pickup(i);
            if (p.Weapon != hud.WeaponName && p.Weapon != "Pistol" && (best < 0 || p.Distance < hud.Pickup(best).Distance))
            {
                best = i;
            }
        }
        return best;
    }

    private static int ChooseTarget(FootHudModel hud)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < hud.MarkerCount; i++)
        {
            var box = hud.Marker(i).Box;
            var centre = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
            // The one about to fire comes first: as if it were much nearer the crosshair.
            float d = Vector2.Distance(centre, hud.Crosshair) + (hud.Marker(i).Threat ? 0 : 200);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>A turn of the view by so many degrees, onto a target as wide as a person.</summary>
    private void StartMoveDegrees(Vector2 degrees, double now, FootHudModel hud)
    {
        var screen = degrees * hud.PixelsPerDegree;
        StartMove(screen, screen.Length(), 40, now, hud.PixelsPerDegree);
    }

    /// <summary>A pointing move of a screen offset: Fitts's time, landing a few per cent off.</summary>
    private void StartMove(Vector2 screenOffset, float distance, float width, double now, float pixelsPerDegree)
    {
        if (distance < 0.5f || pixelsPerDegree <= 0)
        {
            return;
        }
        double time = 0.1 + _random.Range(0.1f, 0.15f) * Math.Log2(distance / Math.Max(1, width) + 1);
        float miss = Gaussian() * 0.03f;
        var perpendicular = new Vector2(-screenOffset.Y, screenOffset.X) / distance;
        var landed = screenOffset * (1 + miss) + perpendicular * (Gaussian() * 0.02f * distance);
        // Screen pixels to degrees of view, degrees to mouse pixels.
        _moveTotal = landed / pixelsPerDegree / _degreesPerMousePixel;
        _moveStart = now;
        _moveLength = time;
        _moveDone = 0;
        _moveProgress = 0;
    }

    private void MoveMouse(double now)
    {
        if (_moveDone >= 1)
        {
            return;
        }
        float tau = (float)Math.Clamp((now - _moveStart) / Math.Max(1e-3, _moveLength), 0, 1);
        // A smooth path: the minimum-jerk profile.
        _input.AddMouseDelta(_moveTotal * (Smooth(tau) - Smooth(_moveProgress)));
        _moveProgress = tau;
        if (tau >= 1)
        {
            _moveDone = 1;
        }
    }

    private float _moveProgress;

    private static float Smooth(float tau) => tau * tau * tau * (10 - 15 * tau + 6 * tau * tau);

    private void React(double now)
    {
        if (_reacting && now < _actAt)
        {
            return;
        }
        _reacting = true;
        _actAt = now + _random.Range(0.2f, 0.35f);
        _aimError = new Vector2(Gaussian() * 2f, Gaussian() * 2f);
    }

    private bool Ready(double now)
    {
        if (now < _actAt)
        {
            return false;
        }
        _reacting = false;
        return true;
    }

    private void HoldFire(bool on, double now)
    {
        if (on && double.IsNaN(_fireDown))
        {
            if (!CanPress(now))
            {
                return;
            }
            _input.Press(Fire);
            ShotsPressed++;
            _missesInARow++;
            _fireDown = now;
            // A squeeze of 100 to 400 ms: one shot of a pistol, a short burst of a rifle.
            _fireUntil = now + _random.Range(0.1f, 0.4f);
        }
        else if (!double.IsNaN(_fireDown) && now >= _fireUntil && (!on || now - _fireDown >= 0.1))
        {
            _input.Release(Fire);
            _fireDown = double.NaN;
        }
    }

    private bool _aimHeld;
    private bool _crouchHeld;

    private void HoldCrouch(bool on, double now)
    {
        if (on && !_crouchHeld && CanPress(now))
        {
            _input.Press("Crouch");
            _crouchHeld = true;
        }
        else if (!on && _crouchHeld)
        {
            _input.Release("Crouch");
            _crouchHeld = false;
        }
    }

    private void Hold(string name, bool on, double now)
    {
        if (on && !_aimHeld && CanPress(now))
        {
            _input.Press(name);
            _aimHeld = true;
        }
        else if (!on && _aimHeld)
        {
            _input.Release(name);
            _aimHeld = false;
        }
    }

    private void Tap(string name, double now)
    {
        if (!double.IsNaN(_tapUp) || !CanPress(now))
        {
            return;
        }
        _input.Press(name);
        _tapName = name;
        _tapUp = now + _random.Range(0.1f, 0.16f);
    }

    private void ReleaseTap(double now)
    {
        if (!double.IsNaN(_tapUp) && now >= _tapUp)
        {
            _input.Release(_tapName);
            _tapUp = double.NaN;
        }
    }

    /// <summary>No more than eight presses in any second.</summary>
    private bool CanPress(double now)
    {
        double oldest = _pressTimes[_pressCursor];
        if (oldest != 0 && now - oldest < 1)
        {
            return false;
        }
        _pressTimes[_pressCursor] = now == 0 ? 1e-9 : now;
        _pressCursor = (_pressCursor + 1) % _pressTimes.Length;
        return true;
    }

    private void LetGo(double now)
    {
        HoldFire(false, now);
        Hold(Aim, false, now);
        HoldCrouch(false, now);
        if (!double.IsNaN(_fireDown))
        {
            _input.Release(Fire);
            _fireDown = double.NaN;
        }
        _input.SetAxis(Forward, float.NaN);
        _input.SetAxis(Sideways, float.NaN);
        _moveDone = 1;
    }

    private static bool InBox(RectF box, Vector2 p, float slack) =>
        p.X >= box.X - slack && p.X <= box.Right + slack && p.Y >= box.Y && p.Y <= box.Bottom;

    private float Gaussian()
    {
        // Box-Muller from two draws of its own generator.
        float u = Math.Max(1e-6f, _random.Value);
        float v = _random.Value;
        return MathF.Sqrt(-2 * MathF.Log(u)) * MathF.Cos(2 * MathF.PI * v);
    }
}
