using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>Turns its object slowly about the vertical axis: the hangar's model stands.</summary>
public sealed class Turntable : Behaviour
{
    [BoundByName]
    public float DegreesPerSecond = 20f;

    // Real time: a stand keeps turning whatever the game's time scale.
    protected override void OnUpdate() => Transform.Rotate(new System.Numerics.Vector3(0, DegreesPerSecond * Time.RealDeltaF, 0));
}

/// <summary>
/// Marks the choice stored under a preference key: mark i shows while the key holds i. The
/// mode selection's sky buttons carry one mark each.
/// </summary>
public sealed class StoredChoiceMarks : Behaviour
{
    [BoundByName]
    public string key = PrefKeys.Enviroment;

    [BoundByName]
    public SceneObject[] marks = Array.Empty<SceneObject>();

    protected override void OnUpdate()
    {
        int chosen = Prefs.GetInt(key);
        for (int i = 0; i < marks.Length; i++)
        {
            marks[i].SetActiveIfAlive(i == chosen);
        }
    }
}

/// <summary>
/// A loading spinner: a ring of dots whose brightness chases round, in real time so it turns
/// while the game waits. Each child is one dot with an image.
/// </summary>
public sealed class LoadingSpinner : Behaviour
{
    /// <summary>Turns a second.</summary>
    public float Speed = 1.2f;

    public float MinAlpha = 0.15f;

    private readonly List<Image> _dots = new();

    protected override void OnStart()
    {
        foreach (var child in SceneObject.Children)
        {
            if (child.GetComponent<Image>() is { } dot)
            {
                _dots.Add(dot);
            }
        }
    }

    protected override void OnUpdate()
    {
        int n = _dots.Count;
        if (n == 0)
        {
            return;
        }
        float head = (float)(Time.RealNow * Speed % 1.0) * n;
        for (int i = 0; i < n; i++)
        {
            // How far behind the bright head this dot is, 0..n.
            float behind = (head - i + n) % n;
            _dots[i].Alpha = Math.Max(MinAlpha, 1f - behind / n);
        }
    }
}

/// <summary>Shows a button's lock overlay for as long as the button cannot be pressed.</summary>
public sealed class LockedLook : Behaviour
{
    [BoundByName]
    public SceneObject? lockOverlay;

    // On showing, and after each frame's updates, so a button opened this frame shows unlocked at once.
    protected override void OnEnable() => Refresh();

    protected override void OnLateUpdate() => Refresh();

    private void Refresh()
    {
        if (GetComponent<Button>() is { } button)
        {
            lockOverlay.SetActiveIfAlive(!button.Interactable);
        }
    }
}
