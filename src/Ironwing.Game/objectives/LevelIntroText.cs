using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// A level's own line on the intro panel: what it asks before the fight and then the fight
/// itself. When its slot is switched on for its level it writes the line into <see cref="Target"/>; the
/// other levels of its slot leave it idle.
/// </summary>
public sealed class LevelIntroText : Behaviour
{
    /// <summary>The global level index this line belongs to.</summary>
    public int Level;

    /// <summary>The intro panel's text.</summary>
    public Text? Target;

    public string Content = "";

    /// <summary>The mode ("Mode") the line is for; 0 for any. Free battle plays a level index of mode 1 in mode 2's air.</summary>
    [BoundByName]
    public int Mode;

    /// <summary>The briefing's title, when the level's mission has a name of its own (the levels on foot).</summary>
    [BoundByName]
    public Text? Title;

    [BoundByName]
    public string TitleContent = "";

    /// <summary>The briefing typed over the intro, when the level has a line of its own.</summary>
    [BoundByName]
    public TextReading? Briefing;

    [BoundByName]
    public string BriefingLine = "";

    // On enable, in the frame the intro panel comes up, so the panel never shows another line first.
    protected override void OnEnable()
    {
        if (Mode != 0 && Prefs.GetInt(PrefKeys.Mode, 0) != Mode)
        {
            return;
        }
        if (TQGlobal_Script.CurrLevelIndex == Level && Target is not null && Content.Length > 0)
        {
            Target.Content = Content;
        }
        if (TQGlobal_Script.CurrLevelIndex != Level)
        {
            return;
        }
        if (Title is not null && TitleContent.Length > 0)
        {
            Title.Content = TitleContent;
        }
        if (Briefing is not null && BriefingLine.Length > 0)
        {
            Briefing.text = new List<string> { BriefingLine };
        }
    }
}
