using System.Globalization;
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>Something in a level that finishes one objective of it by calling <see cref="TQObjective_Handler.Progressed"/>.</summary>
public interface IObjectiveStep
{
    /// <summary>The index of the objective it finishes (0 is the first); -1 until a marker made for "the objective it appears with" first shows.</summary>
    int Step { get; }
}

/// <summary>
/// The step of a marker: a fixed objective index, or -1 for the objective that is current when
/// the marker first shows (markers copied from templates serve whichever objective reveals them).
/// </summary>
internal static class StepOf
{
    public static int Resolve(int step) =>
        step >= 0 ? step : TQObjective_Handler.instance is { IsStarted: true } h ? h.Progress : -1;
}

/// <summary>
/// A placeholder for an objective's marker: the first time it is switched on it builds its
/// template under itself, so a level's scene holds only the placeholders of its markers. One
/// waiting switched off when the level is made has its copy built then, and only attaches it.
/// </summary>
public sealed class MarkerSpawn : Behaviour, IPreparesAhead
{
    [BoundByName]
    public Template? Template;

    /// <summary>The marker built from <see cref="Template"/>, once shown.</summary>
    public SceneObject? Built { get; private set; }

    protected override void OnEnable()
    {
        if (Built is null && Template is not null)
        {
            Built = Instantiate(Template, Transform.Position, Transform.Rotation, SceneObject);
        }
    }

    void IPreparesAhead.PrepareAhead(GameRuntime runtime)
    {
        if (Template is not null)
        {
            runtime.PrepareCopies(Template, 1);
        }
    }
}

/// <summary>
/// A marked zone that finishes its objective when the player's aircraft is in it while that
/// objective is current: a ring to fly through, or a point to reach. A player who is already
/// inside when the objective starts (the intro still running, say) counts as soon as it does.
/// </summary>
public sealed class ObjectiveZone : Behaviour, IObjectiveStep
{
    /// <summary>The objective this zone finishes.</summary>
    [BoundByName]
    public int Step;

    /// <summary>Switch the marker off once it is passed.</summary>
    public bool HideWhenDone = true;

    private bool _inside;

    int IObjectiveStep.Step => Step;

    protected override void OnEnable() => Step = StepOf.Resolve(Step);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Player"))
        {
            _inside = true;
            TryFinish();
        }
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.SceneObject.CompareTag("Player"))
        {
            _inside = false;
        }
    }

    protected override void OnDisable() => _inside = false;


    protected override void OnUpdate()
    {
        if (_inside)
        {
            TryFinish();
        }
    }

    private void TryFinish()
    {
        if (TQObjective_Handler.instance is not { IsStarted: true } handler || handler.Progress != Step)
        {
            return;
        }
        _inside = false;
        handler.Progressed();
        if (HideWhenDone)
        {
            SceneObject.SetActive(false);
        }
    }
}

/// <summary>
/// Protect a friendly aircraft: while its objective is current the escort clock runs, and after
/// <see cref="Seconds"/> with the friendly still flying the objective is done. Losing the
/// friendly fails the level.
/// </summary>
public sealed class EscortTimer : Behaviour, IObjectiveStep
{
    [BoundByName]
    public int Step;

    /// <summary>The aircraft to protect.</summary>
    [BoundByName]
    public SceneObject? Friendly;

    /// <summary>How long it must be kept safe.</summary>
    [BoundByName]
    public float Seconds = 12;

    /// <summary>Time kept safe so far.</summary>
    public float Elapsed;

    int IObjectiveStep.Step => Step;

    protected override void OnEnable() => Step = StepOf.Resolve(Step);

    /// <summary>Whole seconds still to go, for the objective board.</summary>
    public int Remaining => (int)MathF.Ceiling(Math.Max(0, Seconds - Elapsed));

