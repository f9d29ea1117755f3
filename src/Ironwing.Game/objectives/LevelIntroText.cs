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
    [BoundByName]
    public int Level;

    /// <summary>The intro panel's text.</summary>
    [BoundByName]
    public Text? Target;

    [BoundByName]
    public string Content = "";

    // On enable, in the frame the intro panel comes up, so the panel never shows another line first.
    protected override void OnEnable()
    {
        if (TQGlobal_Script.CurrLevelIndex == Level && Target is not null && Content.Length > 0)
        {
            Target.Content = Content;
        }
    }
}
