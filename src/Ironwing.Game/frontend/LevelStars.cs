using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>Shows on a level tile the best stars won on that level (its global index), from the preference store.</summary>
public sealed class LevelStars : Behaviour
{
    [BoundByName]
    public int Index;

    protected override void OnStart()
    {
        if (GetComponent<Text>() is { } text)
        {
            int stars = ResultDetails.StoredStars(Prefs, Index);
            text.Content = stars > 0 ? ResultDetails.StarText(stars) : "";
        }
    }
}
