/*
 * Builds small physics scenes in code for the tests. Box and Sphere make an object with one
 * collider and pass it to AddBody, which adds a Rigidbody unless the kind is None. Recorded then
 * attaches a ContactRecorder, so callbacks from several objects land in one list in the order they
 * arrive. Start loads the finished objects as a scene and returns the runtime with a host, which
 * the caller uses to run frames.
 */
using System.Numerics;

namespace Ironwing.Engine.Tests.Physics;

/// <summary>Writes every contact and trigger callback its object receives to a shared log.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public List<string> Lines = new();

    protected internal override void OnContactBegin(Contact contact) =>
        Lines.Add($"{Name} contact {contact.Other.Name}");

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{Name} enter {other.Name}");

    protected internal override void OnTriggerLeave(Collider other) => Lines.Add($"{Name} leave {other.Name}");
}

public enum BodyKind
{
    None,
    Kinematic,
    Dynamic,
}

internal static class PhysicsTestKit
{
    public static SceneObject Box(string name, Vector3 position, BodyKind body = BodyKind.None, bool trigger = false, float size = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = trigger;
        AddBody(obj, body);
        return obj;
    }

    public static SceneObject Sphere(string name, Vector3 position, float radius, BodyKind body = BodyKind.None, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        AddBody(obj, body);
        return obj;
    }

    /// <summary>
    /// Returns null for BodyKind.None, leaving the object with a collider only.
    /// </summary>
    public static Rigidbody? AddBody(SceneObject obj, BodyKind body)
    {
        if (body == BodyKind.None)
        {
            return null;
        }
        var rb = obj.AddComponent<Rigidbody>();
        rb.IsKinematic = body == BodyKind.Kinematic;
        return rb;
    }

    /// <summary>Adds a recorder writing to <paramref name="log"/> to each object.</summary>
    public static T Recorded<T>(this T obj, List<string> log) where T : class
    {
        // Anything that is not a SceneObject passes through unchanged; returning the same
        // reference lets the call wrap an argument in place.
        if (obj is SceneObject o)
        {
            o.AddComponent<ContactRecorder>().Lines = log;
        }
        return obj;
    }

    public static (GameRuntime Runtime, HeadlessHost Host) Start(params SceneObject[] roots)
    {
        var rt = new GameRuntime();
        // The source must be set before LoadNow, and both must use the same scene name. The lambda
        // hands out the caller's own objects, not fresh ones.
        rt.Scenes.SetSource(new CodeSceneSource().Add("s", () => roots));
        rt.Scenes.LoadNow("s");
        return (rt, new HeadlessHost(rt));
    }
}
