using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.Shooter;

/// <summary>
/// The levels on foot: each soldier placed in the level (not one a spawner sent) takes, the
/// first time it is about, the patrol route of the scenery that starts nearest to it, and the
/// level's accuracy scale by its position in the mode.
/// </summary>
public sealed class FootEncounter : Behaviour
{
    /// <summary>Routes whose object's name starts with this are patrol routes.</summary>
    public const string RoutePrefix = "Patrol";

    /// <summary>The soldiers' accuracy scale by level position (0..14); 1 past its end.</summary>
    [BoundByName]
    public List<float> AccuracyScale = new();

    /// <summary>Farthest a route's first point may be from a soldier that takes it, metres.</summary>
    public float RouteRadius = 12;

    private readonly HashSet<SoldierAI> _seen = new();
    private readonly List<WaypointGroup> _routes = new();
    private readonly HashSet<WaypointGroup> _taken = new();
    private readonly List<WaypointGroup> _groups = new();
    private float _lookLeft;

    // Room for every soldier the level has or brings in with its objectives, and for all its
    // routes, so the frame a soldier is first about takes it without growing a set or a list.
    protected override void OnStart()
    {
        _seen.EnsureCapacity(Runtime.ComponentsOfType(typeof(SoldierAI)).Count + Runtime.CountAhead(typeof(SoldierAI)));
        int groups = Runtime.ComponentsOfType(typeof(WaypointGroup)).Count + Runtime.CountAhead(typeof(WaypointGroup));
        _groups.EnsureCapacity(groups);
        _routes.EnsureCapacity(groups);
        _taken.EnsureCapacity(groups);
    }

    /// <summary>The scale this level gives its soldiers' accuracy.</summary>
    public float Scale
    {
        get
        {
            int n = ((TQGlobal_Script.CurrLevelIndex % TQGlobal_Script.LevelsPerMode) + TQGlobal_Script.LevelsPerMode) % TQGlobal_Script.LevelsPerMode;
            return n < AccuracyScale.Count ? AccuracyScale[n] : 1;
        }
    }

    protected override void OnUpdate()
    {
        _lookLeft -= Time.DeltaF;
        if (_lookLeft > 0)
        {
            return;
        }
        _lookLeft = 0.2f;
        var all = Runtime.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is SoldierAI { IsActiveAndEnabled: true } soldier && _seen.Add(soldier))
            {
                Take(soldier);
            }
        }
    }

    private void Take(SoldierAI soldier)
    {
        if (soldier.Ally)
        {
            // The player's own side keeps its aim and finds its own way.
            return;
        }
        soldier.Accuracy *= Scale;
        if (soldier.spawned || soldier.huntPlayer || soldier.waypointGroup is not null)
        {
            return;
        }
        if (_routes.Count == 0)
        {
            _groups.Clear();
            Runtime.FindComponents(_groups);
            foreach (var group in _groups)
            {
                if (group.SceneObject.Name.StartsWith(RoutePrefix, StringComparison.Ordinal) && group.Count > 0)
                {
                    _routes.Add(group);
                }
            }
            _groups.Clear();
        }
        WaypointGroup? best = null;
        float bestDistance = RouteRadius;
        var at = soldier.Transform.Position;
        foreach (var route in _routes)
        {
            if (_taken.Contains(route) || !route.IsAlive() || !route.IsActiveAndEnabled)
            {
                continue;
            }
            float d = Vector3.Distance(new Vector3(at.X, 0, at.Z), new Vector3(route.Point(0).X, 0, route.Point(0).Z));
            if (d < bestDistance)
            {
                best = route;
                bestDistance = d;
            }
        }
        if (best is null)
        {
            return;
        }
        _taken.Add(best);
        soldier.waypointGroup = best;
        soldier.firstWaypoint = 0;
        soldier.walkOnPatrol = true;
        soldier.SpawnNpc();
    }
}
