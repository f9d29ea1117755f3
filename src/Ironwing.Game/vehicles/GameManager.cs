using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>The air-combat scene's score and kill tally, and the game-over switch.</summary>
public sealed class GameManager : Behaviour
{
    public int Score;

    public int Killed;

    protected override void OnStart()
    {
        Score = 0;
        Killed = 0;
    }

    /// <summary>One kill worth that many points.</summary>
    public void AddScore(int score)
    {
        Score += score;
        Killed += 1;
    }

    /// <summary>Puts the HUD into its game-over mode, which opens the failure dialog shortly after.</summary>
    public void GameOver()
    {
        if (Runtime.FindComponent<GameUI>() is { } ui)
        {
            ui.Mode = 1;
        }
    }
}
