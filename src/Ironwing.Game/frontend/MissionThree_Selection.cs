/*
 * Holds no logic of its own; its four overrides give the FixedLevelList base a preference key, log
 * text, first index and back steps.
 */
namespace Ironwing.Game;

/// <summary>One-mode list over "Tank3": levels 20 to 29.</summary>
public sealed class MissionThree_Selection : FixedLevelList
{
    private protected override string CountKey => PrefKeys.Tank3;
    private protected override string StartLogText => "Open Truck1 Level: ";
    private protected override int FirstIndex => 20;
    private protected override int BackSteps => 3;
}
