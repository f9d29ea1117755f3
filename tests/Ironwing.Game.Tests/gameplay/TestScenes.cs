/*
 * Builds the scenes that gameplay tests load without scene files. Source registers a factory for
 * each scene, and GamePlay makes a fresh object tree on each call, so loads share no scene
 * objects. GamePlay works in two passes: it first creates the objects with the Child, Panel and
 * ButtonOn helpers, then hands them to the fields of the manager and the dialogs. The helpers
 * share the static row counter that spaces out the buttons, so GamePlay resets it before it adds a
 * button.
 */
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game.Tests.gameplay;

/// <summary>
/// The build order in code: empty front-end scenes and a gameplay scene with the controller,
/// the dialogs, the camera with its music and every panel and button bound as the game binds them.
/// </summary>
internal static class TestScenes
{
    public static CodeSceneSource Source() => new CodeSceneSource()
        .Add("Startup", () => [new SceneObject("Startup")])
        .Add("MainMenu", () => [new SceneObject("MainMenu")])
        .Add("LevelSelection", () => [new SceneObject("LevelSelection")])
        .Add(SceneIndex.GamePlayName, GamePlay);

    private static IReadOnlyList<SceneObject> GamePlay()
    {
        // The counter is static and outlives one build; starting again from 0 gives each button
        // the same place in each load.
        _row = 0;
        var click = AudioClip.Named("click");

        // The manager and the dialogs come before the canvases because the buttons below bind to
        // methods of these two instances.
        var managerObj = new SceneObject("GameManager");
        var manager = managerObj.AddComponent<TQGame_Manager>();
        managerObj.AddComponent<AudioSource>();
        var dialogsObj = new SceneObject("Dialogs");
        var dialogs = dialogsObj.AddComponent<TQGame_Dialogs>();
        dialogsObj.AddComponent<AudioSource>();
        var levelObj = new SceneObject("LevelManager");
        levelObj.AddComponent<TQLevel_Manager>();

        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObj.AddComponent<Camera>();
        var music = cameraObj.AddComponent<AudioSource>();
        music.Clip = AudioClip.Named("music");
        music.Loop = true;
        music.PlayOnStart = true;

        var rcc = new SceneObject("RccCanvas");
        rcc.AddComponent<Canvas>();
        var gameControls = Child(rcc, "GameControls");
        var weapons = ButtonOn(gameControls, "Weapons", dialogs.weaponSwitch);
        var touch = Child(rcc, "mobileControls");
        Child(touch, "Stick");

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>().SortOrder = 10;
        var play = ButtonOn(canvas, "Play", manager.StartGame);
        // Play also hides itself when clicked. This needs a second listener, as the lambda refers
        // to play, which has no value until ButtonOn returns.
        play.GetComponent<Button>()!.OnClick.AddListener(() => play.SetActive(false));
        play.SetActive(false);
        var pauseBtn = ButtonOn(canvas, "Pause", manager.OnTapPause);
        var attempt = Child(canvas, "AttemptImage");
        var skip = ButtonOn(canvas, "Skip", () => { });
        skip.SetActive(false);

        var paused = Panel(canvas, "PausePanel");
        ButtonOn(paused, "Resume", manager.OnTapResume);
        ButtonOn(paused, "Restart", manager.OnTapRestart);
        ButtonOn(paused, "Home", manager.OnTapMain);

        var success = Panel(canvas, "SuccessPanel");
        var next = ButtonOn(success, "Next", manager.OnTapNext);
        ButtonOn(success, "Restart", manager.OnTapRestart);
        ButtonOn(success, "Home", manager.OnTapMain);

        var failed = Panel(canvas, "FailedPanel");
        ButtonOn(failed, "Restart", manager.OnTapRestart);
        ButtonOn(failed, "Home", manager.OnTapMain);

        var breakPanel = Panel(canvas, "BreakPanel");
        ButtonOn(breakPanel, "Continue", manager.closeCAdds);

        var weaponPanel = Panel(canvas, "WeaponSwitchPanel");
        ButtonOn(weaponPanel, "Close", dialogs.closePanel);

        manager.PlayButton = play;
        manager.AttemptImage = attempt;
        manager.CAdd = breakPanel;
        manager.buttonSound = click;
        manager.obj1 = rcc;
        manager.ContinueBtn = next;

        dialogs.successPanel = success;
        dialogs.failedPanel = failed;
        dialogs.pausedPanel = paused;
        dialogs.GameControls = gameControls;
        dialogs.commercialpanel = breakPanel;
        dialogs.PauseBtn = pauseBtn;
        dialogs.mobileControls = touch;
        dialogs.skipbtn = skip;
        dialogs.lvlComplete = AudioClip.Named("success");
        dialogs.lvlFail = AudioClip.Named("failure");
        dialogs.buttonSound = click;
        dialogs.RccCanvas = rcc;
        dialogs.weaponsSwitchPanel = weaponPanel;
        // No field takes the weapons button; its click was already bound to weaponSwitch when
        // ButtonOn created it.
        _ = weapons;

        // Only the roots are listed. Panels, buttons and touch controls come along as children of
        // rcc and canvas.
        return [managerObj, dialogsObj, levelObj, cameraObj, rcc, canvas];
    }

    /// <summary>
    /// The Image added here is what Panel relies on when it reads the component back without a null
    /// check.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Image>();
        parent.AddChild(obj);
        return obj;
    }

    /// <summary>
    /// A panel is a stretched, click-blocking image that starts switched off, so it covers nothing
    /// until something activates it.
    /// </summary>
    private static SceneObject Panel(SceneObject parent, string name)
    {
        var obj = Child(parent, name);
        obj.GetComponent<Image>()!.Stretch = true;
        obj.GetComponent<Image>()!.BlocksClicks = true;
        obj.SetActive(false);
        return obj;
    }

    private static int _row;

    private static SceneObject ButtonOn(SceneObject parent, string label, Action onClick)
    {
        var obj = new SceneObject(label + "Btn");
        var button = obj.AddComponent<Button>();
        // Rows run from -300 up to 250 in steps of 50, then wrap: the button with row 3 sits at
        // -150, and row 12 is back at -300. GamePlay makes fourteen buttons, so Continue (row 12)
        // and Close (row 13) reuse the first two rows; both belong to panels that start hidden.
        button.Label = label;
        // One row per button, so none hides another.
        button.Position = new Vector2(0, -300 + 50 * (_row++ % 12));
        button.OnClick.AddListener(onClick);
        parent.AddChild(obj);
        return obj;
    }
}
