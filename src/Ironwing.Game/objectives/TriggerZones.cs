using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>A trigger that fails the level when something tagged "fail" enters it.</summary>
public sealed class fail_checker : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        Log.Info("Collision is" + obj.Name);
        if (obj.CompareTag("fail"))
        {
            TQGame_Dialogs.instance?.NoteFailReason(FailReasons.FailZone);
            TQGame_Dialogs.instance?.Dia_Failed();
        }
    }
}

/// <summary>Water: a car or a truck driving in shows the failure panel.</summary>
public sealed class Water_Fail : Behaviour
{
    public SceneObject? levelFailPanel;

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if ((obj.CompareTag("Car") || obj.CompareTag("Truck")) && levelFailPanel.IsAlive())
        {
            levelFailPanel!.SetActive(true);
        }
    }
}

/// <summary>
/// Switches an attack set-up on while the player is inside. It does not count occupants: the
/// first player collider to leave switches it off.
/// </summary>
public sealed class trigger_attack : Behaviour
{
    [BoundByName]
    public SceneObject? fireset;

    protected override void OnTriggerEnter(Collider other) => Switch(other.SceneObject, true);

    protected override void OnTriggerLeave(Collider other) => Switch(other.SceneObject, false);

    private void Switch(SceneObject obj, bool on)
    {
        Log.Info(obj.Name);
        if (obj.CompareTag("Player"))
        {
            Log.Info(obj.Name);
            if (fireset.IsAlive())
            {
                fireset!.SetActive(on);
            }
        }
    }
}

/// <summary>Clears asteroids that drift into the safe zone.</summary>
public sealed class safezone_ : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        Log.Info(obj.Name);
        if (obj.CompareTag("Asteroid"))
        {
            Log.Info(obj.Name);
            obj.SetActive(false);
            Remove(obj);
            Log.Info(obj.Name);
        }
    }
}

/// <summary>
/// A dropped weapon settles when it reaches the ground: its body turns kinematic, or back to
/// physical if this component is disabled (contacts reach disabled components too).
/// </summary>
public sealed class weaponChecker : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Ground") && GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = Enabled;
        }
    }
}

/// <summary>Arms another trigger when anything enters this one.</summary>
public sealed class EdgeClimbTriggerActivate : Behaviour
{
    public BoxCollider? triggerToActivate;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate.IsAlive())
        {
            triggerToActivate!.Enabled = true;
        }
    }
}

/// <summary>A dying object: its "died" animation plays slowly and the object goes after 6 s.</summary>
public sealed class Destroy_Object : Behaviour
{
    public LegacyAnimation? anim;

    protected override void OnStart()
    {
        anim = GetComponent<LegacyAnimation>();
        Remove(SceneObject, 6f);
        // A missing animation component or "died" state is an error in the scene's data.
        anim![DiedState].Speed = 0.3f;
    }

    internal const string DiedState = "died";
}
