/*
 * Only supplies values: FixedLevelList reads its preference key, log text, first index and back
 * steps from these four overrides.
 */
namespace Ironwing.Game;

/// <summary>One-mode list over "Tank2": levels 10 to 19.</summary>
public sealed class MissionTwo_Selection : FixedLevelList
{
    private protected override string CountKey => PrefKeys.Tank2;
    private protected override string StartLogText => "Open Truck2 Level: ";
    private protected override int FirstIndex => 10;
    private protected override int BackSteps => 2;
}
