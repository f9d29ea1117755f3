using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// A skippable cutscene. While it runs the in-game interface stays hidden; the skip button
/// shows after a second; it ends when skipped or when the story touches an "End" marker, and
/// can then put the first-person character under the player.
/// </summary>
public sealed class storyend_ : Behaviour
{
    /// <summary>The cutscene content; switched off at the end.</summary>
    [BoundByName]
    public SceneObject? story;

    /// <summary>The gameplay content; switched on at the end.</summary>
    public SceneObject? gameplay;

    /// <summary>Switched on at the end; the first-person character goes under it.</summary>
    [BoundByName]
    public SceneObject? player;

    /// <summary>The first-person character to place; may be empty.</summary>
    [BoundByName]
    public SceneObject? fpschar;

    /// <summary>Where the character stands under the player.</summary>
    [BoundByName]
    public SceneObject? standpos;

    /// <summary>The controls, found by their "controls" tag when the scene starts.</summary>
    public SceneObject? controls;

    private static TQGame_Dialogs? Dialogs => TQGame_Dialogs.instance;

    protected override void OnStart()
    {
        controls = Runtime.FindWithTag("controls");
        Set(controls, false);
        CallLater(nameof(Skipdelay), 1f);
    }

    [BoundByName]
    public void Skipdelay() => Set(Dialogs?.skipbtn, true);

    // Hidden every frame, so the interface stays off even after Play has shown it.
    protected override void OnUpdate()
    {
        Set(Dialogs?.RccCanvas, false);
        Set(Dialogs?.PauseBtn, false);
    }

    protected override void OnContactBegin(Contact contact) => Touched(contact.Other);

    protected override void OnTriggerEnter(Collider other) => Touched(other.SceneObject);

    private void Touched(SceneObject other)
    {
        Log.Info("Collision is" + other.Name);
        if (other.CompareTag("End"))
        {
            skipall();
        }
    }

    /// <summary>Ends the cutscene: the player, the interface, the controls and the gameplay come on.</summary>
    public void skipall()
    {
        Set(player, true);
        Set(story, false);
        Set(Dialogs?.RccCanvas, true);
        Set(Dialogs?.PauseBtn, true);
        Set(controls, true);
        Set(gameplay, true);
        Set(Dialogs?.skipbtn, false);
        if (fpschar.IsAlive())
        {
            Log.Info("delay in skip button");
            CallLater(nameof(delay), 0.1f);
        }
    }

    /// <summary>Puts the first-person character under the player, at the stand position.</summary>
    [BoundByName]
    public void delay()
    {
        if (!fpschar.IsAlive() || !player.IsAlive())
        {
            return;
        }
        fpschar!.SetParent(player);
        if (standpos.IsAlive())
        {
            fpschar.Transform.Position = standpos!.Transform.Position;
            fpschar.Transform.Rotation = standpos.Transform.Rotation;
        }
    }

    private static void Set(SceneObject? obj, bool active)
    {
        if (obj.IsAlive())
        {
            obj!.SetActive(active);
        }
    }
}