    protected override void OnUpdate()
    {
        if (TQObjective_Handler.instance is not { IsStarted: true } handler || handler.Progress != Step)
        {
            return;
        }
        if (!Friendly.IsAlive() || !Friendly!.ActiveInHierarchy)
        {
            Log.Info("escort lost");
            Enabled = false;
            TQGame_Dialogs.instance?.Dia_Failed();
            return;
        }
        Elapsed += Time.DeltaF;
        if (Elapsed >= Seconds)
        {
            Enabled = false;
            handler.Progressed();
        }
    }
}

/// <summary>
/// A position to hold on foot: while its objective is current, every second the player spends
/// inside the zone counts, and after <see cref="Seconds"/> in all the objective is done. Stepping
/// out stops the clock without resetting it.
/// </summary>
public sealed class HoldZone : Behaviour, IObjectiveStep
{
    [BoundByName]
    public int Step;

    /// <summary>How long the position must be held.</summary>
    [BoundByName]
    public float Seconds = 10;

    /// <summary>Time held so far.</summary>
    public float Elapsed { get; private set; }

    private bool _inside;

    int IObjectiveStep.Step => Step;

    public bool Inside => _inside;

    /// <summary>Whole seconds still to go, for the objective board.</summary>
    public int Remaining => (int)MathF.Ceiling(Math.Max(0, Seconds - Elapsed));

    protected override void OnEnable() => Step = StepOf.Resolve(Step);

    protected override void OnDisable() => _inside = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Player"))
        {
            _inside = true;
        }
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.SceneObject.CompareTag("Player"))
        {
            _inside = false;
        }
    }

    protected override void OnUpdate()
    {
        if (!_inside || TQObjective_Handler.instance is not { IsStarted: true } handler || handler.Progress != Step)
        {
            return;
        }
        Elapsed += Time.DeltaF;
        if (Elapsed >= Seconds)
        {
            Enabled = false;
            handler.Progressed();
            SceneObject.SetActive(false);
        }
    }
}

/// <summary>Where the current objective of a level is, for the HUDs and the bots.</summary>
public static class ObjectivePlaces
{
    /// <summary>The kind of the current objective of the level in play, or null before the objectives start and after the last.</summary>
    public static ObjectiveTypes? CurrentType(GameRuntime runtime)
    {
        if (TQObjective_Handler.instance is not { IsStarted: true } handler || handler.SceneObject.Runtime != runtime
            || handler.CurrentObjectives is not { } all || handler.Progress < 0 || handler.Progress >= all.Count)
        {
            return null;
        }
        return all[handler.Progress].type;
    }

    /// <summary>The place of the current objective's zone, hold or target, or null for none.</summary>
    public static Vector3? Current(GameRuntime runtime)
    {
        if (TQObjective_Handler.instance is not { IsStarted: true } handler || handler.SceneObject.Runtime != runtime)
        {
            return null;
        }
        var all = runtime.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is IObjectiveStep step && all[i] is Behaviour { IsActiveAndEnabled: true } b
                && step.Step == handler.Progress && b is ObjectiveZone or HoldZone or ObjectiveTarget)
            {
                return b.Transform.Position;
            }
        }
        return null;
    }
}

/// <summary>
/// The death hook of a ground target (a radar, a fuel depot): its destruction finishes its
/// objective. It is no enemy aircraft, so it adds nothing to the kill counter.
/// </summary>
public sealed class ObjectiveTarget : FlightOnDead, IObjectiveStep
{
    [BoundByName]
    public int Step;

    int IObjectiveStep.Step => Step;

    protected override void OnEnable() => Step = StepOf.Resolve(Step);

    public override void OnDead(SceneObject? killer)
    {
        if (TQObjective_Handler.instance is { } handler && handler.Progress == Step)
        {
            handler.Progressed();
        }
        base.OnDead(killer);
    }
}

/// <summary>Moves its object at a steady velocity (scaled time), nose along the way it goes: a transport flying past, a cutscene camera.</summary>
public sealed class SteadyFlight : Behaviour
{
    [BoundByName]
    public Vector3 Velocity;

    /// <summary>Turn the object to face along <see cref="Velocity"/> when it starts.</summary>
    public bool FaceAlong = true;

