/*
 * Tests three level lists that share a base class, in scenes built in code so that the list can
 * sit at a chosen build index. Start fills the build order, stores the preferences, loads the list
 * scene and runs one frame; ListScene makes the canvas, ten locked buttons and the list wired to
 * them. The tests then check how a stored count opens levels, how a tap leads to the gameplay
 * scene, and how Back moves through the build order.
 */
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game.Tests.Frontend;

/// <summary>The one-mode lists, which no scene of the build order uses: a small code-built scene.</summary>
public sealed class FixedLevelListTests : FrontEndStatics
{
    private static readonly AudioClip Click = AudioClip.Named("click");

    /// <summary>
    /// Gives a host with the list scene loaded and its first frame run. Preferences are set before
    /// the load, because the list reads its stored count when it starts.
    /// </summary>
    private static HeadlessHost Start<T>(int listIndex, Action<PreferenceStore>? prefs = null) where T : FixedLevelList, new()
    {
        var source = new CodeSceneSource();
        // At least three places are filled. An index of 2 gives Scene0, Scene1, List; an index of
        // 5 gives Scene0 to Scene4 here, and List is added after the loop as number 5.
        for (int i = 0; i < Math.Max(listIndex, 3); i++)
        {
            if (i == listIndex)
            {
                source.Add("List", () => ListScene<T>());
            }
            else
            {
                source.Add("Scene" + i, () => new[] { new SceneObject("Empty" + i) });
            }
        }
        if (listIndex >= 3)
        {
            source.Add("List", () => ListScene<T>());
        }
        // Added last, so it does not shift the build index of the list.
        source.Add(SceneIndex.GamePlayName, () => new[] { new SceneObject("GameplayRoot") });
        var rt = new GameRuntime();
        prefs?.Invoke(rt.Prefs);
        rt.Scenes.SetSource(source);
        rt.Scenes.LoadNow("List");
        var host = new HeadlessHost(rt);
        host.Step();
        return host;
    }

    /// <summary>
    /// Buttons start off and locks start visible, so an open level in a test is the work of the
    /// list and not of the scene.
    /// </summary>
    private static SceneObject[] ListScene<T>() where T : FixedLevelList, new()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var content = canvas.AddChild(new SceneObject("Content"));
        var levels = new SceneObject[10];
        for (int k = 0; k < 10; k++)
        {
            var level = content.AddChild(new SceneObject("Level" + (k + 1)));
            // Centres run from -450 to 450 in steps of 100 and each button is 80 wide, which
            // leaves gaps of 20, so a tap lands on one button only.
            level.AddComponent(new Button { Interactable = false, Label = (k + 1).ToString(), Position = new Vector2(-450 + k * 100, 0), Size = new Vector2(80, 80) });
            level.AddChild(new SceneObject("Lock")).AddComponent(new Image { Stretch = true });
            levels[k] = level;
        }
        var loading = canvas.AddChild(new SceneObject("Loading"));
        loading.SetActive(false);
        var back = canvas.AddChild(new SceneObject("Back"));
        back.AddComponent(new Button { Label = "Back", Anchor = new Vector2(0, 0), Pivot = new Vector2(0, 0), Position = new Vector2(20, 20) });

