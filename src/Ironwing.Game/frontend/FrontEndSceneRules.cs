/*
 * Checks one scene's front-end components and reports each problem to the context, then carries
 * on, so a single run can list several faults. Check goes through the component types in turn and
 * passes the larger ones to CheckModeSelectionAndHangar and CheckLevelSelection. Both rely on the
 * small Needs helpers and on CheckButtons, which tests an array of buttons and their child
 * objects. The class keeps no state, and a component type absent from the scene simply yields
 * nothing to check. The counts used here repeat what the components themselves expect, so the two
 * must change together.
 */
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// What the front-end components expect of their scene data, checked by the validator so a
/// scene file with a missing button or sound source is caught before anyone plays it.
/// </summary>
public sealed class FrontEndSceneRules : IOneSceneRule
{
    public void Check(SceneRuleContext context)
    {
        foreach (var menu in context.Components<TQ_Menu>())
        {
            NeedsAudioSource(context, menu);
            NeedsObject(context, menu, nameof(TQ_Menu.dialogexit), menu.dialogexit);
            NeedsObject(context, menu, nameof(TQ_Menu.play), menu.play);
            NeedsObject(context, menu, nameof(TQ_Menu.feedback), menu.feedback);
            NeedsObject(context, menu, nameof(TQ_Menu.exitbt), menu.exitbt);
        }
        foreach (var sound in context.Components<soundSettings>())
        {
            NeedsAudioSource(context, sound);
            // The null-conditional call makes one test cover both faults: the field is unset, or
            // its object carries no Slider.
            if (sound.slidervolume?.GetComponent<Slider>() is null)
            {
                context.Report(sound, nameof(soundSettings.slidervolume), "soundSettings.slidervolume needs an object with a Slider");
            }
        }
        foreach (var links in context.Components<HrefManager>())
        {
            // Asks for the interface, so the rule is not tied to one concrete display class.
            if (links.GetComponent<IRichTextLinks>() is null)
            {
                context.Report(links, "HrefManager needs a rich-text display on its own object");
            }
        }
        foreach (var selection in context.Components<MissionOne_Selection>())
        {
            CheckLevelSelection(context, selection);
        }
        // FixedLevelList is abstract, so what is found here are its subclasses. No scene-before
        // check is made for them, because their OnBtnBack tests the target index itself and logs a
        // warning when it is out of range.
        foreach (var list in context.Components<FixedLevelList>())
        {
            NeedsAudioSource(context, list);
            // Ten matches the list's own ButtonCount, and the one child is the lock that its
            // OnUpdate hides through GetChild(0).
            CheckButtons(context, list, nameof(FixedLevelList.levelsContent), list.levelsContent, 10, 1);
        }
        CheckModeSelectionAndHangar(context);
    }

    private static void CheckModeSelectionAndHangar(SceneRuleContext context)
    {
        foreach (var m in context.Components<MissionSelection>())
        {
            NeedsAudioSource(context, m);
            NeedsObject(context, m, nameof(MissionSelection.loading), m.loading);
            NeedsObject(context, m, nameof(MissionSelection.scroll), m.scroll);
            NeedsObject(context, m, nameof(MissionSelection.missions), m.missions);
            NeedsObject(context, m, nameof(MissionSelection.freebattle), m.freebattle);
            // Up to three missions open, so at least three buttons; the lock overlay is the scene's own business.
            CheckButtons(context, m, nameof(MissionSelection.levelsContent), m.levelsContent, 3, 0);
            NeedsSceneBefore(context, m, "its Back");
        }
        foreach (var h in context.Components<HorseSelection>())
        {
            NeedsAudioSource(context, h);
            // The length is tested separately because Any on an empty array is false, which would
            // let an empty list pass.
            if (h.GOList.Length == 0 || h.GOList.Any(o => o is null))
            {
                context.Report(h, nameof(HorseSelection.GOList), "HorseSelection.GOList needs at least one model and no empty entries");
            }
            NeedsObject(context, h, nameof(HorseSelection.nextbtn), h.nextbtn);
            if (h.textselect is null)
            {
                context.Report(h, nameof(HorseSelection.textselect), "HorseSelection.textselect is not set");
            }
            NeedsSceneBefore(context, h, "ButtonBack");
        }
        foreach (var c in context.Components<IconCarousel>())
        {
            // A weapon_toggler has three icons, any other carousel four.
            int n = c is weapon_toggler ? 3 : 4;
            if (c.icons.Length != n || c.icons.Any(o => o is null))
            {
                // The number reported counts filled entries, not the array's length: four slots
                // with one empty read as "needs 4 icons, has 3".
                context.Report(c, nameof(IconCarousel.icons), $"{c.GetType().Name}.icons needs {n} icons, has {c.icons.Count(o => o is not null)}");
            }
        }
        foreach (var tune in context.Components<changeValue_Scroll>())
        {
            if (tune.GetComponent<ScrollView>() is null)
            {
                context.Report(tune, "changeValue_Scroll tunes the ScrollView on its own object; there is none");
            }
        }
        foreach (var look in context.Components<LockedLook>())
        {
            if (look.GetComponent<Button>() is null)
            {
                context.Report(look, "LockedLook follows the Button on its own object; there is none");
            }
        }
    }

