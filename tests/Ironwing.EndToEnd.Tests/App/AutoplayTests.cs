/*
 * Runs the whole application in-process for 3600 headless frames with autoplay on, then judges the
 * flight by its exit code and the lines of its log. Log and preferences go into a temporary folder
 * made for the test, which Dispose deletes.
 */
namespace Ironwing.EndToEnd.Tests.App;

public sealed class AutoplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironwing-autoplay-" + Guid.NewGuid().ToString("N"));

    public AutoplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_headless_autoplay_run_shoots_down_the_practice_sorties_enemies()
    {
        string log = Path.Combine(_dir, "run.log");
        var stderr = new StringWriter();
        int code = AppRunner.Run(
            ["--headless", "--scene", "AirDuel", "--autoplay", "--frames", "3600", "--log", log, "--prefs", Path.Combine(_dir, "prefs.json")],
            new StringWriter(), stderr);
        // Checked before the log is opened, so a failed start reports its stderr text.
        Assert.True(code == 0, stderr.ToString());
        var downs = File.ReadAllLines(log).Where(l => l.Contains(" shot down by Player", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, downs.Count);
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.Contains("Player went down", StringComparison.Ordinal) || l.Contains("Player shot down", StringComparison.Ordinal));
    }
}
