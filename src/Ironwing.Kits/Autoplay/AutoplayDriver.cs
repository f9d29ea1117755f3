using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;
using Ironwing.Kits.Ads;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Kits.Autoplay;

/// <summary>
/// A whole player for demos and headless runs: it finds the button a player would press next on
/// the screen showing (PLAY in the main menu, or BATTLE on the battle route; Next in the hangar;
/// Free Battle in the mode selection; the newest open level of the shown mode, Play over a
/// level, Next after a win, Restart after a loss) and clicks it with the mouse, pointer on the
/// button's centre, button down one frame and up the next. Inside a level the aircraft bot flies
/// and fires. The host calls <see cref="BeforeFrame"/> before every frame, after it has read the
/// devices, so the driver's pointer wins over the real one.
/// </summary>
public sealed class AutoplayDriver
{
    private readonly GameRuntime _runtime;
    private Button? _waitingOn;
    private double _waitingSince;
    private bool _releaseNext;
    private Vector2 _pointer;
    private Scene? _scene;

    public AutoplayDriver(GameRuntime runtime)
    {
        _runtime = runtime;
        // The Play button is pressed with the mouse from here, not by the aircraft bot.
        AutoPilotBot.EngageAll = true;
        AutoPilotBot.LeavePlayButton = true;
    }

    /// <summary>Real seconds a button shows before it is clicked, so a watcher can see each screen.</summary>
    public double ClickPause { get; set; } = 0.75;

    /// <summary>Where the bot goes from the main menu: PLAY (level selection) or BATTLE (hangar, mode selection, free battle).</summary>
    public AutoplayRoute Route { get; set; } = AutoplayRoute.Play;

    // Set when a free battle's Next was clicked: the bot then walks back to the main menu.
    private bool _battleDone;
    private Button? _pendingBattleDone;

    /// <summary>The text of the last button clicked.</summary>
    public string? LastClick { get; private set; }

    public void BeforeFrame(long frame)
    {
        var input = _runtime.Input;
        if (_releaseNext)
        {
            // The pointer stays on the button for the release, or a real mouse elsewhere would move it off.
            input.MousePosition = _pointer;
            input.Release("mouse 0");
            _releaseNext = false;
            return;
        }
        NoteScene();
        if (FullScreenAdUp())
        {
            CloseAdWhenItLets();
            return;
        }
        _runtime.Ui.Layout();
        var target = NextButton();
        if (target is null || !Clickable(target))
        {
            _waitingOn = null;
            return;
        }
        double now = _runtime.Time.RealNow;
        if (target != _waitingOn)
        {
            _waitingOn = target;
            _waitingSince = now;
            return;
        }
        if (now - _waitingSince < ClickPause)
        {
            return;
        }
        _pointer = target.ScreenRect.Center;
        input.MousePosition = _pointer;
        input.Press("mouse 0");
        _releaseNext = true;
        _waitingOn = null;
        LastClick = target.ReadText();
        if (target == _pendingBattleDone)
        {
            _battleDone = true;
        }
        _runtime.Log.Info("autoplay: click " + LastClick + " in " + _scene?.Name);
    }

    // ----- ads: a full-screen ad covers the game; close it like a player, once its close button shows -----

    private double _adCloseSeenAt = -1;

    private static IAdOverlay? AdOverlay => AdServices.Current as IAdOverlay;

    private bool FullScreenAdUp()
    {
        if (AdOverlay is { FullScreenUp: true })
        {
            _waitingOn = null;
            return true;
        }
        _adCloseSeenAt = -1;
        return false;
    }

    /// <summary>Waits for the close button (after the ad's countdown), looks at it for a moment, then clicks it.</summary>
    private void CloseAdWhenItLets()
    {
        var app = _runtime.App;
        if (AdOverlay?.FindButton(OfflineAdService.CloseLabel, app.ScreenWidth, app.ScreenHeight) is not { } close)
        {
            return;
        }
        double now = _runtime.Time.RealNow;
        if (_adCloseSeenAt < 0)
        {
            _adCloseSeenAt = now;
            return;
        }
        if (now - _adCloseSeenAt < ClickPause)
        {
            return;
        }
        ClickAt(close.Center, OfflineAdService.CloseLabel + " (ad)");
        _adCloseSeenAt = -1;
    }

    private void ClickAt(Vector2 point, string label)
    {
        _pointer = point;
        _runtime.Input.MousePosition = _pointer;
        _runtime.Input.Press("mouse 0");
        _releaseNext = true;
        LastClick = label;
        _runtime.Log.Info("autoplay: click " + label + " in " + _scene?.Name);
    }

    // The scene sequence goes to the log, so a demo run can be followed afterwards.
    private void NoteScene()
    {
        // By the scene itself, not its name: Next and Restart load the gameplay scene again.
        var scene = _runtime.Scenes.ActiveScene;
        if (scene is not null && scene != _scene)
        {
            _scene = scene;
            _runtime.Log.Info("autoplay: scene " + scene.Name);
        }
    }

    /// <summary>The button a player would press now, or none (a level being flown, a loading screen).</summary>
    private Button? NextButton()
    {
        if (TQGame_Dialogs.instance is { } dialogs && Mine(dialogs) && TQGame_Manager.instance is { } manager && Mine(manager))
        {
            return NoteFreeBattleNext(InLevel(dialogs, manager), manager);
        }
        if (PracticeRestart() is { } restart)
        {
            return restart;
        }
        if (_runtime.FindComponent<MissionOne_Selection>() is { } selection)
        {
            return NewestLevel(selection);
        }
        if (_runtime.FindComponent<MissionSelection>() is { } modes)
        {
            return InModeSelection(modes);
        }
        if (_runtime.FindComponent<HorseSelection>() is { } hangar)
        {
            return InHangar(hangar);
        }
        if (_runtime.FindComponent<TQ_Menu>() is { } menu)
        {
            return InMainMenu(menu);
        }
        return null;
    }

