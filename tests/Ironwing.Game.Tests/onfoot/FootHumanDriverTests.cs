/*
 * Checks the on-foot driver in two ways: what its compiled code refers to, and how it behaves in a
 * live run. The first test gathers referenced types by reflection through ReferencedTypes, which
 * combines declared fields, signatures and locals with the members that IlReferences finds, and
 * compares them with the Allowed set. The second steps the driver before each frame of a headless
 * practice range and records when the fire input goes down. A new dependency in the driver fails
 * the first test until its type is added to Allowed.
 */
using System.Reflection;
using Ironwing.Game.Tests.code;
using Ironwing.Kits.Autoplay;
using Ironwing.Kits.Shooter;

namespace Ironwing.Game.Tests.onfoot;

/// <summary>The on-foot driver that plays like a person: what it may touch, and that it plays.</summary>
public sealed class FootHumanDriverTests
{
    /// <summary>The screen model, the input path, its own random numbers, and plain values.</summary>
    private static readonly HashSet<Type> Allowed =
    [
        typeof(FootHumanDriver), typeof(FootHudModel), typeof(FootMarker), typeof(PickupMarker), typeof(FootArrow), typeof(FootArrowKind), typeof(FootObjectiveKind),
        typeof(Ironwing.Engine.InputState), typeof(Ironwing.Engine.GameRandom), typeof(Ironwing.Engine.RectF),
        typeof(System.Numerics.Vector2), typeof(Math), typeof(MathF), typeof(object), typeof(string),
        typeof(float), typeof(double), typeof(int), typeof(bool), typeof(long), typeof(void), typeof(double[]),
        typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute),
        typeof(System.Runtime.CompilerServices.NullableContextAttribute),
        typeof(System.Runtime.CompilerServices.NullableAttribute),
    ];

    [Fact]
    public void It_reads_only_the_hud_model_and_acts_only_through_the_input_state()
    {
        var seen = ReferencedTypes(typeof(FootHumanDriver));
        // Names are sorted so that a failure lists the stray types in the same order on each run.
        var stray = seen.Where(t => !Allowed.Contains(t)).Select(t => t.FullName).OrderBy(n => n).ToList();
        Assert.Empty(stray);
        Assert.Contains(typeof(FootHudModel), seen);
        Assert.Contains(typeof(Ironwing.Engine.InputState), seen);
        Assert.Contains(typeof(MathF), seen); // the scan does reach into method bodies
    }

    [Fact]
    public void Headless_in_the_range_it_walks_looks_and_shoots_within_a_persons_limits()
    {
        using var run = RangeRun.Open();
        var driver = new FootHumanDriver(run.Runtime.Input, 3);
        var hud = run.Obj("/Player").GetComponent<ShooterHud>()!.Model;
        var presses = new List<double>();
        run.Host.BeforeFrame = _ =>
        {
            // Fire1 is read before and after the driver's step, so only a change from up to down
            // counts as a press; a button held over many frames is recorded once.
            bool before = run.Runtime.Input.GetKey("Fire1");
            driver.Step(hud, run.Runtime.Time.RealNow);
            if (!before && run.Runtime.Input.GetKey("Fire1"))
            {
                presses.Add(run.Runtime.Time.RealNow);
            }
        };
        var start = run.Player().Transform.Position;
        run.RunSeconds(30);
        Assert.True(System.Numerics.Vector3.Distance(start, run.Player().Transform.Position) > 5, "it never walked");
        Assert.True(presses.Count > 3, $"{presses.Count} shots");
        // No more than eight presses in any second.
        for (int i = 8; i < presses.Count; i++)
        {
            // Compares each press with the one eight earlier: nine presses must span at least a
            // second, so the press at index 8 comes no sooner than one second after index 0. The
            // 1e-9 absorbs floating-point error in the clock.
            Assert.True(presses[i] - presses[i - 8] >= 1 - 1e-9);
        }
    }

    /// <summary>Every type named by the class's fields, signatures and method bodies, nested types included.</summary>
    private static HashSet<Type> ReferencedTypes(Type type)
    {
        var found = new HashSet<Type>();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        void Add(Type? t)
        {
            // Strips array, by-ref and pointer wrappers to reach the element type, so FootMarker[]
            // is recorded as FootMarker. double[] is kept whole because Allowed lists it as such.
            while (t is not null && (t.IsArray || t.IsByRef || t.IsPointer) && t != typeof(double[]))
            {
                t = t.GetElementType();
            }
            if (t is null)
            {
                return;
            }
            // A generic type is split into its arguments and its open definition: a
            // List<FootMarker> field would record FootMarker and List<>, and both would have to be
            // allowed.
            if (t.IsGenericType)
            {
                foreach (var a in t.GetGenericArguments())
                {
                    Add(a);
                }
                t = t.GetGenericTypeDefinition();
            }
            found.Add(t);
        }
        foreach (var t in IlReferences.WithNested(type))
        {
            foreach (var f in t.GetFields(all))
            {
                Add(f.FieldType);
            }
            foreach (var m in IlReferences.Code(t))
            {
                foreach (var p in m.GetParameters())
                {
                    Add(p.ParameterType);
                }
                if (m is MethodInfo mi)
                {
                    Add(mi.ReturnType);
                }
                // Abstract and extern methods have no body, so the null case falls back to an
                // empty list.
                foreach (var local in m.GetMethodBody()?.LocalVariables ?? [])
                {
                    Add(local.LocalType);
                }
            }
        }
        foreach (var member in IlReferences.Of(type))
        {
            switch (member)
            {
                case Type rt:
                    Add(rt);
                    break;
                case FieldInfo rf:
                    // The declaring type is added as well as the field's own type, so reading a
                    // static of a forbidden class shows up even when the value is a plain float.
                    Add(rf.DeclaringType);
                    Add(rf.FieldType);
                    break;
                case MethodBase rm:
                    Add(rm.DeclaringType);
                    break;
            }
        }
        return found;
    }
}
