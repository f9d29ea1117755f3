/*
 * Changes the flight settings through menu clicks in one run, then feeds the saved file to a
 * second run to check that the choices come back. Between the two, one value is overwritten with a
 * bad number, so the same load also shows that a single damaged entry does not spoil the others.
 */
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.flight;

/// <summary>The flight page of the settings screen, over the real file-backed preference store.</summary>
public sealed class FlightSettingsTests
{
    [Fact]
    public void Settings_changed_in_the_menu_survive_a_restart_and_a_damaged_value_falls_back_to_its_default()
    {
        string saved;
        using (var menu = GamePlayRun.Open(scene: "MainMenu"))
        {
            menu.Host.RunFrames(2);
            menu.Click("SETTINGS");
            Assert.True(SettingsScreen.Of(menu.Runtime).IsOpen);
            menu.Click("FLIGHT");
            // The buttons are found by the value they show, and a click moves to the next one:
            // MOUSE AIM becomes ASSISTED, NORMAL becomes HARD.
            menu.Click("MOUSE AIM");
            menu.Click("OFF"); // invert pitch
            menu.Click("NORMAL");
            menu.Click("DONE");
            Assert.False(SettingsScreen.Of(menu.Runtime).IsOpen);
            menu.Host.Step();
            saved = File.ReadAllText(menu.PrefsFile);
        }
        var values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(saved)!;
        // Keys of our own, none of the game's older ones touched.
        Assert.All(values.Keys, k => Assert.StartsWith("flight.", k));
        using var again = GamePlayRun.Open(scene: "MainMenu", prefs: p =>
        {
            foreach (var (k, v) in values)
            {
                p.SetInt(k, v);
            }
            // Set after the loop, or a saved sensitivity under the same key would replace the 99.
            p.SetInt(FlightSettings.SensitivityKey, 99); // damaged
        });
        again.Host.RunFrames(2);
        var settings = FlightSettings.Load(again.Prefs);
        Assert.Equal(new FlightSettings(ControlMode.Assisted, true, FlightSettings.Default.MouseSensitivity, true, Difficulty.Hard), settings);
        again.Click("SETTINGS");
        again.Click("FLIGHT");
        Assert.True(again.HasButton("ASSISTED"));
        Assert.True(again.HasButton("HARD"));
    }
}
