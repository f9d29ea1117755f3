using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The content checks the game states for its scenes (ten level slots, dialog references set
/// and so on). Every rule class in the game is picked up, so adding a rule is adding a class.
/// </summary>
public static class GameRules
{
    /// <summary>A fresh set for every check of a content folder: a rule may compare scenes within one run.</summary>
    public static IReadOnlyList<ISceneRule> All => RuleTypes.Select(t => (ISceneRule)Activator.CreateInstance(t)!).ToList();

    private static readonly Type[] RuleTypes = typeof(GameRules).Assembly.GetTypes()
        .Where(t => typeof(ISceneRule).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
        .OrderBy(t => t.FullName, StringComparer.Ordinal)
        .ToArray();
}