    protected override void OnStart()
    {
        if (FaceAlong && Velocity.LengthSquared() > 1e-6f)
        {
            var dir = Vector3.Normalize(Velocity);
            float yaw = MathF.Atan2(dir.X, dir.Z);
            float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1, 1));
            Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
        }
    }

    protected override void OnUpdate() => Transform.Position += Velocity * Time.DeltaF;
}

/// <summary>
/// The objective board under the timer: the current objective and its count, a "done" line for
/// a moment after each one finishes, and "all objectives complete" at the end. Its texts change
/// only when what they say does.
/// </summary>
public sealed class ObjectiveBoard : Behaviour
{
    /// <summary>The current objective.</summary>
    [BoundByName]
    public Text? Line;

    /// <summary>The objective just finished, for <see cref="DoneSeconds"/>.</summary>
    [BoundByName]
    public Text? Done;

    public float DoneSeconds = 2.5f;

    private int _progress = -1;
    private int _count = -1;
    private bool _started;
    private float _doneLeft;

    protected override void OnUpdate()
    {
        var handler = TQObjective_Handler.instance;
        var all = handler?.CurrentObjectives;
        if (handler is null || all is null || all.Count == 0)
        {
            SetLine("");
            return;
        }
        if (_started && handler.Progress != _progress && _progress >= 0 && _progress < all.Count)
        {
            // One or more objectives finished since the last frame: name the last of them.
            int last = Math.Min(handler.Progress, all.Count) - 1;
            if (last >= 0 && Done is not null)
            {
                Done.Content = LinesMadeFor(all) ? _doneLines[last] : "DONE: " + LabelOf(all[last], last);
                DonePanel()!.SetActive(true);
                _doneLeft = DoneSeconds;
            }
        }
        if (_doneLeft > 0)
        {
            _doneLeft -= Time.DeltaF;
            if (_doneLeft <= 0 && Done is not null)
            {
                DonePanel()!.SetActive(false);
            }
        }
        int count = Count(handler, all);
        if (_started == handler.IsStarted && _progress == handler.Progress && _count == count)
        {
            return;
        }
        _started = handler.IsStarted;
        _progress = handler.Progress;
        _count = count;
        if (handler.Progress >= all.Count)
        {
            SetLine("ALL OBJECTIVES COMPLETE");
            return;
        }
        int p = Math.Max(0, handler.Progress);
        SetLine(ObjectiveLine(handler, all, p, count));
    }

    // A count only goes down, so every line an objective will read is made once, with the
    // rest of the board's lines; a list of objectives not seen before gets its lines then, and a
    // count higher than foreseen its objective's lines up to it.
    private string ObjectiveLine(TQObjective_Handler handler, List<Objective> all, int p, int count)
    {
        if (!LinesMadeFor(all))
        {
            MakeLines(handler, all);
        }
        if (count < 0)
        {
            return _heads[p];
        }
        var lines = _countLinesOf[p];
        if (count >= lines.Length)
        {
            lines = _countLinesOf[p] = CountLines(_heads[p], all[p], count);
        }
        return count < lines.Length ? lines[count]! : WithCount(_heads[p], all[p], count);
    }