        var list = new T { loading = loading, back = content, backBtn = back, buttonSound = Click, levelsContent = levels };
        var listObj = new SceneObject("List");
        // The sound source sits on the same object as the list, whose click the tap test looks for
        // in the audio history.
        listObj.AddComponent<AudioSource>();
        listObj.AddComponent(list);
        // In level order, since the loop below joins taps[k] to levels[k]; a swapped pair would
        // open the wrong level.
        Action[] taps =
        {
            list.OnBtnLevel1, list.OnBtnLevel2, list.OnBtnLevel3, list.OnBtnLevel4, list.OnBtnLevel5,
            list.OnBtnLevel6, list.OnBtnLevel7, list.OnBtnLevel8, list.OnBtnLevel9, list.OnBtnLevel10,
        };
        for (int k = 0; k < 10; k++)
        {
            levels[k].GetComponent<Button>()!.OnClick.AddListener(taps[k]);
        }
        back.GetComponent<Button>()!.OnClick.AddListener(list.OnBtnBack);
        return new[] { canvas, listObj };
    }

    /// <summary>
    /// The count is clamped, 12 to 10 and -3 to 1, but the log line carries the number as stored.
    /// The expected line says Truck2 for list Two and Truck1 for the other two.
    /// </summary>
    public static TheoryData<string, int, int, string> Counts => new()
    {
        // list, stored count, count after start, log line
        { "Two", 12, 10, "Open Truck2 Level: 12" },
        { "Two", 10, 10, "Open Truck2 Level: 10" },
        { "Three", -3, 1, "Open Truck1 Level: -3" },
        { "Four", 0, 1, "Open Truck1 Level: 0" },
        { "Four", 4, 4, "Open Truck1 Level: 4" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void The_stored_count_is_kept_between_one_and_ten_and_opens_that_many_buttons(string list, int stored, int expected, string logLine)
    {
        string key = "Tank" + list switch { "Two" => 2, "Three" => 3, _ => 4 };
        var host = list switch
        {
            "Two" => Start<MissionTwo_Selection>(2, p => p.SetInt(key, stored)),
            "Three" => Start<MissionThree_Selection>(2, p => p.SetInt(key, stored)),
            _ => Start<MissionFour_Selection>(2, p => p.SetInt(key, stored)),
        };
        host.Step();
        var rt = host.Runtime;

        // The clamped count is written back to the preferences as well as held by the list.
        Assert.Equal(expected, rt.Prefs.GetInt(key));
        Assert.Equal(expected, rt.FindComponent<FixedLevelList>()!.levelOpen);
        Assert.Contains(logLine, rt.Log.Texts);
        for (int k = 1; k <= 10; k++)
        {
            var level = rt.Get("/Canvas/Content/Level" + k);
            bool open = k <= expected;
            Assert.Equal(open, level.GetComponent<Button>()!.Interactable);
            // Child 0 is the Lock image, the only child ListScene gives a level; it must be hidden
            // exactly when the button is open.
            Assert.Equal(!open, level.GetChild(0).ActiveSelf);
        }
    }

    /// <summary>
    /// Each list has its own block of ten level indices: Two starts at 10, Three at 20, Four at 30.
    /// The index is the start plus k - 1, so level 3 of list Three is 20 + 2 = 22.
    /// </summary>
    [Theory]
    [InlineData("Two", 1, 10)]
    [InlineData("Two", 10, 19)]
    [InlineData("Three", 3, 22)]
    [InlineData("Four", 10, 39)]
    public void A_level_tap_shows_the_loading_screen_and_loads_GamePlay_by_name_ten_seconds_later(string list, int k, int index)
    {
        // Opens all ten levels of each list, so one setup serves whichever list the case names.
        static void Open(PreferenceStore p)
        {
            p.SetInt("Tank2", 10);
            p.SetInt("Tank3", 10);
            p.SetInt("Tank4", 10);
        }
        var host = list switch
        {
            "Two" => Start<MissionTwo_Selection>(2, Open),
            "Three" => Start<MissionThree_Selection>(2, Open),
            _ => Start<MissionFour_Selection>(2, Open),
        };
        var rt = host.Runtime;
        host.Step();
        host.Tap("/Canvas/Content/Level" + k);

        Assert.Equal(index, TQGlobal_Script.CurrLevelIndex);
        Assert.True(rt.Get("/Canvas/Loading").ActiveSelf);
        Assert.False(rt.Get("/Canvas/Content").ActiveSelf);
        Assert.False(rt.Get("/Canvas/Back").ActiveSelf);
        Assert.Contains(rt.Audio.History, h => h.Clip == Click);
        Assert.Empty(Pairs);

        // The click ran in the tap's last frame; ten seconds of 1/60 s frames later the scene changes.
        long tapFrame = host.Frame;
        Assert.True(host.RunUntil(() => rt.Scenes.ActiveScene!.Name == SceneIndex.GamePlayName, 700));
        // Ten seconds at 60 frames a second are 600 frames, matched exactly; the limit of 700
        // above only stops a run that never changes scene.
        Assert.Equal(tapFrame + 600, host.Frame);
    }

    /// <summary>
    /// Two goes back 2 places, Three 3 and Four 4, so from index 5 Four lands on 1.
    /// </summary>
    [Theory]
    [InlineData("Two", 2, 0)]
    [InlineData("Three", 3, 0)]
    [InlineData("Four", 5, 1)]
    public void Back_steps_back_its_number_of_build_indices(string list, int listIndex, int target)
    {
        var host = list switch
        {
            "Two" => Start<MissionTwo_Selection>(listIndex),
            "Three" => Start<MissionThree_Selection>(listIndex),
            _ => Start<MissionFour_Selection>(listIndex),
        };
        host.Tap("/Canvas/Back");
        Assert.Equal(target, host.Runtime.Scenes.ActiveScene!.BuildIndex);
    }

    /// <summary>
    /// Four places back from index 2 would be -2, which is no scene: the list stays open and a
    /// warning names its class.
    /// </summary>
    [Fact]
    public void Back_from_too_early_in_the_build_order_stays_put_with_a_log_line()
    {
        var host = Start<MissionFour_Selection>(2);
        host.Tap("/Canvas/Back");
        Assert.Equal("List", host.Runtime.Scenes.ActiveScene!.Name);
        Assert.Contains(host.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("MissionFour_Selection", StringComparison.Ordinal));
    }
}
