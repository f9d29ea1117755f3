/*
 * Checks the runtime's tag searches against a plain walk over its object list. Each theory case
 * builds a small world, then Act changes tags, activity or membership and calls back into Check
 * between steps, so a stale index shows close to the change that caused it. Check compares the
 * four kinds of tag query with the walk for each entry in Tags. The last fact states the expected
 * names outright, so it pins the order without relying on the walk.
 */
using System.Numerics;
using static Ironwing.Engine.Tests.TestWorld;

namespace Ironwing.Engine.Tests.Core;

/// <summary>
/// Searches by tag go through the runtime's index of objects by tag; whatever happens to the
/// objects, they must answer exactly as a walk over every object in creation order would.
/// </summary>
public sealed class TagIndexTests
{
    /// <summary>
    /// No object is given "none", so it checks the empty answer: no objects, a null first object
    /// and a count of zero. A tag that a case hands out must be listed here, or Check does not look
    /// at it.
    /// </summary>
    private static readonly string[] Tags = ["A", "B", "C", SceneObject.DefaultTag, "none"];

    private sealed class Scenery
    {
        public required TestWorld World { get; init; }
        public required SceneObject[] Roots { get; init; }
        public required Template Copy { get; init; }
        public List<SceneObject> Copies { get; } = new();
        public GameRuntime Runtime => World.Runtime;
    }

    // r0 "A", r1 untagged holding c1 "B", r2 "A", r3 "B" switched off; copies are "A" holding a "B".
    private static Scenery Build()
    {
        // The objects are constructed in another order than Start receives them, and searches
        // follow the latter: r1 is constructed before r0, yet r0 is expected first.
        var c1 = Obj("c1");
        c1.Tag = "B";
        var r1 = Obj("r1");
        r1.AddChild(c1);
        var r0 = Obj("r0");
        r0.Tag = "A";
        var r2 = Obj("r2");
        r2.Tag = "A";
        var r3 = Obj("r3");
        r3.Tag = "B";
        r3.SetActive(false);
        var copy = new CodeTemplate("Copy", () =>
        {
            var o = Obj("copy");
            o.Tag = "A";
            var inner = Obj("inner");
            inner.Tag = "B";
            o.AddChild(inner);
            return o;
        });
        return new Scenery { World = Start(r0, r1, r2, r3), Roots = [r0, r1, r2, r3], Copy = copy };
    }

    public static TheoryData<string> Cases() =>
    [
        "an earlier object takes a tag",
        "a tag goes back to the default and comes again",
        "a parent is switched off and on",
        "an object switched off is switched on",
        "an object is removed and retagged before the frame ends",
        "a copy is removed, retagged while pooled and spawned again",
        "copies made, one removed, another made",
        "a detached object is put under a live one",
    ];

