/*
 * Runs the app for 40 headless frames with --stats and parses the file it writes, which has five
 * space-separated fields per frame. It then checks that a stats path that cannot be written ends
 * the run with exit code 2. Both runs keep their files in one temporary folder, removed at the end
 * even on failure.
 */
using System.Globalization;

namespace Ironwing.EndToEnd.Tests.App;

public sealed class StatsTests
{
    [Fact]
    public void Stats_write_one_line_per_frame_with_update_draw_total_and_bytes()
    {
        var dir = Directory.CreateTempSubdirectory("ironwing-stats-").FullName;
        try
        {
            var stats = Path.Combine(dir, "stats.txt");
            var stderr = new StringWriter();
            int code = AppRunner.Run(["--headless", "--frames", "40", "--scene", "MainMenu", "--prefs", Path.Combine(dir, "prefs.json"), "--stats", stats], new StringWriter(), stderr);
            Assert.True(code == 0, stderr.ToString());
            var lines = File.ReadAllLines(stats);
            Assert.Equal(40, lines.Length);
            for (int i = 0; i < lines.Length; i++)
            {
                var f = lines[i].Split(' ');
                Assert.Equal(5, f.Length);
                // Frames are numbered from 1, and the invariant culture keeps parsing independent
                // of the machine's locale.
                Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), f[0]);
                double update = double.Parse(f[1], CultureInfo.InvariantCulture);
                double draw = double.Parse(f[2], CultureInfo.InvariantCulture);
                double total = double.Parse(f[3], CultureInfo.InvariantCulture);
                // Allows for small differences in the printed times: update 0.412, draw 0 and
                // total 0.411 still pass.
                Assert.True(update >= 0 && total + 0.002 >= update + draw, lines[i]);
                Assert.Equal(0, draw); // nothing is drawn headless
                Assert.True(long.Parse(f[4], CultureInfo.InvariantCulture) >= 0);
            }

            // A file that cannot be written is a usage error, found before the game runs.
            var bad = Path.Combine(dir, "no-such-folder", "stats.txt");
            var err = new StringWriter();
            Assert.Equal(2, AppRunner.Run(["--headless", "--frames", "1", "--prefs", Path.Combine(dir, "prefs.json"), "--stats", bad], new StringWriter(), err));
            Assert.StartsWith($"ironwing: cannot write stats file '{bad}'", err.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