    /// <summary>PLAY, or BATTLE on the battle route; back here after a free battle, the walk back is over.</summary>
    private Button? InMainMenu(TQ_Menu menu)
    {
        _battleDone = false;
        if (Route == AutoplayRoute.Battle && ButtonIn(menu.SceneObject.Scene, "BATTLE") is { } battle)
        {
            return battle;
        }
        return Shown(menu.play);
    }

    /// <summary>Next on to the mode selection (stepping back to an unlocked model if need be); Back after a free battle.</summary>
    private Button? InHangar(HorseSelection hangar)
    {
        var scene = hangar.SceneObject.Scene;
        if (_battleDone)
        {
            return ButtonIn(scene, "< BACK");
        }
        return Shown(hangar.nextbtn) ?? ButtonIn(scene, "<");
    }

    /// <summary>Free Battle; after one, Back toward the main menu. Nothing while the loading screen shows.</summary>
    private Button? InModeSelection(MissionSelection modes)
    {
        if (IsShown(modes.loading))
        {
            return null;
        }
        return _battleDone ? ButtonIn(modes.SceneObject.Scene, "< BACK") : Shown(modes.freebattle);
    }

    // A free battle's Next returns to the mode selection; from there the bot heads back to the menu.
    private Button? NoteFreeBattleNext(Button? next, TQGame_Manager manager)
    {
        if (next is not null && next.SceneObject == manager.ContinueBtn
            && TQGlobal_Script.IsFreeBattle(_runtime.Prefs.GetInt(PrefKeys.Mode)))
        {
            _pendingBattleDone = next;
        }
        return next;
    }

    private static Button? InLevel(TQGame_Dialogs dialogs, TQGame_Manager manager)
    {
        if (IsShown(dialogs.successPanel))
        {
            // A level that hides Next (the last of a story) leaves Home.
            return Shown(manager.ContinueBtn) ?? ButtonIn(dialogs.successPanel, "Home");
        }
        if (IsShown(dialogs.failedPanel))
        {
            return ButtonIn(dialogs.failedPanel, "Restart");
        }
        if (IsShown(dialogs.pausedPanel))
        {
            return ButtonIn(dialogs.pausedPanel, "Resume");
        }
        if (IsShown(manager.CAdd))
        {
            return ButtonIn(manager.CAdd, null);
        }
        return Shown(manager.PlayButton);
    }

    /// <summary>A practice scene with the result dialogs alone (the range on foot): Restart after a death.</summary>
    private Button? PracticeRestart() =>
        TQGame_Dialogs.instance is { } dialogs && Mine(dialogs) && IsShown(dialogs.failedPanel)
            ? ButtonIn(dialogs.failedPanel, "Restart")
            : null;

    /// <summary>The last open level button of the mode panel showing: the newest open level.</summary>
    private static Button? NewestLevel(MissionOne_Selection selection)
    {
        if (IsShown(selection.loading))
        {
            return null;
        }
        for (int mode = 0; mode < selection.Missions.Length; mode++)
        {
            if (!IsShown(selection.Missions[mode]))
            {
                continue;
            }
            var levels = mode switch
            {
                0 => selection.levelsMission1,
                1 => selection.levelsMission2,
                2 => selection.levelsMission3,
                _ => selection.levelsMission4,
            };
            for (int i = levels.Length - 1; i >= 0; i--)
            {
                if (Shown(levels[i]) is { Interactable: true } button)
                {
                    return button;
                }
            }
        }
        return null;
    }

    // The controllers' instance fields are process-wide: one left by another runtime is not this game's.
    private bool Mine(Behaviour b) => b.IsAlive() && b.SceneObject.Runtime == _runtime;

    private static bool IsShown(SceneObject? obj) => obj.IsAlive() && obj!.ActiveInHierarchy;

    /// <summary>The object's button, when the object is showing.</summary>
    private static Button? Shown(SceneObject? obj) => IsShown(obj) ? obj!.GetComponent<Button>() : null;

    private static Button? ButtonIn(Scene? scene, string label)
    {
        if (scene is null)
        {
            return null;
        }
        // The screen's own canvases, not those inside its models.
        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<Canvas>() is not null && ButtonIn(root, label) is { } button)
            {
                return button;
            }
        }
        return null;
    }

    private static Button? ButtonIn(SceneObject panel, string? label)
    {
        foreach (var button in panel.GetComponentsInChildren<Button>())
        {
            if (button.IsActiveAndEnabled && button.Interactable && (label is null || button.ReadText() == label))
            {
                return button;
            }
        }
        return null;
    }

    /// <summary>Showing, pressable and on top where the pointer would go.</summary>
    private bool Clickable(Button button) =>
        button.IsActiveAndEnabled && button.Interactable && button.ScreenRect.Width > 0
        && _runtime.Ui.HitTest(button.ScreenRect.Center) == button;
}

/// <summary>Which way the bot leaves the main menu.</summary>
public enum AutoplayRoute
{
    /// <summary>PLAY: level selection and the missions, level after level.</summary>
    Play,

    /// <summary>BATTLE: the hangar, the mode selection and a free battle, then back to the menu and round again.</summary>
    Battle,
}
