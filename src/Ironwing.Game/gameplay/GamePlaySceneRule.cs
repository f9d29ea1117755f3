using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// What the gameplay scene's data must hold for the controller and the dialogs: one of each,
/// a level manager beside them, every reference they use without testing it, and the audio
/// sources their clicks and result sounds play on. Only the game controls and the break
/// panel's control switch may be left empty. A practice scene (no level manager, no controller)
/// may carry the dialogs alone.
/// </summary>
public sealed class GamePlaySceneRule : IOneSceneRule
{
    public void Check(SceneRuleContext context)
    {
        var managers = context.Components<TQGame_Manager>();
        var dialogs = context.Components<TQGame_Dialogs>();
        if (managers.Count == 0 && dialogs.Count == 0)
        {
            return;
        }
        // A practice scene outside the levels may carry the dialogs alone, for its failure panel;
        // a level (it has a level manager) needs the controller too.
        bool practice = managers.Count == 0 && context.Components<TQLevel_Manager>().Count == 0;
        if (!practice)
        {
            One(context, managers, nameof(TQGame_Manager));
        }
        One(context, dialogs, nameof(TQGame_Dialogs));
        if (!practice && context.Components<TQLevel_Manager>().Count == 0)
        {
            context.Report($"the scene has a {nameof(TQGame_Manager)} but no {nameof(TQLevel_Manager)} for Play to start");
        }

        foreach (var m in managers)
        {
            Set(context, m, nameof(m.PlayButton), m.PlayButton);
            Set(context, m, nameof(m.AttemptImage), m.AttemptImage);
            Set(context, m, nameof(m.CAdd), m.CAdd);
            Set(context, m, nameof(m.ContinueBtn), m.ContinueBtn);
            HasAudio(context, m);
        }
        foreach (var d in dialogs)
        {
            Set(context, d, nameof(d.successPanel), d.successPanel);
            Set(context, d, nameof(d.failedPanel), d.failedPanel);
            Set(context, d, nameof(d.pausedPanel), d.pausedPanel);
            Set(context, d, nameof(d.commercialpanel), d.commercialpanel);
            Set(context, d, nameof(d.PauseBtn), d.PauseBtn);
            Set(context, d, nameof(d.mobileControls), d.mobileControls);
            Set(context, d, nameof(d.skipbtn), d.skipbtn);
            Set(context, d, nameof(d.RccCanvas), d.RccCanvas);
            Set(context, d, nameof(d.weaponsSwitchPanel), d.weaponsSwitchPanel);
            HasAudio(context, d);
        }
    }

    private static void One<T>(SceneRuleContext context, List<T> found, string type) where T : Behaviour
    {
        if (found.Count == 0)
        {
            context.Report($"the gameplay scene needs a {type}");
        }
        foreach (var extra in found.Skip(1))
        {
            context.Report(extra, $"a second {type}: the scene has one, reached through its static instance");
        }
    }

    private static void Set(SceneRuleContext context, Behaviour component, string field, SceneObject? value)
    {
        if (value is null)
        {
            context.Report(component, field, $"{component.GetType().Name}.{field} is not set");
        }
    }

    private static void HasAudio(SceneRuleContext context, Behaviour component)
    {
        if (component.SceneObject.GetComponent<AudioSource>() is null)
        {
            context.Report(component, $"{component.GetType().Name} needs an AudioSource on its object for its sounds");
        }
    }
}
