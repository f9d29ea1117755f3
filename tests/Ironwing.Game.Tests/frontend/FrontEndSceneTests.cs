using Ironwing.Engine;

namespace Ironwing.Game.Tests.Frontend;

public sealed class FrontEndSceneTests : FrontEndStatics
{
    [Fact]
    public void The_front_end_scene_files_load_without_problems()
    {
        var problems = ContentValidator.Validate(FrontEndGame.CreateSource(FrontEndGame.RepoContent));
        // The gameplay scene's file is written with the gameplay controller.
        var ours = problems.Where(p => !p.Contains("'GamePlay' is in the build order", StringComparison.Ordinal)).ToList();
        Assert.True(ours.Count == 0, string.Join(Environment.NewLine, ours));
    }
}
