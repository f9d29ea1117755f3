using System.Numerics;
using static Ironwing.Engine.Tests.TestWorld;

namespace Ironwing.Engine.Tests;

/// <summary>
/// Spawned copies come back from a pool once removed; from outside each one must be a fresh
/// copy of its template: the same callbacks at the same moments, the template's values, and
/// nothing of its earlier life (fields, flags, places, delayed calls) left over.
/// </summary>
public sealed class SpawnTests
{
    private sealed class Shot : Behaviour
    {
        public int Damage = 10;
        public List<string> Calls = new();
        private int _age;

        protected internal override void OnCreate() => Calls.Add($"Shot.OnCreate damage {Damage} age {_age} at {Transform.Position.X}");

        protected internal override void OnEnable() => Calls.Add("Shot.OnEnable");

        protected internal override void OnStart() => Calls.Add($"Shot.OnStart age {_age}");

        protected internal override void OnUpdate() => _age++;

        protected internal override void OnDisable() => Calls.Add("Shot.OnDisable");

        protected internal override void OnRemove() => Calls.Add("Shot.OnRemove");

        [BoundByName]
        public void Ping() => Calls.Add("Shot.Ping");
    }

    /// <summary>A shot with a glowing child; the template sets its damage to 8.</summary>
    private static CodeTemplate ShotTemplate(List<string> log) => new CodeTemplate("Shot", () =>
    {
        var o = new SceneObject("Shot");
        var shot = o.AddComponent<Shot>();
        shot.Damage = 8;
        shot.Calls = log;
        o.AddChild(Obj("Glow", new Recorder("Glow", log)));
        return o;
    });

    [Fact]
    public void A_removed_copy_comes_back_as_a_fresh_copy_of_its_template()
    {
        var log = new List<string>();
        var template = ShotTemplate(log);
        var w = Start(Obj("Ground"));
        w.MarkFrames(log.Add);
        var lives = new List<List<string>>();
        var objects = new List<SceneObject>();
        for (int life = 0; life < 3; life++)
        {
            log.Clear();
            var copy = w.Runtime.Spawn(template, new Vector3(life, 0, 0), Quaternion.Identity);
            objects.Add(copy);
            w.RunFrames(2);
            // What a life leaves behind: changed fields, flags, place and a call still waiting.
            var shot = copy.GetComponent<Shot>()!;
            shot.Damage = 99;
            shot.CallLater(nameof(Shot.Ping), 1);
            copy.Tag = "Spent";
            copy.Transform.LocalScale = new Vector3(3);
            copy.GetChild(0).SetActive(false);
            w.Runtime.Remove(copy);
            w.RunFrames(1);
            Assert.False(copy.IsAlive());
            Assert.False(shot.IsAlive());
            lives.Add(log.Select(l => l.Replace($" at {life}", " at X")).Where(l => !l.StartsWith("frame") && !l.StartsWith("end")).ToList());
        }
        Assert.Equal(
            [
                "Shot.OnCreate damage 8 age 0 at X", "Shot.OnEnable", "Glow.OnCreate", "Glow.OnEnable",
                "Shot.OnStart age 0", "Glow.OnStart",
                "Glow.OnDisable", "Shot.OnDisable", "Shot.OnRemove", "Glow.OnRemove",
            ],
            lives[0]);
        Assert.Equal(lives[0], lives[1]);
        Assert.Equal(lives[0], lives[2]);
        // The same object each time, and as the template made it.
        Assert.Same(objects[0], objects[1]);
        Assert.Same(objects[0], objects[2]);
        log.Clear();
        var again = w.Runtime.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal("Untagged", again.Tag);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.True(again.GetChild(0).ActiveInHierarchy);
        // The earlier lives' delayed calls died with them.
        w.RunFrames(120);
        Assert.DoesNotContain("Shot.Ping", log);
    }

    [Fact]
    public void Copies_in_play_are_distinct_and_a_delayed_removal_returns_each_in_its_time()
    {
        var log = new List<string>();
        var template = ShotTemplate(log);
        var w = Start(Obj("Ground"));
        var a = w.Runtime.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var b = w.Runtime.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        for (int life = 0; life < 2; life++)
        {
            w.Runtime.Remove(a, 0.5f);
            long from = w.Frame;
            Assert.True(w.RunUntil(() => !a.IsAlive(), 100));
            Assert.Equal(30, w.Frame - from);
            Assert.True(b.IsAlive());
            Assert.Same(a, w.Runtime.Spawn(template, Vector3.Zero, Quaternion.Identity));
        }
        // A new scene starts with no kept copies.
        w.AddScene("Other", () => [Obj("Sky")]);
        w.Scenes.LoadNow("Other");
        var fresh = w.Runtime.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
    }

    /// <summary>A shot that points at its own child, as a jet points at its launchers.</summary>
    private sealed class Aimed : Behaviour
    {
        public SceneObject? Muzzle;
    }