    // Back steps one build index down: the first scene has nothing before it.
    private static void NeedsSceneBefore(SceneRuleContext context, Behaviour component, string what)
    {
        if (context.BuildIndex == 0)
        {
            context.Report(component, $"{component.GetType().Name} is in the first scene of the build order: {what} has no scene before it");
        }
    }

    private static void CheckLevelSelection(SceneRuleContext context, MissionOne_Selection s)
    {
        NeedsAudioSource(context, s);
        NeedsObject(context, s, nameof(MissionOne_Selection.back), s.back);
        NeedsObject(context, s, nameof(MissionOne_Selection.loading), s.loading);
        NeedsObject(context, s, nameof(MissionOne_Selection.button_back), s.button_back);
        if (s.loadingText is null)
        {
            context.Report(s, nameof(MissionOne_Selection.loadingText), "MissionOne_Selection.loadingText is not set");
        }
        if (s.loadingBar?.GetComponent<Image>() is null)
        {
            context.Report(s, nameof(MissionOne_Selection.loadingBar), "MissionOne_Selection.loadingBar needs an object with an Image");
        }
        // The count must match exactly, so a surplus panel is reported as well as a missing one.
        if (s.Missions.Length != TQGlobal_Script.ModeCount)
        {
            context.Report(s, nameof(MissionOne_Selection.Missions), $"MissionOne_Selection.Missions needs one panel per mode ({TQGlobal_Script.ModeCount}), has {s.Missions.Length}");
        }
        // Compared with the panels present, not with ModeCount. If both arrays are one short, only
        // the Missions report appears; if Missions alone is short, both do.
        if (s.shawdows.Length != s.Missions.Length)
        {
            context.Report(s, nameof(MissionOne_Selection.shawdows), $"MissionOne_Selection.shawdows needs one highlight per panel ({s.Missions.Length}), has {s.shawdows.Length}");
        }
        // Each level button needs two children here, in fixed order: the lock first, then the
        // newest-level marker.
        CheckButtons(context, s, nameof(MissionOne_Selection.levelsMission1), s.levelsMission1, TQGlobal_Script.LevelsPerMode, 2);
        CheckButtons(context, s, nameof(MissionOne_Selection.levelsMission2), s.levelsMission2, TQGlobal_Script.LevelsPerMode, 2);
        CheckButtons(context, s, nameof(MissionOne_Selection.levelsMission3), s.levelsMission3, TQGlobal_Script.LevelsPerMode, 2);
        CheckButtons(context, s, nameof(MissionOne_Selection.levelsMission4), s.levelsMission4, TQGlobal_Script.LevelsPerMode, 2);
    }

    /// <summary>
    /// Takes count as a minimum and children as the least number of child objects per button, where
    /// 0 turns the child test off. Buttons beyond the minimum are still checked one by one. With
    /// count 10 and eight buttons of which the third is null, it reports the shortage and then "[2]
    /// is not set".
    /// </summary>
    private static void CheckButtons(SceneRuleContext context, Behaviour owner, string field, SceneObject[] buttons, int count, int children)
    {
        string name = $"{owner.GetType().Name}.{field}";
        // A short array does not end the check; the entries it does have are examined below.
        if (buttons.Length < count)
        {
            context.Report(owner, field, $"{name} needs at least {count} {(children == 0 ? "mission" : "level")} buttons, has {buttons.Length}");
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            // An empty entry has no object to report against, so the owner and field are named
            // instead, and the rest of the loop body, which reads the button, is skipped.
            if (b is null)
            {
                context.Report(owner, field, $"{name}[{i}] is not set");
                continue;
            }
            if (b.GetComponent<Button>() is null)
            {
                context.Report(b, $"{name}[{i}] ({b.Name}) needs a Button");
            }
            // Extra children are accepted; only too few are reported. A button lacking both its
            // Button and its children gets two reports.
            if (children > 0 && b.ChildCount < children)
            {
                context.Report(b, $"{name}[{i}] ({b.Name}) needs {(children == 1 ? "a lock overlay as child 0" : "a lock overlay as child 0 and a newest-level marker as child 1")}");
            }
        }
    }

    /// <summary>
    /// FrontEndClick.Click skips a missing AudioSource without a word, so for components that click
    /// through it this report is what reveals the silent buttons.
    /// </summary>
    private static void NeedsAudioSource(SceneRuleContext context, Behaviour component)
    {
        if (component.GetComponent<AudioSource>() is null)
        {
            context.Report(component, $"{component.GetType().Name} plays its clicks on an AudioSource on its own object; there is none");
        }
    }

    /// <summary>
    /// Tests only that the reference is set. Callers that need a certain component on the object,
    /// such as a Slider or an Image, check for it themselves.
    /// </summary>
    private static void NeedsObject(SceneRuleContext context, Behaviour component, string field, SceneObject? value)
    {
        if (value is null)
        {
            context.Report(component, field, $"{component.GetType().Name}.{field} is not set");
        }
    }
}
