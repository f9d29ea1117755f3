using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Tells the player why a locked level will not open: a tap on its lock shows the reason for a
/// few seconds and gives the tile a short shake.
/// </summary>
public sealed class LockedHint : Behaviour
{
    /// <summary>Where the reason shows; its parent is the panel shown and hidden.</summary>
    [BoundByName]
    public Text? Message;

    public float Seconds = 2.5f;

    private float _left;
    private Widget? _shaking;
    private System.Numerics.Vector2 _home;
    private float _shake;

    /// <summary>Shows why the level is locked; bound to each lock with the reason as its argument.</summary>
    public void Say(string reason)
    {
        if (Message is null)
        {
            return;
        }
        Message.Content = reason;
        (Message.SceneObject.Parent ?? Message.SceneObject).SetActive(true);
        _left = Seconds;
        Log.Info("locked: " + reason);
    }

    /// <summary>Shakes a tile (the lock's parent button) for a moment.</summary>
    public void Shake(Widget tile)
    {
        if (_shaking is not null)
        {
            _shaking.Position = _home;
        }
        _shaking = tile;
        _home = tile.Position;
        _shake = 0.35f;
    }

    protected override void OnUpdate()
    {
        float dt = Time.RealDeltaF;
        if (_left > 0)
        {
            _left -= dt;
            if (_left <= 0 && Message is not null)
            {
                (Message.SceneObject.Parent ?? Message.SceneObject).SetActive(false);
            }
        }
        if (_shaking is not null)
        {
            _shake -= dt;
            _shaking.Position = _shake > 0 ? _home + new System.Numerics.Vector2(MathF.Sin(_shake * 70) * 7 * _shake / 0.35f, 0) : _home;
            if (_shake <= 0)
            {
                _shaking = null;
            }
        }
    }
}

/// <summary>The lock over a level tile: a tap shakes the tile and says what opens it.</summary>
public sealed class LevelLock : Behaviour
{
    /// <summary>What opens the level, shown on a tap.</summary>
    [BoundByName]
    public string Reason = "";

    [BoundByName]
    public LockedHint? Hint;

    /// <summary>Bound to the lock's button.</summary>
    [BoundByName]
    public void Tapped()
    {
        if (Hint is null)
        {
            return;
        }
        Hint.Say(Reason);
        if (SceneObject.Parent?.GetComponent<Button>() is { } tile)
        {
            Hint.Shake(tile);
        }
    }
}
