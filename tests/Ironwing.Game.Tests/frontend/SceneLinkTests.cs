/*
 * Checks that a scene link loads a known scene by name and refuses an unknown one. The helper
 * registers two code-built scenes, starts in the first and hands back the link found there; each
 * test requests a load, steps a frame and looks at the active scene.
 */
using Ironwing.Engine;

namespace Ironwing.Game.Tests.Frontend;

public sealed class SceneLinkTests : FrontEndStatics
{
    /// <summary>
    /// The names added to the source, Menu and Hangar, are the ones the link can find. Stepping
    /// once lets the component start before a test calls it.
    /// </summary>
    private static (HeadlessHost Host, GameRuntime Runtime, SceneLink Link) Start()
    {
        var source = new CodeSceneSource();
        source.Add("Menu", () =>
        {
            var obj = new SceneObject("Links");
            obj.AddComponent<AudioSource>();
            obj.AddComponent<SceneLink>();
            return new[] { obj };
        });
        source.Add("Hangar", () => new[] { new SceneObject("HangarRoot") });
        var rt = new GameRuntime();
        rt.Scenes.SetSource(source);
        rt.Scenes.LoadNow("Menu");
        var host = new HeadlessHost(rt);
        host.Step();
        // The menu scene has a single root, so index 0 is the object carrying the link.
        var link = rt.Scenes.ActiveScene!.Roots[0].GetComponent<SceneLink>()!;
        return (host, rt, link);
    }

    [Fact]
    public void A_scene_of_the_build_order_loads_by_name()
    {
        var (host, rt, link) = Start();
        link.Load("Hangar");
        host.Step();
        Assert.Equal("Hangar", rt.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_name_outside_the_build_order_is_refused_with_one_warning_and_the_screen_stays()
    {
        var (host, rt, link) = Start();
        link.Load("Nowhere");
        host.Step();
        Assert.Equal("Menu", rt.Scenes.ActiveScene!.Name);
        // Text and level are matched together, so the same words logged at another level would not
        // pass.
        Assert.Single(rt.Log.Entries, l => l.Text == "scene link: no scene named 'Nowhere' in the build order" && l.Level == LogLevel.Warning);
    }
}