    /// <summary>
    /// Runs one case's changes. The last change of a case needs no check() after it, because the
    /// caller checks as soon as Act returns and again two frames later.
    /// </summary>
    private static void Act(string name, Scenery s, Action check)
    {
        var rt = s.Runtime;
        var (r0, r1, r2, r3) = (s.Roots[0], s.Roots[1], s.Roots[2], s.Roots[3]);
        switch (name)
        {
            case "an earlier object takes a tag":
                r2.Tag = "C";
                check();
                r1.Tag = "A"; // now between r0 and r2's old place
                check();
                r0.Tag = "C"; // before r2 in the list of C
                break;
            case "a tag goes back to the default and comes again":
                r0.Tag = SceneObject.DefaultTag;
                check();
                r0.Tag = "A";
                check();
                // Sets the tag r0 already has; an index that listed it a second time would fail
                // the comparison.
                r0.Tag = "A";
                break;
            case "a parent is switched off and on":
                // Switching off r1 also hides its child c1, whose own tag stays as it is. As r3 is
                // off too, tag B must then have no answers.
                r1.SetActive(false);
                check();
                r1.SetActive(true);
                break;
            case "an object switched off is switched on":
                r3.SetActive(true);
                break;
            case "an object is removed and retagged before the frame ends":
                rt.Remove(r0);
                check();
                r0.Tag = "B";
                check();
                s.World.RunFrames(1);
                check();
                r0.Tag = "C";
                break;
            case "a copy is removed, retagged while pooled and spawned again":
                var first = rt.Spawn(s.Copy, Vector3.Zero, Quaternion.Identity);
                s.World.RunFrames(1);
                check();
                first.Tag = "C";
                rt.Remove(first);
                s.World.RunFrames(1);
                check();
                var again = rt.Spawn(s.Copy, Vector3.Zero, Quaternion.Identity);
                // Makes sure the second spawn reused the pooled object; with a new one the case
                // would not test reuse at all.
                Assert.Same(first, again);
                check();
                r0.Tag = "B"; // before the copy, which joined last
                again.Tag = "B";
                break;
            case "copies made, one removed, another made":
                for (int i = 0; i < 3; i++)
                {
                    s.Copies.Add(rt.Instantiate(s.Copy, Vector3.Zero, Quaternion.Identity));
                }
                check();
                rt.Remove(s.Copies[1]);
                s.World.RunFrames(1);
                check();
                s.Copies[0].GetChild(0).SetActive(false);
                s.Copies.Add(rt.Instantiate(s.Copy, Vector3.Zero, Quaternion.Identity));
                break;
            case "a detached object is put under a live one":
                var loose = Obj("loose");
                loose.Tag = "A";
                check();
                loose.SetParent(r1);
                check();
                loose.Tag = "B";
                check();
                r1.AddChild(Obj("added"));
                r1.GetChild(1).Tag = "A";
                break;
            // A name listed in Cases without a branch here fails instead of passing untested.
            default:
                throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Searches_by_tag_answer_as_a_walk_over_every_object(string name)
    {
        var s = Build();
        var rt = s.Runtime;
        int checks = 0;
        void Check()
        {
            // The number goes into the failure message to tell which step broke: 1 is the check
            // before any frame, 2 the first one inside Act, or the one right after it when the
            // case makes none.
            checks++;
            foreach (var tag in Tags)
            {
                var scan = new List<SceneObject>();
                for (int i = 0; i < rt.Objects.Count; i++)
                {
                    var o = rt.Objects[i];
                    if (o.Tag == tag && o.ActiveInHierarchy && !o.IsRemoved)
                    {
                        scan.Add(o);
                    }
                }
                string at = $"{name}, check {checks}, tag {tag}";
                Assert.True(scan.SequenceEqual(rt.FindAllWithTag(tag)), at);
                Assert.True(ReferenceEquals(scan.FirstOrDefault(), rt.FindWithTag(tag)), at);
                Assert.True(scan.Count == rt.CountWithTag(tag), at);
                var listed = new List<SceneObject>();
                // The test lets this list hold objects that are switched off or carry another tag,
                // and filters them out itself. It does not filter on IsRemoved, so a removed
                // object still active under this tag would break the match.
                var withTag = rt.ObjectsWithTag(tag);
                for (int i = 0; i < withTag.Count; i++)
                {
                    if (withTag[i].Tag == tag && withTag[i].ActiveInHierarchy)
                    {
                        listed.Add(withTag[i]);
                    }
                }
                Assert.True(scan.SequenceEqual(listed), at);
            }
        }
        Check();
        s.World.RunFrames(1);
        Act(name, s, Check);
        Check();
        s.World.RunFrames(2);
        Check();
    }

    [Fact]
    public void The_first_object_found_by_tag_is_the_earliest_made_even_when_tagged_later()
    {
        var s = Build();
        s.Roots[1].Tag = "A";
        Assert.Equal(["r0", "r1", "r2"], s.Runtime.FindAllWithTag("A").Select(o => o.Name));
        // r0 now comes before c1 under B, though c1 had the tag first; r3 has it too but is
        // switched off, so it is not found.
        s.Roots[0].Tag = "B";
        Assert.Equal("r1", s.Runtime.FindWithTag("A")!.Name);
        Assert.Equal(["r0", "c1"], s.Runtime.FindAllWithTag("B").Select(o => o.Name));
    }
}
