namespace Ironwing.Engine;

/// <summary>
/// A component that copies templates into its scene when it is created (a level's scenery, say).
/// A scene loading in the background asks it which, on the worker that builds the scene, and
/// grows the land of their terrain fields there, so the switch frame does not. It may name
/// templates it ends up not copying; it must name every one it may copy that holds a terrain.
/// </summary>
public interface ICopiesTemplatesWhenCreated
{
    IEnumerable<Template?> TemplatesCopiedWhenCreated { get; }
}
