using System.Globalization;

namespace Ironwing.Engine.Tests.Prefs;

/// <summary>
/// A disk that can lose power: a file's bytes survive a cut only once the file was flushed, and
/// names (creations, renames, deletions) only once their folder was flushed. Every operation
/// after the cut point throws, as if the machine stopped there.
/// </summary>
internal sealed class PowerLossDisk : IStoreDisk
{
    private sealed class Inode
    {
        public byte[] Bytes = [];
        public byte[] Flushed = [];
    }

    private Dictionary<string, Inode> _names = new(StringComparer.Ordinal);
    private Dictionary<string, Inode> _flushedNames = new(StringComparer.Ordinal);
    private long _operations;
    private long _cutAt = long.MaxValue;

    public PowerLossDisk(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>A store that forgets to flush the folder after its renames.</summary>
    public bool SkipFolderFlush { get; init; }

    /// <summary>A store that forgets to flush a file's bytes before renaming it into place.</summary>
    public bool SkipFileFlush { get; init; }

    /// <summary>The next <paramref name="operations"/> operations run; the one after finds the power gone.</summary>
    public void CutAfter(long operations) => _cutAt = _operations + operations;

    /// <summary>The power comes back: only what was flushed is still there.</summary>
    public void Restart()
    {
        _names = new Dictionary<string, Inode>(_flushedNames, StringComparer.Ordinal);
        foreach (var inode in _names.Values.Distinct())
        {
            inode.Bytes = inode.Flushed;
        }
        _cutAt = long.MaxValue;
    }

    public IEnumerable<string> Names => _names.Keys.Select(Path.GetFileName).Order(StringComparer.Ordinal)!;

    private void Step()
    {
        if (_operations++ >= _cutAt)
        {
            throw new PowerCutException();
        }
    }

    public PathKind KindOf(string path)
    {
        Step();
        return path == Folder ? PathKind.Directory : _names.ContainsKey(path) ? PathKind.RegularFile : PathKind.Missing;
    }

    public Stream OpenRead(string path)
    {
        Step();
        return _names.TryGetValue(path, out var inode) ? new MemoryStream(inode.Bytes, writable: false) : throw new FileNotFoundException("no such file", path);
    }

    public void WriteNewFlushed(string path, byte[] bytes)
    {
        Step();
        var inode = new Inode { Bytes = bytes };
        if (!SkipFileFlush)
        {
            inode.Flushed = bytes;
        }
        _names[path] = inode;
    }

    public void CopyFlushed(string from, string to)
    {
        Step();
        var source = _names.TryGetValue(from, out var s) ? s : throw new FileNotFoundException("no such file", from);
        var inode = new Inode { Bytes = source.Bytes };
        if (!SkipFileFlush)
        {
            inode.Flushed = source.Bytes;
        }
        _names[to] = inode;
    }

    public void Move(string from, string to, bool overwrite)
    {
        Step();
        var inode = _names.TryGetValue(from, out var s) ? s : throw new FileNotFoundException("no such file", from);
        if (!overwrite && _names.ContainsKey(to))
        {
            throw new IOException($"{to} exists");
        }
        _names.Remove(from);
        _names[to] = inode;
    }

    public void Delete(string path)
    {
        Step();
        _names.Remove(path);
    }

    public void CreateFolder(string folder) => Step();

    public void FlushFolder(string folder)
    {
        Step();
        if (!SkipFolderFlush)
        {
            _flushedNames = new Dictionary<string, Inode>(_names, StringComparer.Ordinal);
        }
    }
}

internal sealed class PowerCutException : Exception;

/// <summary>
/// Cuts the power at random moments of a game that saves again and again, and checks every start
/// after a cut: the store loads without a complaint, holds one whole save and is no older than
/// the last save that had returned. A store that skips a flush must be caught by the same check.
/// </summary>
public sealed class PowerLossTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int KeyCount = 6;

    private static int Cuts => int.TryParse(Environment.GetEnvironmentVariable("IRONWING_POWER_CUTS"), out var n) && n > 0 ? n : 2000;

    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("IRONWING_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 20261224;

    private static string Key(int i) => $"Tank{i}";

    // Never touched: the model keeps every file in memory.
    private static readonly string Folder = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "ironwing-power-model"));

    /// <summary>Runs the cuts; null when every start was sound, else what went wrong where.</summary>
    private static string? RunCuts(PowerLossDisk disk, string path, int seed, int cuts)
    {
        var random = new Random(seed);
        int floor = 0; // the newest generation whose save returned
        int started = 0; // the newest generation a save was started for
        for (int cut = 0; cut < cuts; cut++)
        {
            string where = $"cut {cut} (seed {seed})";
            var log = new EngineLog();
            var store = PreferenceStore.Open(path, log, disk);
            if (log.Entries.Count > 0)
            {
                return $"{where}: the store complained on start: {log.Entries[0].Text}";
            }
            var values = Enumerable.Range(0, KeyCount).Select(i => store.GetInt(Key(i), -1)).ToArray();
            int onDisk = values[0] == -1 ? 0 : values[0];
            if (values.Any(v => v != values[0]))
            {
                return $"{where}: the store mixes saves: {string.Join(",", values)}";
            }
            if (onDisk < floor || onDisk > started)
            {
                return $"{where}: the store holds generation {onDisk}, but the last save that returned was {floor} (last started {started})";
            }
            floor = onDisk;
            started = onDisk;

            // Up to a few whole saves, then into the middle of one.
            disk.CutAfter(random.Next(0, 60));
            try
            {
                while (true)
                {
                    started++;
                    for (int i = 0; i < KeyCount; i++)
                    {
                        store.SetInt(Key(i), started);
                    }
                    store.Save();
                    if (store.IsDirty)
                    {
                        return $"{where}: a save failed without a power cut";
                    }
                    floor = started;
                }
            }
            catch (PowerCutException)
            {
                disk.Restart();
            }
        }
        return null;
    }

    [Fact]
    public void Every_power_cut_leaves_one_whole_save_no_older_than_the_last_that_returned()
    {
        var disk = new PowerLossDisk(Folder);
        Assert.Null(RunCuts(disk, Path.Combine(Folder, "prefs.json"), Seed, Cuts));
        // Killed saves leave temp files; the next start clears them.
        Assert.DoesNotContain(disk.Names, n => n.Contains("damaged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("file")]
    public void A_save_that_skips_a_flush_is_caught(string skipped)
    {
        var disk = new PowerLossDisk(Folder) { SkipFolderFlush = skipped == "folder", SkipFileFlush = skipped == "file" };
        var failure = RunCuts(disk, Path.Combine(Folder, "prefs.json"), Seed, Cuts);
        Assert.True(failure is not null, $"skipping the {skipped} flush went unnoticed over {Cuts} cuts (seed {Seed})");
        output.WriteLine($"caught: {failure}");
    }
}
