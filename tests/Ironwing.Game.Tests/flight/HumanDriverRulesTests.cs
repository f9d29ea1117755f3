using System.Reflection;
using Ironwing.Engine;
using Ironwing.Game.Tests.code;
using Ironwing.Kits.AirCombat;
using Ironwing.Kits.Autoplay;

namespace Ironwing.Game.Tests.flight;

/// <summary>The human-model driver sees only the HUD and the menus, and acts no faster than a person.</summary>
public sealed class HumanDriverRulesTests
{
    // What it may touch: the HUD model, the menu navigator and the widgets it names, the input
    // path, the clocks, the screen size and the pointer's capture, its own random numbers.
    private static readonly HashSet<Type> Allowed =
    [
        typeof(HumanDriver), typeof(FlightHudModel), typeof(HudMarker), typeof(HudArrow), typeof(HudContact), typeof(HudRung), typeof(HudLock),
        typeof(MenuNavigator), typeof(Button), typeof(Widget), typeof(RectF), typeof(InputState), typeof(GameTime), typeof(AppServices),
        typeof(UiSystem), typeof(GameRandom), typeof(GameRuntime), typeof(Ironwing.Kits.Autoplay.AutoplayRoute),
    ];

    // Of the runtime, only these.
    private static readonly HashSet<string> RuntimeMembers = ["get_Input", "get_Time", "get_App", "get_Ui"];

    private static IEnumerable<MemberInfo> Referenced(Type type) => IlReferences.Of(type);

    private static bool Fine(Type t) =>
        t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.Collections", StringComparison.Ordinal) || ns == "System.Numerics"
                                  || ns == "System.Runtime.CompilerServices" || ns == "System.Text")
        || Allowed.Contains(t) || (t.DeclaringType is { } d && d == typeof(HumanDriver))
        || (t.IsGenericType && Fine(t.GetGenericTypeDefinition()) && t.GetGenericArguments().All(Fine));

    [Fact]
    public void The_driver_references_nothing_of_the_scene_only_the_hud_model_the_menus_and_the_input_path()
    {
        var wrong = new List<string>();
        foreach (var member in Referenced(typeof(HumanDriver)))
        {
            var owner = member as Type ?? member.DeclaringType!;
            if (!Fine(owner))
            {
                wrong.Add(owner.FullName + "::" + member.Name);
            }
            else if (owner == typeof(GameRuntime) && !RuntimeMembers.Contains(member.Name) && member is not Type)
            {
                wrong.Add("GameRuntime::" + member.Name);
            }
        }
        Assert.True(wrong.Count == 0, "the driver reaches past the screen: " + string.Join(", ", wrong.Distinct()));
        // The check sees what it should: the HUD model is among what the driver reads.
        Assert.Contains(Referenced(typeof(HumanDriver)), m => m.DeclaringType == typeof(FlightHudModel));
    }

    [Fact]
    public void Over_a_fight_its_reactions_taps_and_presses_stay_within_a_persons_limits()
    {
        using var run = FlightControlTests.Level(ControlMode.MouseAim);
        var driver = new HumanDriver(run.Runtime, 3);
        run.Host.BeforeFrame = driver.BeforeFrame;
        for (int i = 0; i < 1800; i++)
        {
            run.Host.Step();
        }
        Assert.NotEmpty(driver.Presses);
        Assert.All(driver.Reactions, r => Assert.InRange(r, HumanDriver.MinReaction, HumanDriver.MaxReaction));
        var times = driver.Presses.Select(p => p.Time).ToList();
        for (int i = 1; i < times.Count; i++)
        {
            Assert.True(times[i] - times[i - 1] >= HumanDriver.MinPressGap - 1e-9, $"two presses {times[i] - times[i - 1]:0.000} s apart");
        }
        // No more than eight presses in any second.
        Assert.All(times, t => Assert.True(times.Count(u => u >= t && u < t + 1) <= 8));
    }
}
