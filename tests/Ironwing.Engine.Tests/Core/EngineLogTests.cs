namespace Ironwing.Engine.Tests;

/// <summary>The log keeps its newest lines in order, however many were written and however it was cleared.</summary>
public sealed class EngineLogTests
{
    [Theory]
    [InlineData(10, 5000, false)] // at most one block below the capacity's floor
    [InlineData(3000, 2999, false)]
    [InlineData(3000, 3000, false)]
    [InlineData(3000, 10_000, false)]
    // Room made ahead (as after a scene is built), before the first line and again part way.
    [InlineData(10, 5000, true)]
    [InlineData(3000, 2999, true)]
    [InlineData(3000, 10_000, true)]
    [InlineData(100_000, 6000, true)]
    public void Keeps_the_newest_lines_in_order(int capacity, int lines, bool reserve)
    {
        var log = new EngineLog { Capacity = capacity };
        for (int i = 0; i < lines; i++)
        {
            if (reserve && i % 2500 == 0)
            {
                log.Reserve(4096);
            }
            log.Info(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var kept = log.Entries;
        Assert.InRange(kept.Count, Math.Min(lines, Math.Max(capacity, 1024) - 1024 + 1), Math.Min(lines, Math.Max(capacity, 1024) + 1024));
        Assert.Equal((lines - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), kept[^1].Text);
        int first = lines - kept.Count;
        Assert.Equal(Enumerable.Range(first, kept.Count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), log.Texts);
        Assert.True(log.Contains(kept[0].Text));
        Assert.False(log.Contains((first - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Throws<ArgumentOutOfRangeException>(() => kept[kept.Count]);

        log.Clear();
        log.Warning("after");
        Assert.Equal(["after"], log.Texts);
        Assert.Equal(LogLevel.Warning, log.Entries[0].Level);
    }
}
