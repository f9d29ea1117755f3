using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Kits.Autoplay;

/// <summary>
/// A whole player for demos and headless runs: it finds the button a player would press next on
/// the screen showing (PLAY in the main menu, the newest open level of the shown mode, Play over
/// a level, Next after a win, Restart after a loss) and clicks it with the mouse, pointer on the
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
        _runtime.Log.Info("autoplay: click " + LastClick + " in " + _scene?.Name);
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
            return InLevel(dialogs, manager);
        }
        if (PracticeRestart() is { } restart)
        {
            return restart;
        }
        if (_runtime.FindComponent<MissionOne_Selection>() is { } selection)
        {
            return NewestLevel(selection);
        }
        if (_runtime.FindComponent<TQ_Menu>() is { } menu)
        {
            return Shown(menu.play);
        }
        return null;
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
