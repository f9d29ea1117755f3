using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.Autoplay;

/// <summary>
/// Which widget a player presses next on the screen showing: PLAY in the main menu, the newest
/// open level of the mode shown, Play over a level, Next after a win, Restart after a loss,
/// Resume on the pause panel, Continue on the break. Shared by the demo driver and the
/// human-model driver, so every screen's rule lives in one place; a screen's rule is a small
/// method of its own, so new screens slot in beside the others.
/// </summary>
public sealed class MenuNavigator
{
    private readonly GameRuntime _runtime;

    public MenuNavigator(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The button to press now, or none (a level being flown, a loading screen).</summary>
    public Button? NextButton()
    {
        if (TQGame_Dialogs.instance is { } dialogs && Mine(dialogs) && TQGame_Manager.instance is { } manager && Mine(manager))
        {
            return InLevel(dialogs, manager);
        }
        if (_runtime.FindComponent<MissionOne_Selection>() is { } selection)
        {
            return NewestLevel(selection);
        }
        if (_runtime.FindComponent<TQ_Menu>() is { } menu)
        {
            return MainMenu(menu);
        }
        return null;
    }

    private static Button? MainMenu(TQ_Menu menu) => Shown(menu.play);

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
    public bool Clickable(Button button) =>
        button.IsActiveAndEnabled && button.Interactable && button.ScreenRect.Width > 0
        && _runtime.Ui.HitTest(button.ScreenRect.Center) == button;
}
