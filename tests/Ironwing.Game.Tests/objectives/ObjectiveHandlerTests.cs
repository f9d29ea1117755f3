/*
 * Drives TQObjective_Handler through whole levels in a small scene built in code. Open builds a
 * Mission: a handler with its banner, highlight text and eight marker objects, where the test
 * supplies the objectives of one level. Tests then report kills or call Progressed, let time run,
 * and look at Progress, Enemies and which markers are active. Timing matters throughout: Progress
 * moves at once, but objects are normally swapped when the banner reaches full alpha, one second
 * into a fade that lasts about two.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.objectives;

public sealed class ObjectiveHandlerTests
{
    private const int Markers = 8;

    /// <summary>
    /// A handler over one level's objectives, a banner, a highlight panel and eight markers M0..M7
    /// (all active, as the scene authored them), plus the template "Copy".
    /// </summary>
    private sealed class Mission : IDisposable
    {
        public required CodeScene Scene;
        public required TQObjective_Handler Handler;
        public required SceneObject[] M;
        public required Image Banner;
        public required Text Highlight;

        public bool BannerShown => Banner.SceneObject.ActiveSelf;

        public int Copies => Scene.Named("Copy").Count;

        /// <summary>
        /// Reports the kills one by one without running a frame in between, so what follows is seen
        /// before any fade has moved.
        /// </summary>
        public void Kill(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                Handler.EnemyKilled();
            }
        }

        public void Dispose() => Scene.Dispose();
    }

    private static readonly CodeTemplate Copy = CodeScene.Template("Copy");

    /// <summary>
    /// Puts the test's objectives at levelIndex and a single default objective at each other index.
    /// A levelIndex at or above levels leaves the played level without an entry. With start false
    /// the caller must call InitObjeiveMech itself.
    /// </summary>
    private static Mission Open(Func<SceneObject[], List<Objective>> objectives, int enemies = 0, int levelIndex = 0, int levels = 60, bool start = true)
    {
        // These are assigned inside the scene factory, where the objects have to be made, and are
        // read once Load has run it.
        TQObjective_Handler handler = null!;
        SceneObject[] markers = null!;
        Image banner = null!;
        Text highlight = null!;
        var scene = CodeScene.Load(() =>
        {
            markers = Enumerable.Range(0, Markers).Select(i => new SceneObject("M" + i)).ToArray();
            for (int i = 0; i < Markers; i++)
            {
                // Each marker gets its own position, so a copy can be traced to the marker it was
                // placed at: M2 is at (20, 0, 5).
                markers[i].Transform.LocalPosition = new System.Numerics.Vector3(i * 10, 0, 5);
            }
            // Alpha starts at 0, the point from which the first fade counts up.
            banner = new Image { Color = new Color(1, 0.8f, 0.2f, 0) };
            var bannerObj = CodeScene.Obj("Banner", banner);
            bannerObj.SetActive(false);
            highlight = new Text();
            var panel = new SceneObject("Panel");
            panel.SetActive(false);
            panel.AddChild(CodeScene.Obj("Text", highlight));
            var canvas = CodeScene.Obj("Canvas", new Canvas());
            canvas.AddChild(bannerObj);
            canvas.AddChild(panel);
            var all = Enumerable.Range(0, levels)
                .Select(i => new Level { Name = "L" + i, All = i == levelIndex ? objectives(markers) : [new Objective()] })
                .ToList();
            handler = new TQObjective_Handler { AllObjectives = all, toFade = banner, lastcheckpointtext = highlight, Enemies = enemies };
            return [CodeScene.Obj("Handler", handler), canvas, .. markers];
        }, levelIndex);
        var mission = new Mission { Scene = scene, Handler = handler, M = markers, Banner = banner, Highlight = highlight };
        scene.Host.Step();
        if (start)
        {
            handler.InitObjeiveMech(); // as the level intro does when it ends
        }
        return mission;
    }

    /// <summary>
    /// Flagged for retirement unless the test says otherwise; an entry with a template stands for a
    /// copy to be placed at the marker.
    /// </summary>
    private static AssociatedObject Entry(SceneObject at, bool disableOnNext = true, Template? template = null) =>
        new() { AObject = at, DisableOnNext = disableOnNext, Template = template };

    private static Objective Obj(ObjectiveTypes type, params AssociatedObject[] entries) => new() { type = type, AsociatedObjects = [.. entries] };

    /// <summary>
    /// Follows one full change of objective. M0 and M1 tell flagged entries from unflagged ones, M2
    /// and M3 tell a template copy from a revealed object, and M5 and M6 show the enable and
    /// disable lists.
    /// </summary>
    [Fact]
    public void A_Kill_objective_counts_down_and_the_banner_swaps_the_objects_at_its_peak()
    {
        using var m = Open(M =>
        {
            M[5].SetActive(false);
            M[3].SetActive(false);
            return
            [
                new Objective
                {
                    type = ObjectiveTypes.Kill,
                    Use = true,
                    AsociatedObjectsToEnable = [M[5]],
                    AsociatedObjectsToDisable = [M[6]],
                    AsociatedObjects = [Entry(M[0]), Entry(M[1], disableOnNext: false)],
                },
                Obj(ObjectiveTypes.Secure, Entry(M[2], template: Copy), Entry(M[3])),
                Obj(ObjectiveTypes.Secure),
            ];
        }, enemies: 3);
        // The intro's end applied the first objective's lists.
        Assert.True(m.M[5].ActiveSelf);
        Assert.False(m.M[6].ActiveSelf);

        m.Kill(2);
        Assert.Equal((0, 1), (m.Handler.Progress, m.Handler.Enemies));
        Assert.False(m.BannerShown);

        // The third kill brings Enemies to 0 and ends the objective at once; the objects change
        // only later, at the banner's peak.
        m.Kill();
        Assert.Equal((1, 0), (m.Handler.Progress, m.Handler.Enemies));
        Assert.True(m.BannerShown);

        // Fading in at one alpha unit a second: nothing swaps before the peak.
        m.Scene.RunSeconds(0.9);
        Assert.InRange(m.Banner.Color.A, 0.85f, 0.95f);
        Assert.True(m.M[0].ActiveSelf);
        Assert.Equal(0, m.Copies);

        // Now 1.1 seconds in, just past the peak at 1.0, so the swap must have happened.
        m.Scene.RunSeconds(0.2);
        Assert.False(m.M[0].ActiveSelf); // retired
        Assert.True(m.M[1].ActiveSelf); // not flagged: stays
        var copy = Assert.Single(m.Scene.Named("Copy"));
        Assert.Equal(m.M[2].Transform.Position, copy.Transform.Position);
        // The handler keeps the placed copy in the entry's Instanced field.
        Assert.Same(copy, m.Handler.AllObjectives[0].All[1].AsociatedObjects[0].Instanced);
        Assert.True(m.M[3].ActiveSelf); // revealed

        // Fading out, then the banner goes; the alpha ends just below 0.
        m.Scene.RunSeconds(1.1);
        Assert.False(m.BannerShown);
        Assert.False(m.Handler.IsFading);
        Assert.InRange(m.Banner.Color.A, -0.02f, 0f);
        Assert.Equal("in: 0", m.Scene.LogTexts.First(t => t.StartsWith("in: ")));
        Assert.Contains(m.Scene.LogTexts, t => t.StartsWith("out: "));
    }

    [Theory]
    [InlineData(ObjectiveTypes.Secure)]
    [InlineData(ObjectiveTypes.Rescue)]
    public void Kill_reports_leave_other_objectives_alone(ObjectiveTypes type)
    {
        // Five reports against two enemies: had they counted, the objective would have ended.
        using var m = Open(_ => [Obj(type), Obj(ObjectiveTypes.Kill)], enemies: 2);
        m.Kill(5);
        Assert.Equal((0, 2), (m.Handler.Progress, m.Handler.Enemies));
        Assert.False(m.BannerShown);
    }

    [Fact]
    public void A_Kill_objective_after_a_finished_one_counts_its_own_enemies()
    {
        // When one Kill objective follows another, the new count comes from its flagged entries:
        // M4 and M5 give 2, and the unflagged M6 is left out. The third objective has no entries,
        // so its count is 0 and one more report ends it.
        using var m = Open(M =>
        [
            Obj(ObjectiveTypes.Kill),
            Obj(ObjectiveTypes.Kill, Entry(M[4]), Entry(M[5]), Entry(M[6], disableOnNext: false)),
            Obj(ObjectiveTypes.Kill), // no enemies of its own: the next kill ends it
            Obj(ObjectiveTypes.Secure),
        ], enemies: 2);
        m.Kill(2);
        Assert.Equal((1, 2), (m.Handler.Progress, m.Handler.Enemies));
        m.Kill();
        Assert.Equal((1, 1), (m.Handler.Progress, m.Handler.Enemies));
        m.Kill();
        Assert.Equal((2, 0), (m.Handler.Progress, m.Handler.Enemies));
        m.Kill();
        Assert.Equal(3, m.Handler.Progress);
    }

    [Fact]
    public void A_Kill_objective_after_a_Secure_one_keeps_the_placed_count()
    {
        // The single entry M4 does not replace the count of 3: after a Secure objective the
        // enemies placed for the level are still to be fought.
        using var m = Open(M => [Obj(ObjectiveTypes.Secure), Obj(ObjectiveTypes.Kill, Entry(M[4]))], enemies: 3);
        m.Handler.Progressed();
        Assert.Equal((1, 3), (m.Handler.Progress, m.Handler.Enemies));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_single_objective_ends_without_a_banner_and_retires_only_through_Progressed(bool byKill)
    {
        using var m = Open(M => [Obj(ObjectiveTypes.Kill, Entry(M[0]), Entry(M[1], disableOnNext: false))], enemies: 1);
        if (byKill)
        {
            m.Kill();
        }
        else
        {
            m.Handler.Progressed();
        }
        Assert.Equal(1, m.Handler.Progress);
        Assert.False(m.BannerShown);
        // The two ways to end the last objective differ here: after a kill M0 stays active, while
        // Progressed switches it off at once, with no fade to wait for.
        Assert.Equal(byKill, m.M[0].ActiveSelf);
        Assert.True(m.M[1].ActiveSelf);
        // Longer than a whole fade, so one that had started would have logged its "in: " line by
        // now.
        m.Scene.RunSeconds(2.5);
        Assert.DoesNotContain(m.Scene.LogTexts, t => t.StartsWith("in: "));
    }

    [Fact]
    public void Two_advances_before_the_peak_retire_both_finished_objectives_and_reveal_only_the_new_one()
    {
        using var m = Open(M =>
        {
            M[1].SetActive(false);
            M[3].SetActive(false);
            return
            [
                Obj(ObjectiveTypes.Secure, Entry(M[0])),
                Obj(ObjectiveTypes.Secure, Entry(M[1]), Entry(M[2], template: Copy)),
                Obj(ObjectiveTypes.Secure, Entry(M[3])),
                Obj(ObjectiveTypes.Secure),
            ];
        });
        m.Handler.Progressed();
        m.Scene.RunSeconds(0.5);
        // The second advance comes at alpha 0.5, before anything was swapped, so two finished
        // objectives are now waiting to be retired.
        m.Handler.Progressed();
        Assert.Equal(2, m.Handler.Progress);

        // The fade goes on from where it was; one switch-over, for objective 2.
        m.Scene.RunSeconds(0.6);
        Assert.False(m.M[0].ActiveSelf); // the first objective's objects do not linger
        Assert.False(m.M[1].ActiveSelf); // objective 1 was never revealed
        // The template of objective 1 was never placed, since that objective was over before the
        // peak.
        Assert.Equal(0, m.Copies);
        Assert.True(m.M[3].ActiveSelf);
        m.Scene.RunSeconds(1.2);
        Assert.False(m.BannerShown);
        Assert.Equal(0, m.Copies);
    }

    [Fact]
    public void A_completing_Progressed_during_a_fade_retires_what_the_fade_did_not_reach()
    {
        using var m = Open(M => [Obj(ObjectiveTypes.Secure, Entry(M[0])), Obj(ObjectiveTypes.Secure, Entry(M[1]))]);
        m.Handler.Progressed();
        m.Scene.RunSeconds(0.3);
        // This ends the last objective, so both markers are switched off within the call, 0.7
        // seconds before the running fade would have reached its peak.
        m.Handler.Progressed();
        Assert.False(m.M[0].ActiveSelf);
        Assert.False(m.M[1].ActiveSelf);
        // The pending peak has no objective to switch to: nothing else changes, the banner goes.
        m.Scene.RunSeconds(2.5);
        Assert.False(m.BannerShown);
        Assert.False(m.M[1].ActiveSelf);
    }

    [Fact]
    public void Reports_after_the_last_objective_and_for_a_level_without_an_entry_change_nothing()
    {
        using (var m = Open(M => [Obj(ObjectiveTypes.Kill, Entry(M[0]))], enemies: 1))
        {
            m.Kill();
            m.Kill();
            m.Handler.Progressed();
            // Progress is now 1 with a single objective, so no objective is current. Were the
            // finished Kill objective still treated as current, this call would switch off M0.
            m.Handler.Pauseenemies();
            Assert.Equal(1, m.Handler.Progress);
            Assert.True(m.M[0].ActiveSelf); // the kill report ended it; nothing retired since
        }
        // Index 61 lies beyond the 60 levels. The handler still counts as started, but each call
        // finds no objective and must leave Progress, Enemies and the banner alone.
        using (var m = Open(M => [Obj(ObjectiveTypes.Kill, Entry(M[0]))], enemies: 1, levelIndex: 61, levels: 60))
        {
            Assert.True(m.Handler.IsStarted);
            m.Kill();
            m.Handler.Progressed();
            m.Handler.PreObjective();
            m.Handler.Resumeenemies();
            m.Scene.RunSeconds(1);
            Assert.Equal((0, 1), (m.Handler.Progress, m.Handler.Enemies));
            Assert.False(m.BannerShown);
        }
    }

    [Fact]
    public void An_advance_before_the_intro_ends_leaves_a_fade_that_switches_nothing_at_Progress_0()
    {
        using var m = Open(M =>
        {
            M[1].SetActive(false);
            return [Obj(ObjectiveTypes.Secure, Entry(M[0])), Obj(ObjectiveTypes.Secure, Entry(M[1])), Obj(ObjectiveTypes.Secure)];
        }, start: false);
        // Advancing before the start shows the banner, but its alpha moves only once the handler
        // has started.
        m.Handler.Progressed();
        Assert.True(m.BannerShown);
        m.Scene.RunSeconds(1.5); // not started: the banner waits
        Assert.Equal(0f, m.Banner.Color.A);

        m.Handler.InitObjeiveMech();
        // Starting sets Progress back to 0, so the fade left over from the early advance has no
        // finished objective behind it: M0 stays and M1 is not revealed.
        Assert.Equal(0, m.Handler.Progress);
        m.Scene.RunSeconds(3);
        Assert.False(m.BannerShown);
        Assert.True(m.M[0].ActiveSelf);
        Assert.False(m.M[1].ActiveSelf);
    }

    /// <summary>
    /// Level 3 is the control: it has no step, so nothing is hidden and no later advance comes. For
    /// level 13, entries 2 and 3 go off at the second advance, and Progress stays at 2.
    /// </summary>
    public static TheoryData<int, int, int[], bool> Scenarios => new()
    {
        // level, the Progress that triggers, entries of the first objective hidden, a Progressed 3 s later
        { 2, 3, [], true },
        { 11, 2, [1], true },
        { 12, 2, [1], true },
        { 13, 2, [2, 3], false },
        { 14, 2, [1], false },
        { 3, 2, [], false },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Per_level_scenario_steps(int level, int trigger, int[] hidden, bool advancesLater)
    {
        // The entries are not flagged DisableOnNext, so ordinary retirement cannot hide them and a
        // marker that goes off shows a scenario step. The six further objectives keep the level
        // from ending, even at the highest Progress reached, 4.
        using var m = Open(M =>
        [
            Obj(ObjectiveTypes.Secure, Entry(M[0], false), Entry(M[1], false), Entry(M[2], false), Entry(M[3], false)),
            .. Enumerable.Range(0, 6).Select(_ => Obj(ObjectiveTypes.Secure)),
        ], levelIndex: level);
        for (int i = 0; i < trigger; i++)
        {
            m.Handler.Progressed();
        }
        // No frame has run since the advances, so the step must hide its entries inside the
        // Progressed call and not at the banner's peak.
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(!hidden.Contains(k), m.M[k].ActiveSelf);
        }
        // The two runs straddle the three-second delay: nothing may have moved at 2.9 seconds, and
        // the extra advance must be there at 3.1.
        m.Scene.RunSeconds(2.9);
        Assert.Equal(trigger, m.Handler.Progress);
        m.Scene.RunSeconds(0.2);
        Assert.Equal(advancesLater ? trigger + 1 : trigger, m.Handler.Progress);
    }

    [Fact]
    public void Level_10_logs_every_advance()
    {
        using var m = Open(_ => [Obj(ObjectiveTypes.Kill), Obj(ObjectiveTypes.Secure), Obj(ObjectiveTypes.Secure)], enemies: 1, levelIndex: 10);
        // One advance comes from a kill and one from Progressed, and both must log. The number is
        // Progress after the advance.
        m.Kill();
        m.Handler.Progressed();
        Assert.Equal(["Current 1", "Current 2"], m.Scene.LogTexts.Where(t => t.StartsWith("Current ")));
    }

    [Fact]
    public void Pausing_enemies_switches_the_flagged_entries_of_a_Kill_objective_only()
    {
        using var m = Open(M =>
        [
            Obj(ObjectiveTypes.Kill, Entry(M[0]), Entry(M[1], disableOnNext: false)),
            Obj(ObjectiveTypes.Secure, Entry(M[2])),
        ], enemies: 1);
        m.Handler.Pauseenemies();
        Assert.Equal((false, true), (m.M[0].ActiveSelf, m.M[1].ActiveSelf));
        m.Handler.Resumeenemies();
        Assert.True(m.M[0].ActiveSelf);

        // Progressed moves on from a Kill objective even with an enemy left. The current objective
        // is then Secure, so the pause must leave its flagged entry M2 active.
        m.Handler.Progressed();
        m.Handler.Pauseenemies();
        Assert.True(m.M[2].ActiveSelf);
    }

    [Fact]
    public void Use_false_skips_the_lists_but_not_the_objects_and_removed_list_entries_are_skipped()
    {
        // Objective 1 has a list it must not use, and objective 2 has a list with a null and an
        // object that is removed before the list is read. M6 stands last in that list, so it comes
        // on only if the handler gets past both gaps.
        using var m = Open(M =>
        {
            M[4].SetActive(false);
            M[5].SetActive(false);
            M[6].SetActive(false);
            return
            [
                Obj(ObjectiveTypes.Secure),
                new Objective { Use = false, AsociatedObjectsToEnable = [M[4]], AsociatedObjects = [Entry(M[5])] },
                new Objective { Use = true, AsociatedObjectsToEnable = [M[7], null, M[6]] },
            ];
        });
        m.Handler.Progressed();
        m.Scene.RunSeconds(1.2);
        // M4 stays off because Use is false, while M5, an ordinary entry, is revealed all the
        // same.
        Assert.Equal((false, true), (m.M[4].ActiveSelf, m.M[5].ActiveSelf));

        // The frame after the removal lets it take effect before the next advance.
        m.Scene.Runtime.Remove(m.M[7]);
        m.Scene.Host.Step();
        m.Handler.Progressed();
        m.Scene.RunSeconds(2.5);
        Assert.True(m.M[6].ActiveSelf);
        Assert.False(m.M[5].ActiveSelf); // objective 1 retired
    }

    [Fact]
    public void The_highlighted_text_shows_for_three_seconds_from_the_first_call()
    {
        using var m = Open(_ => [Obj(ObjectiveTypes.Secure)]);
        var panel = m.Highlight.SceneObject.Parent!;
        // A null text becomes an empty string, and the panel does not open within the call but a
        // moment later.
        m.Handler.settextontext(null);
        Assert.Equal("", m.Highlight.Content);
        Assert.False(panel.ActiveSelf);
        m.Scene.RunSeconds(0.15);
        Assert.True(panel.ActiveSelf);

        m.Scene.RunSeconds(1.85);
        // Two seconds after the first call: this replaces the text but does not extend the time.
        // The panel is still open at 2.95 seconds and closed at 3.05.
        m.Handler.settextontext("Checkpoint reached");
        m.Scene.RunSeconds(0.95);
        Assert.True(panel.ActiveSelf);
        m.Scene.RunSeconds(0.1); // three seconds after the first call
        Assert.False(panel.ActiveSelf);
        Assert.Equal("Checkpoint reached", m.Highlight.Content);
        // Runs past the moment three seconds after the second call, to show that it did not open
        // the panel again.
        m.Scene.RunSeconds(3);
        Assert.False(panel.ActiveSelf);
    }
}
