/*
 * Checks TQLevel_Manager in a scene of one object: showStatment picks a briefing text by the range
 * the level index falls in, and playSound plays the manager's clip through the AudioSource on the
 * same object.
 */
using Ironwing.Engine;

namespace Ironwing.Game.Tests.gameplay;

public sealed class LevelManagerTests
{
    /// <summary>
    /// The rows sit on the edges of the ranges: 4 and 5 split the first two texts, 10 starts the
    /// third, and a statement of -1 means the authored text must stay.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(7, 1)]
    [InlineData(10, 2)]
    [InlineData(14, 2)]
    [InlineData(-1, -1)]
    [InlineData(15, -1)]
    public void The_statement_text_goes_by_range_of_the_level(int level, int statement)
    {
        var text = new Text { Content = "as authored" };
        var manager = new TQLevel_Manager { textStatment = text, clip = AudioClip.Named("briefing") };
        using var scene = CodeScene.Load(() => [CodeScene.Obj("LevelManager", manager, new AudioSource())]);
        manager.showStatment(level);
        string[] statements =
        [
            "Perform stunts and park your car in the truck trailer with open doors.",
            "Perform 360 degree flips from flip ramp and park car in the truck trailer.",
            "Race Along the truck trailer and do change you lane by crossing under the truck trailer when it is in the air.Avoid Hitting with drums .  ",
        ];
        Assert.Equal(statement < 0 ? "as authored" : statements[statement], text.Content);

        manager.playSound();
        Assert.Equal("briefing", Assert.Single(scene.Runtime.Audio.History).Clip.Name);
    }
}
