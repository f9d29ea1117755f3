using System.Diagnostics;
using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace Ironwing.Engine.Tests.Prefs;

/// <summary>
/// Kills a process that saves the store in a tight loop, hundreds of times at random moments,
/// and checks every start after a kill: the store loads cleanly and holds exactly one save's
/// values, never a mix and never older than the last save that had finished.
/// </summary>
public sealed class PrefsCrashTests : IDisposable
{
    // A few hundred per CI run; IRONWING_PREFS_KILLS asks for more, IRONWING_SEED for another seed.
    private static readonly int Kills = int.TryParse(Environment.GetEnvironmentVariable("IRONWING_PREFS_KILLS"), out var n) && n > 0 ? n : 300;
    private const int KeyCount = 24;

    private readonly PrefsFolder _folder = new();
    private readonly ITestOutputHelper _output;

    public PrefsCrashTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void EveryKillLeavesOneWholeSaveNoOlderThanTheLastFinished()
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("IRONWING_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 20261223;
        var random = new Random(seed);
        string writer = CrashWriterPath();
        int floor = 0; // the newest generation known to be on disk
        int leftoverTemps = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            if (File.Exists(_folder.TempPath))
            {
                leftoverTemps++;
            }
            using var child = Start(writer);
            try
            {
                var loaded = child.StandardOutput.ReadLine();
                string where = $"kill {kill} (seed {seed})";
                int onDisk = CheckLoaded(loaded, where, child);
                Assert.True(onDisk == floor || onDisk == floor + 1,
                    $"{where}: the store holds generation {onDisk}, but the last finished save was {floor}");
                floor = onDisk;

                // Let it get through a few saves, then a little further into the next one.
                int saves = random.Next(0, 6);
                for (int i = 0; i < saves; i++)
                {
                    floor = ParseSaved(child.StandardOutput.ReadLine(), where, child);
                }
                Thread.SpinWait(random.Next(0, 20_000));
                child.Kill();
                child.WaitForExit();

                // Saves that finished while we were not reading.
                string? line;
                while ((line = child.StandardOutput.ReadLine()) is not null)
                {
                    floor = ParseSaved(line, where, child);
                }
            }
            finally
            {
                if (!child.HasExited)
                {
                    child.Kill();
                }
            }
        }

        // And once more in this process, after the last kill.
        var log = new EngineLog();
        var store = PreferenceStore.Open(_folder.PrefsPath, log);
        Assert.True(log.Entries.Count == 0, $"after the last kill (seed {seed}) the store logged: {string.Join("; ", log.Entries)}");
        int last = store.GetInt("key 0");
        Assert.True(last == floor || last == floor + 1, $"after the last kill (seed {seed}): generation {last}, last finished {floor}");
        Assert.All(Enumerable.Range(0, KeyCount), i => Assert.Equal(last, store.GetInt(KeyName(i), -1)));
        Assert.DoesNotContain(_folder.FileNames(), n => n.Contains("damaged", StringComparison.Ordinal) || n.EndsWith(".tmp", StringComparison.Ordinal));
        var backup = PrefsFolder.ReadJson(_folder.BackupPath);
        Assert.Single(backup.Values.Distinct());
        Assert.True(backup.Values.First() < last);

        _output.WriteLine($"{Kills} kills, {floor} saves finished, {leftoverTemps} starts found a killed save's temp file");
        // The loop spends most of its time saving, so many kills land inside a save; if none
        // ever did, this test would prove nothing.
        Assert.True(leftoverTemps > 0, "no kill ever landed inside a save");
    }

    private Process Start(string writer)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true, // held open: the child quits if we go away
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(_folder.PrefsPath);
        info.ArgumentList.Add(KeyCount.ToString(CultureInfo.InvariantCulture));
        var child = Process.Start(info)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        return child;
    }

    /// <summary>Checks the child's report of what it loaded; returns the generation on disk.</summary>
    private static int CheckLoaded(string? line, string where, Process child)
    {
        Assert.True(line is not null && line.StartsWith("loaded ", StringComparison.Ordinal), $"{where}: the writer said '{line}' (exit {ExitCode(child)})");
        var parts = line!.Split(' ');
        Assert.True(parts[1] == "0" && parts[2] == "0", $"{where}: the store logged warnings or errors on start: {line}");
        var values = parts[3].Split(',');
        Assert.Equal(KeyCount, values.Length);
        if (values.All(v => v == "-"))
        {
            return 0;
        }
        Assert.True(values.All(v => v == values[0]), $"{where}: the store mixes saves: {parts[3]}");
        return int.Parse(values[0], CultureInfo.InvariantCulture);
    }

    private static int ParseSaved(string? line, string where, Process child)
    {
        Assert.True(line is not null && line.StartsWith("saved ", StringComparison.Ordinal), $"{where}: the writer said '{line}' (exit {ExitCode(child)})");
        return int.Parse(line!.AsSpan(6), CultureInfo.InvariantCulture);
    }

    private static string ExitCode(Process p) => p.HasExited ? p.ExitCode.ToString(CultureInfo.InvariantCulture) : "running";

    // Must match the writer's names.
    private static string KeyName(int i) => (i % 3) switch
    {
        0 => $"key {i}",
        1 => $"Tank{i}",
        _ => $"Enviroment-é-{i}",
    };

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>The writer is built beside this test project, with the same configuration.</summary>
    private static string CrashWriterPath()
    {
        const string tests = "Ironwing.Engine.Tests";
        const string writer = "Ironwing.Prefs.CrashWriter";
        string here = AppContext.BaseDirectory;
        int at = here.LastIndexOf(Path.DirectorySeparatorChar + tests + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        Assert.True(at >= 0, $"cannot find the writer's build from {here}");
        string dir = string.Concat(here.AsSpan(0, at + 1), writer, here.AsSpan(at + 1 + tests.Length));
        string dll = Path.Combine(dir, writer + ".dll");
        Assert.True(File.Exists(dll), $"the writer is not built: {dll}");
        return dll;
    }
}
