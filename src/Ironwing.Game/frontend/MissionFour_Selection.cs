/*
 * Configures a level list purely through overrides: the selection behaviour is inherited from
 * FixedLevelList, and no state is added here.
 */
namespace Ironwing.Game;

/// <summary>One-mode list over "Tank4": levels 30 to 39.</summary>
public sealed class MissionFour_Selection : FixedLevelList
{
    private protected override string CountKey => PrefKeys.Tank4;
    private protected override string StartLogText => "Open Truck1 Level: ";
    private protected override int FirstIndex => 30;
    private protected override int BackSteps => 4;
}
