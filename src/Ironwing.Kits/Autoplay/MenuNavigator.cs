using Ironwing.Engine;
using Ironwing.Game;
using Ironwing.Kits.Ads;

namespace Ironwing.Kits.Autoplay;

/// <summary>
/// Which widget a player presses next on the screen showing: PLAY in the main menu (or BATTLE on
/// the battle route), Next in the hangar, Free Battle in the mode selection, the newest open
/// level of the mode shown, Play over a level, Next after a win, Restart after a loss, Resume
/// on the pause panel, Continue on the break; and the close button of a full-screen ad once it
/// shows. Shared by the demo driver and the human-model driver, so every screen's rule lives in
/// one place; each screen's rule is a small method of its own.
/// </summary>
public sealed class MenuNavigator
{
    private readonly GameRuntime _runtime;

    // Set when a free battle's Next was clicked: the route then walks back to the main menu.
    private bool _battleDone;
    private Button? _pendingBattleDone;

    public MenuNavigator(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Where the route goes from the main menu: PLAY (level selection) or BATTLE (hangar, mode selection, free battle).</summary>
    public AutoplayRoute Route { get; set; } = AutoplayRoute.Play;

    private static IAdOverlay? AdOverlay => AdServices.Current as IAdOverlay;

    /// <summary>A full-screen ad covers the game: nothing else can be pressed until it closes.</summary>
    public bool FullScreenAdUp => AdOverlay is { FullScreenUp: true };

    /// <summary>Where the full-screen ad's close button is, once its countdown lets it show.</summary>
    public RectF? AdCloseButton()
    {
        var app = _runtime.App;
        return AdOverlay?.FindButton(OfflineAdService.CloseLabel, app.ScreenWidth, app.ScreenHeight);
    }

    /// <summary>Tell the navigator a button was clicked (the route keeps track of a finished free battle).</summary>
    public void Clicked(Button button)
    {
        if (button == _pendingBattleDone)
        {
            _battleDone = true;
        }
    }

    /// <summary>The button to press now, or none (a level being flown, a loading screen).</summary>
    public Button? NextButton()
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

    // A free battle's Next returns to the mode selection; from there the route heads back to the menu.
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
    public bool Clickable(Button button) =>
        button.IsActiveAndEnabled && button.Interactable && button.ScreenRect.Width > 0
        && _runtime.Ui.HitTest(button.ScreenRect.Center) == button;
}

/// <summary>Which way the drivers leave the main menu.</summary>
public enum AutoplayRoute
{
    /// <summary>PLAY: level selection and the missions, level after level.</summary>
    Play,

    /// <summary>BATTLE: the hangar, the mode selection and a free battle, then back to the menu and round again.</summary>
    Battle,
}
