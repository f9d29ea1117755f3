using Ironwing.Engine;

namespace Ironwing.Game;

// A level's mission as scene data: the objective handler holds one Level per global level index,
// each with its objectives in play order. These are plain records; the handler does everything
// they cause. Scene data writes the list names with a single s in Asociated, as here.

/// <summary>What completes an objective.</summary>
public enum ObjectiveTypes
{
    /// <summary>Ends only through Progressed; kill reports are ignored.</summary>
    Secure = 0,

    /// <summary>Ends when kill reports bring the handler's enemy counter to 0 or less.</summary>
    Kill = 1,

    /// <summary>As Secure.</summary>
    Rescue = 2,
}

/// <summary>One level's objectives.</summary>
public sealed class Level
{
    /// <summary>Authored; nothing reads it.</summary>
    public bool SwitchPlayer;

    /// <summary>Authored; nothing reads it.</summary>
    public Transform? PositionRef;

    /// <summary>The author's label for the level.</summary>
    public string Name = "";

    /// <summary>The objectives in play order; index 0 is the first.</summary>
    public List<Objective> All = new();
}

/// <summary>One step of a level's mission.</summary>
public sealed class Objective
{
    public ObjectiveTypes type;

    /// <summary>What the player is told to do, shown on the objective board while it is current.</summary>
    public string Label = "";

    /// <summary>Authored; nothing reads it.</summary>
    public bool SwitchPlayer;

    /// <summary>Authored; nothing reads it.</summary>
    public Transform? PositionRef;

    /// <summary>Whether the two activation lists are applied when the objective becomes current.</summary>
    public bool Use;

    /// <summary>Switched on, in order, when the objective becomes current (with <see cref="Use"/>).</summary>
    public List<SceneObject?> AsociatedObjectsToEnable = new();

    /// <summary>Switched off, in order, right after the enable list (with <see cref="Use"/>).</summary>
    public List<SceneObject?> AsociatedObjectsToDisable = new();

    /// <summary>Objects that appear while the objective is current and may go when it is done.</summary>
    public List<AssociatedObject> AsociatedObjects = new();
}

/// <summary>An object that belongs to one objective.</summary>
public sealed class AssociatedObject
{
    /// <summary>Remove the object when the objective is retired; also marks the enemies that pausing switches off.</summary>
    public bool DisableOnNext;

    /// <summary>When set, entering the objective creates a copy of it at <see cref="AObject"/>.</summary>
    public Template? Template;

    /// <summary>The object shown while the objective is current, or, with a template, the copy's placement.</summary>
    public SceneObject? AObject;

    /// <summary>The copy made from <see cref="Template"/>; set while playing, empty in scene data.</summary>
    public SceneObject? Instanced;
}

/// <summary>Declared with the records for scene data that carries it; nothing holds or reads one.</summary>
public sealed class AllPlayers
{
    public List<SceneObject?> SetPlayer = new();
}

/// <summary>
/// What one mode fights with, for enemy placement: its own player (switched on in place of the
/// scene's), its enemy templates and counts, its time limits, and the scene objects that belong
/// to the other modes' way of fighting and go off in this one.
/// </summary>
public sealed class ModeTemplates
{
    /// <summary>The mode ("Mode" 1..4) these lists dress.</summary>
    [BoundByName]
    public int Mode;

    /// <summary>The player of this mode, switched on and moved to the start point; empty keeps the scene's.</summary>
    [BoundByName]
    public SceneObject? Player;

    /// <summary>Where the player's eyes are (its position is logged as the play position).</summary>
    [BoundByName]
    public Transform? PlayerCharacter;

    /// <summary>The enemy templates of this mode; empty uses the handler's own list.</summary>
    [BoundByName]
    public List<Template?> Enemies = new();

    /// <summary>Base enemy count by level position (0..14); empty uses the handler's own list.</summary>
    [BoundByName]
    public List<int> EnemiesCount = new();

    /// <summary>Time limits by level position, seconds, handed to the level timer; empty keeps the timer's own.</summary>
    [BoundByName]
    public List<int> TimeLimits = new();

    /// <summary>Where this mode's enemies are created; empty uses the handler's own parent.</summary>
    [BoundByName]
    public SceneObject? EnemyParent;

    /// <summary>Scene objects of the other modes' fighting, switched off in this one (the other player, its camera and HUD).</summary>
    [BoundByName]
    public List<SceneObject?> Off = new();

    /// <summary>Scene objects of this mode only, switched on (its own cutscenes).</summary>
    [BoundByName]
    public List<SceneObject?> On = new();
}
