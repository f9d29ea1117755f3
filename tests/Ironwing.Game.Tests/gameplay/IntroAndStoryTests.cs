/*
 * Drives the level intro, the story sequence, the cutscene and the briefing's typewriter in small
 * scenes built in code, without the game's scene files. The tests build their objects in a
 * callback given to CodeScene.Load, move time on with Host.Step or RunSeconds, and check what is
 * switched on, where things stand and what was logged. Waits are checked just short of the due
 * time and again just past it, so the order and length of the runs matter. OpenCutscene,
 * AssertEnded and OpenTypewriter hold the setup and checks that tests share.
 */
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game.Tests.gameplay;

public sealed class IntroAndStoryTests
{
    /// <summary>
    /// Differs from the identity rotation new objects have, so a copied rotation can be told from
    /// one left alone.
    /// </summary>
    private static readonly Quaternion Turned = Transform.FromEuler(new Vector3(20, 45, 0));

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. A dot product
    /// of 0.99999 allows a difference of about half a degree.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{actual} is not {expected}");

    /// <summary>
    /// The camera turns only when DontRotate is true and there is a dummy to copy from; taking away
    /// either one leaves it at identity.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_intro_shows_its_objects_turns_the_camera_if_asked_and_ends_once(bool dontRotate, bool withDummy, bool turns)
    {
        Level_Intro intro = null!;
        SceneObject slot = null!, shown = null!, camObj = null!;
        TQObjective_Handler handler = new() { AllObjectives = [new Level { All = [new Objective()] }] };
        using var scene = CodeScene.Load(() =>
        {
            var cam = new Camera();
            camObj = CodeScene.Obj("Cam", cam);
            var dummy = new SceneObject("Dummy");
            dummy.Transform.LocalRotation = Turned;
            shown = new SceneObject("Shown");
            shown.SetActive(false);
            // The null entry in ToEnable checks that the intro passes over an empty reference both
            // when showing and when hiding its objects.
            intro = new Level_Intro { Cam = cam, CamDummie = withDummy ? dummy : null, DontRotate = dontRotate, ToEnable = [shown, null], delay = 3 };
            slot = CodeScene.Obj("Slot", intro);
            slot.SetActive(false);
            return [CodeScene.Obj("Handler", handler), camObj, dummy, shown, slot];
        });
        // A second goes by with the slot off. It must not count towards the delay of 3, which runs
        // from the moment the slot is switched on.
        scene.RunSeconds(1);
        Assert.False(shown.ActiveSelf);

        slot.SetActive(true); // the level manager switching the slot on
        // No frame has run since the slot came on: the objects and the camera change within the
        // SetActive call itself.
        Assert.True(shown.ActiveSelf);
        AssertSameRotation(turns ? Turned : Quaternion.Identity, camObj.Transform.Rotation);
        // 2.95 s is just short of the delay of 3, and the further 0.1 s makes 3.05, just past it.
        scene.RunSeconds(2.95);
        Assert.True(shown.ActiveSelf);
        Assert.False(handler.IsStarted);
        scene.RunSeconds(0.1);
        Assert.False(shown.ActiveSelf);
        Assert.True(handler.IsStarted);
        // Only the component is removed; the slot object stays, since the level goes on under it.
        Assert.Null(slot.GetComponent<Level_Intro>());

        // Gone for good: switching the slot off and on shows nothing.
        slot.SetActive(false);
        slot.SetActive(true);
        scene.RunSeconds(4);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void The_story_sequence_hands_over_after_twenty_seconds_of_game_time()
    {
        SceneObject story = null!, gameplay = null!, controls = null!;
        using var scene = CodeScene.Load(() =>
        {
            story = new SceneObject("Story");
            gameplay = new SceneObject("Gameplay");
            controls = new SceneObject("Controls");
            // All three start switched off, so the story being on after one frame is the starter's
            // doing.
            foreach (var o in new[] { story, gameplay, controls })
            {
                o.SetActive(false);
            }
            return [CodeScene.Obj("Starter", new level_starter { startstory = story, gameplay = gameplay, controls = controls }), story, gameplay, controls];
        });
        scene.Host.Step();
        Assert.Equal((true, false, false), (story.ActiveSelf, gameplay.ActiveSelf, controls.ActiveSelf));
        // Thirty seconds' worth of frames at scale 0 is more than the twenty-second wait, yet the
        // story stays: the wait counts scaled time. Only the 19.9 s and 0.2 s that follow bring it
        // to its end.
        scene.Runtime.Time.TimeScale = 0;
        scene.RunSeconds(30);
        Assert.True(story.ActiveSelf);
        scene.Runtime.Time.TimeScale = 1;
        scene.RunSeconds(19.9);
        Assert.True(story.ActiveSelf);
        scene.RunSeconds(0.2);
        Assert.Equal((false, true, true), (story.ActiveSelf, gameplay.ActiveSelf, controls.ActiveSelf));
    }

    /// <summary>A cutscene on its story object, the dialogs' interface objects, the level manager and a player to hand over to.</summary>
    private sealed class Cutscene : IDisposable
    {
        public required CodeScene Scene;
        public required storyend_ Story;
        public required SceneObject StoryObj, Gameplay, Player, Controls, Fps, Stand, Rcc, Pause, Skip, End;

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// With trigger true the story has a trigger collider on a kinematic body; with false, a solid
    /// collider on a body that physics moves. The two reach the cutscene through different contact
    /// callbacks.
    /// </summary>
    private static Cutscene OpenCutscene(bool trigger = true)
    {
        // Filled in by the callback below, which has to run before Load returns, because the
        // Cutscene is put together from these variables straight after.
        storyend_ story = null!;
        SceneObject storyObj = null!, gameplay = null!, player = null!, controls = null!, fps = null!, stand = null!, rcc = null!, pause = null!, skip = null!, end = null!;
        var scene = CodeScene.Load(() =>
        {
            rcc = new SceneObject("RccCanvas");
            pause = new SceneObject("PauseBtn");
            skip = new SceneObject("SkipBtn");
            skip.SetActive(false);
            var dialogs = new TQGame_Dialogs { RccCanvas = rcc, PauseBtn = pause, skipbtn = skip };
            gameplay = new SceneObject("Gameplay");
            gameplay.SetActive(false);
            player = new SceneObject("Player");
            player.Transform.LocalPosition = new Vector3(100, 0, 0);
            player.SetActive(false);
            controls = new SceneObject("Controls") { Tag = "controls" };
            fps = new SceneObject("FpsChar");
            stand = new SceneObject("StandPos");
            stand.Transform.LocalPosition = new Vector3(5, 1, 2);
            stand.Transform.LocalRotation = Turned;
            story = new storyend_ { gameplay = gameplay, player = player, fpschar = fps, standpos = stand };
            storyObj = CodeScene.Obj("Story", story, new BoxCollider { Size = new Vector3(2), IsTrigger = trigger }, new Rigidbody { IsKinematic = trigger });
            // The level manager looks up its cutscene by this tag when the scene starts; without
            // it skipall would have nothing to end.
            storyObj.Tag = "cutscene";
            // Set afterwards because the object is built around the component and does not exist
            // when the component is created.
            story.story = storyObj;
            end = CodeScene.Obj("EndMarker", new BoxCollider { Size = new Vector3(2) });
            end.Tag = "End";
            // Fifty units up, well clear of the story's box of size 2, so nothing touches until a
            // test moves the marker.
            end.Transform.LocalPosition = new Vector3(0, 50, 0);
            return [CodeScene.Obj("Dialogs", dialogs), CodeScene.Obj("LevelManager", new TQLevel_Manager()), rcc, pause, skip, gameplay, player, controls, fps, stand, storyObj, end];
        });
        return new Cutscene
        {
            Scene = scene, Story = story, StoryObj = storyObj, Gameplay = gameplay, Player = player, Controls = controls,
            Fps = fps, Stand = stand, Rcc = rcc, Pause = pause, Skip = skip, End = end,
        };
    }

    /// <summary>
    /// Shared by both ways of ending the cutscene. It moves the scene on by 0.65 s in all, so a
    /// check on the moment of the ending has to come before this call.
    /// </summary>
    private static void AssertEnded(Cutscene c)
    {
        Assert.False(c.StoryObj.ActiveSelf);
        Assert.True(c.Player.ActiveSelf);
        Assert.True(c.Gameplay.ActiveSelf);
        Assert.True(c.Controls.ActiveSelf);
        Assert.True(c.Rcc.ActiveSelf);
        Assert.True(c.Pause.ActiveSelf);
        Assert.False(c.Skip.ActiveSelf);
        Assert.Contains("delay in skip button", c.Scene.LogTexts);
        // A tenth of a second later the character stands under the player.
        c.Scene.RunSeconds(0.15);
        Assert.Same(c.Player, c.Fps.Parent);
        // Compared in world space: the character is now a child of the player at x = 100, so using
        // the stand's (5, 1, 2) as a local position would put it at x = 105.
        Assert.True(Vector3.Distance(c.Stand.Transform.Position, c.Fps.Transform.Position) < 1e-4f);
        AssertSameRotation(c.Stand.Transform.Rotation, c.Fps.Transform.Rotation);
        // The interface stays on: the cutscene no longer hides it.
        c.Scene.RunSeconds(0.5);
        Assert.True(c.Rcc.ActiveSelf);
        Assert.True(c.Pause.ActiveSelf);
    }

    [Fact]
    public void The_cutscene_hides_the_interface_offers_skip_after_a_second_and_the_skip_button_ends_it()
    {
        using var c = OpenCutscene();
        c.Scene.Host.Step();
        Assert.False(c.Controls.ActiveSelf);
        Assert.False(c.Rcc.ActiveSelf);
        Assert.False(c.Pause.ActiveSelf);

        // Shown by the controller, hidden again the next frame.
        c.Pause.SetActive(true);
        c.Rcc.SetActive(true);
        c.Scene.Host.Step();
        Assert.False(c.Pause.ActiveSelf);
        Assert.False(c.Rcc.ActiveSelf);

        // The two frames already run count as well: 0.9 s more is still under the second, and the
        // last 0.1 s takes it past.
        c.Scene.RunSeconds(0.9);
        Assert.False(c.Skip.ActiveSelf);
        c.Scene.RunSeconds(0.1);
        Assert.True(c.Skip.ActiveSelf);

        TQLevel_Manager.Inatance!.skipall(); // the skip button
        AssertEnded(c);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Touching_an_End_marker_ends_the_cutscene_like_the_skip_button(bool trigger)
    {
        using var c = OpenCutscene(trigger);
        // Half a second is before the skip button is offered, so the marker has to end the
        // cutscene without it.
        c.Scene.RunSeconds(0.5);
        c.End.Transform.LocalPosition = Vector3.Zero;
        c.Scene.Host.Step();
        Assert.Contains("Collision isEndMarker", c.Scene.LogTexts);
        AssertEnded(c);
    }

    [Theory]
    [InlineData(false)] // no cutscene set at all
    [InlineData(true)]  // a cutscene object without its cutscene component
    public void The_skip_button_without_a_cutscene_does_nothing(bool bareObject)
    {
        var manager = new TQLevel_Manager();
        // Two bystanders, one off and one on, to show that skipall switches nothing either way.
        var hidden = new SceneObject("Hidden");
        var shown = new SceneObject("Shown");
        using var scene = CodeScene.Load(() =>
        {
            hidden.SetActive(false);
            var roots = new List<SceneObject> { CodeScene.Obj("LevelManager", manager), hidden, shown };
            if (bareObject)
            {
                // The manager finds its cutscene by tag when the scene starts.
                roots.Add(new SceneObject("Cutscene") { Tag = "cutscene" });
            }
            return roots;
        });
        scene.Host.Step();
        // Confirms that the two cases differ: no cutscene object in the first, one found by its
        // tag in the second.
        Assert.Equal(bareObject, manager.cutsceneobj is not null);
        // Taken after the first frame, so lines logged while starting up are not mistaken for the
        // work of skipall.
        int lines = scene.LogTexts.Count();
        double scale = scene.Runtime.Time.TimeScale;

        manager.skipall();
        // Long enough for delayed work to show, such as the tenth of a second an ended cutscene
        // waits before placing the character.
        scene.RunSeconds(0.5);

        Assert.Equal(lines, scene.LogTexts.Count());
        Assert.Equal(scale, scene.Runtime.Time.TimeScale);
        Assert.False(hidden.ActiveSelf);
        Assert.True(shown.ActiveSelf);
    }

    /// <summary>A typewriter over a text that already reads "> ", at frames of 1/100 s.</summary>
    private static (CodeScene Scene, TextReading Reader, Text Text, AudioSource Sound) OpenTypewriter(string line)
    {
        var text = new Text { Content = "> " };
        // Looped, so the clip cannot run out by itself: when IsPlaying turns false, something has
        // stopped it.
        var sound = new AudioSource { Clip = AudioClip.Named("typing"), Loop = true };
        var reader = new TextReading { text = [line], thisText = text };
        var scene = CodeScene.Load(() =>
            [CodeScene.Obj("Reader", reader), CodeScene.Obj("Line", text), CodeScene.Obj(TextReading.TypingSoundName, sound)],
            frameTime: 0.01);
        return (scene, reader, text, sound);
    }

    [Fact]
    public void Typing_goes_on_in_real_time_while_the_game_is_frozen()
    {
        var (scene, _, text, sound) = OpenTypewriter("Go on");
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the scene.
        using var _ = scene;
        scene.Host.Step();
        scene.Runtime.Time.TimeScale = 0; // as it is while Play is shown
        scene.RunSeconds(0.5);
        Assert.Equal("> ", text.Content);
        Assert.True(sound.IsPlaying);

        // Each 0.07 s, seven frames of 0.01, brings one more character, and the space counts as
        // one: three after the G give "Go o". The log gets one "hi3" per character, five for "Go
        // on".
        scene.RunSeconds(0.07);
        Assert.Equal("> G", text.Content);
        scene.RunSeconds(0.07 * 3);
        Assert.Equal("> Go o", text.Content);
        Assert.True(sound.IsPlaying);
        scene.RunSeconds(0.07);
        Assert.Equal("> Go on", text.Content);
        Assert.False(sound.IsPlaying);
        Assert.Equal(["sound", "hi3", "hi3", "hi3", "hi3", "hi3"], scene.LogTexts);
    }

    [Fact]
    public void Silencing_the_typing_keeps_the_text_coming()
    {
        var (scene, reader, text, sound) = OpenTypewriter("Silence");
        using var _ = scene;
        // Typing is under way but not finished: half a second's wait and seven letters at 0.07 s
        // each end at about one second.
        scene.RunSeconds(0.7);
        Assert.True(sound.IsPlaying);
        reader.soundEnd();
        Assert.False(sound.IsPlaying);
        Assert.False(sound.SceneObject.ActiveSelf);
        Assert.True(reader.checkSound);

        // Switched back on by someone else: the end of the typing leaves it alone.
        sound.SceneObject.SetActive(true);
        sound.Play();
        // Takes the typing past its last letter, the point where the sound would be stopped had
        // soundEnd not been called.
        scene.RunSeconds(1);
        Assert.Equal("> Silence", text.Content);
        Assert.True(sound.IsPlaying);
    }
}