    private static string?[] CountLines(string head, Objective objective, int count)
    {
        var lines = new string?[Math.Min(count, 3_600) + 1];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = WithCount(head, objective, i);
        }
        return lines;
    }

    // Every objective's heading, its done line and the count lines it will read, made when the
    // board starts, so an objective changing makes no text.
    private List<Objective>? _madeFor;
    private string[] _heads = [];

    // The lines made are this list's, as it stands.
    private bool LinesMadeFor(List<Objective> all) => all == _madeFor && _heads.Length == all.Count;
    private string[] _doneLines = [];
    private string?[][] _countLinesOf = [];

    protected override void OnStart()
    {
        var handler = TQObjective_Handler.instance;
        if (handler?.CurrentObjectives is { Count: > 0 } all)
        {
            MakeLines(handler, all);
        }
    }

    private void MakeLines(TQObjective_Handler handler, List<Objective> all)
    {
        _heads = new string[all.Count];
        _doneLines = new string[all.Count];
        _countLinesOf = new string?[all.Count][];
        for (int p = 0; p < all.Count; p++)
        {
            _heads[p] = Head(all, p);
            _doneLines[p] = "DONE: " + LabelOf(all[p], p);
            int expected = ExpectedCount(handler, all, p);
            _countLinesOf[p] = expected < 0 ? [] : CountLines(_heads[p], all[p], expected);
        }
        _madeFor = all;
    }

    // The count an objective starts from, as far as it is known when the level is made; -1 when unknown.
    private int ExpectedCount(TQObjective_Handler handler, List<Objective> all, int p)
    {
        var objective = all[p];
        if (objective.type == ObjectiveTypes.Kill)
        {
            int enemies = 0;
            foreach (var entry in objective.AsociatedObjects ?? [])
            {
                enemies += entry.DisableOnNext ? 1 : 0;
            }
            // The level's enemy count (placed as the scene is made) until a Kill objective has
            // counted it down; after that, the objective's own enemies.
            return Math.Max(enemies, handler.Enemies);
        }
        int seconds = -1;
        var escorts = Runtime.ComponentsOfType(typeof(EscortTimer));
        for (int i = 0; i < escorts.Count; i++)
        {
            if (escorts[i] is EscortTimer escort && escort.Step == p)
            {
                seconds = Math.Max(seconds, (int)MathF.Ceiling(Math.Max(0, escort.Seconds)));
            }
        }
        var holds = Runtime.ComponentsOfType(typeof(HoldZone));
        for (int i = 0; i < holds.Count; i++)
        {
            if (holds[i] is HoldZone hold && hold.Step == p)
            {
                seconds = Math.Max(seconds, (int)MathF.Ceiling(Math.Max(0, hold.Seconds)));
            }
        }
        return seconds;
    }

    private static string Head(List<Objective> all, int p) =>
        string.Create(CultureInfo.InvariantCulture, $"OBJECTIVE {p + 1}/{all.Count}: {LabelOf(all[p], p)}");

    private static string WithCount(string head, Objective objective, int count) =>
        head + (objective.type == ObjectiveTypes.Kill
            ? string.Create(CultureInfo.InvariantCulture, $" ({count} left)")
            : string.Create(CultureInfo.InvariantCulture, $" ({count} s)"));

    // Enemies still to shoot down, or escort seconds still to go; -1 when there is nothing to count.
    private int Count(TQObjective_Handler handler, List<Objective> all)
    {
        if (!handler.IsStarted || handler.Progress < 0 || handler.Progress >= all.Count)
        {
            return -1;
        }
        if (all[handler.Progress].type == ObjectiveTypes.Kill)
        {
            return Math.Max(0, handler.Enemies);
        }
        var components = Runtime.ComponentsOfType(typeof(EscortTimer));
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is EscortTimer { IsActiveAndEnabled: true } escort && escort.Step == handler.Progress)
            {
                return escort.Remaining;
            }
            if (components[i] is HoldZone { IsActiveAndEnabled: true } hold && hold.Step == handler.Progress)
            {
                return hold.Remaining;
            }
        }
        return -1;
    }

    private static string LabelOf(Objective objective, int index) =>
        objective.Label.Length > 0 ? objective.Label : objective.type switch
        {
            ObjectiveTypes.Kill => "Shoot down the enemy",
            ObjectiveTypes.Rescue => "Rescue",
            _ => "Objective " + (index + 1).ToString(CultureInfo.InvariantCulture),
        };

    // The done line sits on a panel of its own: the text's parent.
    private SceneObject? DonePanel() => Done is null ? null : Done.SceneObject.Parent ?? Done.SceneObject;

    private void SetLine(string text)
    {
        if (Line is not null && Line.Content != text)
        {
            Line.Content = text;
        }
    }
}
