using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// A level slot's intro: shows its objects when the slot is switched on, optionally turns the
/// camera, and after <see cref="delay"/> seconds of game time hides them and starts the level's
/// objectives. It then removes itself, so it never runs twice in a scene.
/// </summary>
public sealed class Level_Intro : Behaviour
{
    [BoundByName]
    public Camera? Cam;

    /// <summary>Shown for the length of the intro.</summary>
    [BoundByName]
    public List<SceneObject?> ToEnable = new();

    /// <summary>Carries the rotation the camera takes; may be empty.</summary>
    public SceneObject? CamDummie;

    /// <summary>When set (with a dummy), the camera takes the dummy's rotation.</summary>
    public bool DontRotate;

    /// <summary>Length of the intro in seconds of game time.</summary>
    [BoundByName]
    public float delay;

    protected override void OnEnable()
    {
        if (CamDummie.IsAlive() && DontRotate && Cam.IsAlive())
        {
            Cam!.Transform.Rotation = CamDummie!.Transform.Rotation;
        }
        SetAll(true);
        CallLater(nameof(EndIt), delay);
    }

    [BoundByName]
    public void EndIt()
    {
        SetAll(false);
        TQObjective_Handler.instance?.InitObjeiveMech();
        RemoveComponent(this);
    }

    private void SetAll(bool active)
    {
        foreach (var obj in ToEnable)
        {
            if (obj.IsAlive())
            {
                obj!.SetActive(active);
            }
        }
    }
}