    [Theory]
    [InlineData("built in the frame")]
    [InlineData("prepared for Instantiate")]
    [InlineData("prepared for Spawn")]
    public void A_copy_built_ahead_is_the_same_as_one_built_when_taken(string how)
    {
        var log = new List<string>();
        var template = new CodeTemplate("Aimed", () =>
        {
            var o = ShotTemplate(log).Build(null!);
            o.AddComponent<Aimed>().Muzzle = o.GetChild(0);
            return o;
        });
        var w = Start(Obj("Ground"));
        if (how == "prepared for Instantiate")
        {
            w.Runtime.PrepareCopies(template, 2);
        }
        else if (how == "prepared for Spawn")
        {
            w.Runtime.PrepareSpawns(template, 2);
        }
        Assert.Empty(log); // nothing of a copy runs until it is taken
        var copies = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            copies.Add(how == "prepared for Spawn"
                ? w.Runtime.Spawn(template, new Vector3(i, 0, 0), Quaternion.Identity)
                : w.Runtime.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity));
        }
        w.Step();
        Assert.Equal(
            ["Shot.OnCreate damage 8 age 0 at 0", "Shot.OnEnable", "Glow.OnCreate", "Glow.OnEnable",
             "Shot.OnCreate damage 8 age 0 at 1", "Shot.OnEnable", "Glow.OnCreate", "Glow.OnEnable",
             "Shot.OnCreate damage 8 age 0 at 2", "Shot.OnEnable", "Glow.OnCreate", "Glow.OnEnable",
             "Shot.OnStart age 0", "Glow.OnStart", "Shot.OnStart age 0", "Glow.OnStart", "Shot.OnStart age 0", "Glow.OnStart"],
            log);
        Assert.Equal(3, copies.Distinct().Count());
        foreach (var copy in copies)
        {
            // A reference inside the template leads into this copy, never into another one.
            Assert.Same(copy.GetChild(0), copy.GetComponent<Aimed>()!.Muzzle);
            Assert.True(copy.GetChild(0).IsAlive());
        }
    }

    /// <summary>A shot that keeps a list of its own, made with each copy.</summary>
    private sealed class Tally : Behaviour
    {
        public List<string> Hits = new();
    }

    [Fact]
    public void A_copy_that_points_into_itself_or_owns_a_list_is_never_set_back_from_the_pristine_copy()
    {
        var template = new CodeTemplate("Aimed", () =>
        {
            var o = new SceneObject("Aimed");
            var muzzle = new SceneObject("Muzzle");
            o.AddChild(muzzle);
            o.AddComponent<Aimed>().Muzzle = muzzle;
            o.AddComponent<Tally>();
            return o;
        });
        var w = Start(Obj("Ground"));
        for (int life = 0; life < 3; life++)
        {
            var copy = w.Runtime.Spawn(template, Vector3.Zero, Quaternion.Identity);
            w.RunFrames(1);
            // Its reference leads into this copy, and its list starts empty as the template's does.
            Assert.Same(copy.GetChild(0), copy.GetComponent<Aimed>()!.Muzzle);
            Assert.True(copy.GetComponent<Aimed>()!.Muzzle!.IsAlive());
            Assert.Empty(copy.GetComponent<Tally>()!.Hits);
            copy.GetComponent<Tally>()!.Hits.Add($"life {life}");
            w.Runtime.Remove(copy);
            w.RunFrames(1);
        }
    }

    /// <summary>A body whose lists and event each copy makes for itself, empty as built.</summary>
    private sealed class Body : Behaviour
    {
        public List<string> Wounds = new();
        public SceneEvent Died = new();
        private readonly List<int> _seen = new();

        public int Seen => _seen.Count;

        protected internal override void OnCreate() => _seen.Add(1);
    }

    private static CodeTemplate BodyTemplate() => new CodeTemplate("Body", () =>
    {
        var o = new SceneObject("Body");
        o.AddComponent<Body>();
        var arm = o.AddChild(new SceneObject("Arm"));
        arm.Transform.LocalPosition = new Vector3(0.3f, 1, 0);
        o.AddChild(new SceneObject("Leg"));
        return o;
    });

    [Fact]
    public void A_copy_with_lists_of_its_own_comes_back_with_them_emptied_and_its_loose_parts_put_back()
    {
        var template = BodyTemplate();
        var w = Start(Obj("Ground"));
        var first = w.Runtime.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var arm = first.GetChild(0);
        for (int life = 0; life < 3; life++)
        {
            var copy = life == 0 ? first : w.Runtime.Spawn(template, new Vector3(life, 0, 0), Quaternion.Identity);
            w.RunFrames(1);
            Assert.Same(first, copy);
            var body = copy.GetComponent<Body>()!;
            Assert.Empty(body.Wounds);
            Assert.Equal(0, body.Died.Count);
            Assert.Equal(1, body.Seen);
            Assert.Equal(["Arm", "Leg"], copy.Children.Select(c => c.Name));
            Assert.Same(arm, copy.GetChild(0));
            Assert.Equal(new Vector3(life + 0.3f, 1, 0), arm.Transform.Position);
            // A life: lists filled, a listener added, the arm falls loose; both go together later.
            body.Wounds.Add("arm");
            body.Died.AddListener(() => { });
            arm.SetParent(null);
            arm.Transform.Position = new Vector3(5, 0, 5);
            w.Runtime.Remove(copy, 0.5f);
            w.Runtime.Remove(arm, 0.5f);
            Assert.True(w.RunUntil(() => !copy.IsAlive(), 100));
            Assert.False(arm.IsAlive());
        }

        // A part still in play when its body goes: the body is let go, the part left alone.
        var last = w.Runtime.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, last);
        var loose = last.GetChild(0);
        loose.SetParent(null);
        w.Runtime.Remove(last);
        w.RunFrames(1);
        Assert.True(loose.IsAlive());
        Assert.Null(loose.Parent);
        var next = w.Runtime.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(last, next);
        Assert.Equal(["Arm", "Leg"], next.Children.Select(c => c.Name));
    }
}
