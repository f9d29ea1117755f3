using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace Ironwing.EndToEnd.Tests.Human;

/// <summary>
/// The human-model driver plays the first levels of every mode headless (modes 1 and 3 on foot,
/// 2 and 4 in the air, whichever its scene holds), each run in a process
/// of its own so the runs go in parallel across the cores. A run counts as a win when Mission
/// Complete opens in its first attempt, before the clock runs out. CI checks a reduced set;
/// IRONWING_HUMAN_FULL=1 runs the full table of ten seeds for levels 1 to 5.
/// </summary>
public sealed class HumanDriverWinRateTests(ITestOutputHelper output)
{
    private static bool Full => Environment.GetEnvironmentVariable("IRONWING_HUMAN_FULL") == "1";

    private static bool OnFoot(int mode) => mode is 1 or 3;

    private static bool Win(int mode, int level, int seed, string dir)
    {
        int index = 15 * (mode - 1) + level - 1;
        string run = Path.Combine(dir, $"{mode}-{level}-{seed}");
        Directory.CreateDirectory(run);
        File.WriteAllText(Path.Combine(run, "prefs.json"), $"{{\"Mode\": {mode}, \"Tank{mode}\": {level}}}");
        string log = Path.Combine(run, "log");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "ironwing.dll"), "--headless", "--autoplay", "human", "--scene", "GamePlay",
                     "--level", index.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
                     "--prefs", Path.Combine(run, "prefs.json"), "--log", log,
                     // The level's limit (150 s at most in the air, 300 s on foot) and the failure's delay, then a little.
                     "--frames", OnFoot(mode) ? "19000" : "9500",
                 })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        // The first result of the first attempt decides.
        foreach (var line in File.ReadLines(log))
        {
            if (line.EndsWith(" misionsucess", StringComparison.Ordinal))
            {
                return true;
            }
            if (line.Contains("Player went down", StringComparison.Ordinal) || line.Contains("Player shot down", StringComparison.Ordinal)
                || line.EndsWith(" player killed", StringComparison.Ordinal)
                || line.Contains("Level is ", StringComparison.Ordinal) && !line.StartsWith("0 ", StringComparison.Ordinal))
            {
                return false;
            }
        }
        return false;
    }

    [Theory]
    [InlineData(new[] { 1, 3 })]
    [InlineData(new[] { 2, 4 })]
    public void A_person_at_the_controls_wins_the_first_levels_of_every_mode(int[] modes)
    {
        int[] levels = Full ? [1, 2, 3, 4, 5] : [1, 3];
        int seeds = Full ? 10 : 3;
        var dir = Path.Combine(Path.GetTempPath(), "ironwing-human-" + Guid.NewGuid().ToString("N"));
        var wins = new ConcurrentDictionary<(int Mode, int Level), int>();
        var runs = (from mode in modes from level in levels from seed in Enumerable.Range(1, seeds) select (mode, level, seed)).ToList();
        try
        {
            Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount - 1) }, r =>
            {
                bool won = Win(r.mode, r.level, r.seed, dir);
                wins.AddOrUpdate((r.mode, r.level), won ? 1 : 0, (_, n) => n + (won ? 1 : 0));
            });
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
        var table = new StringBuilder("mode " + string.Join(" ", levels.Select(l => $"L{l}")) + $"  (wins of {seeds} seeds)\n");
        var short_ = new List<string>();
        foreach (int mode in modes)
        {
            table.Append(CultureInfo.InvariantCulture, $"{mode,4}");
            foreach (int level in levels)
            {
                int w = wins.GetValueOrDefault((mode, level));
                table.Append(CultureInfo.InvariantCulture, $" {w,2}");
                // Level 1 at least 9 in 10, the others 7 in 10; on the reduced set, no loss on level 1.
                double floor = level == 1 ? (Full ? 0.9 : 1.0) : (Full ? 0.7 : 0.6);
                if (w < Math.Ceiling(floor * seeds - 1e-9))
                {
                    short_.Add($"mode {mode} level {level}: {w}/{seeds}");
                }
            }
            table.AppendLine();
        }
        output.WriteLine(table.ToString());
        Assert.True(short_.Count == 0, "below the floor: " + string.Join(", ", short_) + "\n" + table);
    }
}

public sealed class HumanDriverMenuTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironwing-human-menu-" + Guid.NewGuid().ToString("N"));

    public HumanDriverMenuTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void From_the_title_screen_it_clicks_through_the_menus_into_the_first_level_and_fights()
    {
        // A fresh start opens on mode 1, whose first level is fought on foot (the air modes' first
        // levels are played by the win-rate test).
        string log = Path.Combine(_dir, "run.log");
        var stderr = new StringWriter();
        int code = AppRunner.Run(
            ["--headless", "--autoplay", "human", "--seed", "4", "--frames", "4000", "--log", log, "--prefs", Path.Combine(_dir, "prefs.json")],
            new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());
        var lines = File.ReadAllLines(log);
        // Title, main menu, level selection, the level: Play pressed and a soldier down.
        Assert.Contains(lines, l => l.EndsWith(" info check level0", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" info " + Ironwing.Kits.Shooter.CharacterDamage.RagdollKillLine, StringComparison.Ordinal));
        Assert.False(Ironwing.Kits.AirCombat.AutoPilotBot.EngageAll);
    }
}
