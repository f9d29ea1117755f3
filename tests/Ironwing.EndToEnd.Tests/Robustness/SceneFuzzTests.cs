using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Ironwing.EndToEnd.Tests.Robustness;

/// <summary>
/// Seeded mutants of every shipped scene (flipped bytes, cuts, deleted keys, wrong types, huge
/// numbers, deep nesting, alias bombs, bad UTF-8), each put in a copy of the content folder,
/// validated and then started headless for a few frames. Whatever the mutant, nothing may crash
/// or hang, and every problem reported must name a file and a line.
/// IRONWING_FUZZ_MUTANTS sets how many (default 160), IRONWING_SEED the seed.
/// </summary>
public sealed partial class SceneFuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ironwing-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static int Mutants => int.TryParse(Environment.GetEnvironmentVariable("IRONWING_FUZZ_MUTANTS"), out var n) && n > 0 ? n : 160;

    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("IRONWING_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 20261225;

    private static readonly string[] Kinds = ["flip", "cut", "delete key", "wrong type", "huge number", "deep nesting", "alias bomb", "bad utf-8"];

    /// <summary>"file:line:col: message", the only shape a problem may take.</summary>
    [GeneratedRegex(@"^[\w./-]+\.yaml:\d+:\d+: \S")]
    private static partial Regex ProblemLine();

    [GeneratedRegex(@"^(\s*-?\s*)([A-Za-z_][\w ]*):\s+(\S.*)$")]
    private static partial Regex KeyValueLine();

    [GeneratedRegex(@"-?\d+(\.\d+)?")]
    private static partial Regex Number();

    [Fact]
    public void No_mutant_of_a_shipped_scene_crashes_hangs_or_reports_without_a_place()
    {
        var shipped = Path.Combine(Ironwing.Kits.GameContent.FindContentAbove(AppContext.BaseDirectory)!);
        CopyFolder(shipped, _dir);
        var scenes = Directory.GetFiles(Path.Combine(shipped, "scenes"), "*.yaml").Order(StringComparer.Ordinal).ToArray();
        var originals = scenes.ToDictionary(s => s, File.ReadAllBytes);
        var random = new Random(Seed);
        var prefs = Path.Combine(_dir, "fuzz-prefs.json");
        var counts = new Dictionary<string, int>();

        for (int m = 0; m < Mutants; m++)
        {
            var scene = scenes[m % scenes.Length];
            var kind = Kinds[random.Next(Kinds.Length)];
            var bytes = Mutate(originals[scene], kind, random);
            var target = Path.Combine(_dir, "scenes", Path.GetFileName(scene));
            File.WriteAllBytes(target, bytes);
            string where = $"mutant {m} ({kind} of {Path.GetFileName(scene)}, seed {Seed})";
            try
            {
                var (code, stdout, _) = RunBounded(where, "validate", _dir);
                var lines = Lines(stdout);
                Assert.True(code is 0 or 1, $"{where}: validate exited {code}");
                if (code == 1)
                {
                    Assert.All(lines, l => Assert.True(ProblemLine().IsMatch(l), $"{where}: validate printed a problem without a place: {l}"));
                }

                // Start in the mutated scene (build order scenes by name; the build order itself as the first scene).
                string name = Path.GetFileNameWithoutExtension(scene);
                string[] start = name == "build-order" ? [] : ["--scene", name];
                var (runCode, _, err) = RunBounded(where, ["--headless", "--frames", "5", "--content", _dir, "--prefs", prefs, .. start]);
                Assert.DoesNotContain("ironwing: unexpected ", err); // a fault of the game, not a problem of the file
                // A file validate passed must run without an error line. One it rejected (with its
                // places) may have the game complain while it runs on it, say of an empty level
                // slot, as long as it neither crashes nor hangs.
                if (code == 0)
                {
                    Assert.All(Lines(err), l => Assert.True(ProblemLine().IsMatch(l), $"{where}: validate passed it, but the game logged an error: {l}"));
                }
                if (runCode != 0)
                {
                    Assert.True(runCode is 1 or 2, $"{where}: the game exited {runCode}");
                    Assert.True(Lines(err).Any(l => ProblemLine().IsMatch(l)), $"{where}: the game failed without naming a file and line:\n{err}");
                }
                counts[kind] = counts.GetValueOrDefault(kind) + 1;
            }
            catch (Exception) when (WriteMutant(where, bytes))
            {
                throw;
            }
            finally
            {
                File.WriteAllBytes(target, originals[scene]);
            }
        }
        output.WriteLine($"{Mutants} mutants (seed {Seed}): {string.Join(", ", counts.Select(c => $"{c.Value} {c.Key}"))}");
    }

    /// <summary>Keeps a failing mutant where it can be looked at; never stops the exception.</summary>
    private bool WriteMutant(string where, byte[] bytes)
    {
        var keep = Path.Combine(Path.GetTempPath(), "ironwing-fuzz-failure.yaml");
        File.WriteAllBytes(keep, bytes);
        output.WriteLine($"{where}: the mutant is kept as {keep}");
        return false;
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0 && !l.StartsWith("ironwing: ", StringComparison.Ordinal) && l != "all scene files are valid").ToArray();

    /// <summary>Runs the app in this process; a run still going after a while is a hang.</summary>
    private static (int Code, string Out, string Err) RunBounded(string where, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var run = Task.Run(() => AppRunner.Run(args, stdout, stderr));
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), $"{where}: 'ironwing {string.Join(' ', args)}' hangs");
        return (run.Result, stdout.ToString(), stderr.ToString());
    }

    private static byte[] Mutate(byte[] original, string kind, Random random)
    {
        var text = Encoding.UTF8.GetString(original);
        var lines = text.Split('\n').ToList();
        int Line() => random.Next(lines.Count);
        switch (kind)
        {
            case "flip":
            {
                var bytes = (byte[])original.Clone();
                for (int i = random.Next(1, 4); i > 0; i--)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }
                return bytes;
            }
            case "cut":
                return original[..random.Next(original.Length)];
            case "delete key":
            {
                var keyed = Enumerable.Range(0, lines.Count).Where(i => KeyValueLine().IsMatch(lines[i])).ToList();
                lines.RemoveAt(keyed.Count > 0 ? keyed[random.Next(keyed.Count)] : Line());
                break;
            }
            case "wrong type":
            {
                string[] values = ["[1, 2]", "{a: 1}", "\"text\"", "true", "-.inf", ".nan", "~", "-1", "/Nowhere/At/All", "template:Nope", "clip:nope"];
                ReplaceValue(lines, random, _ => values[random.Next(values.Length)]);
                break;
            }
            case "huge number":
            {
                string[] numbers = ["1e308", "-1e308", "2147483648", "-9223372036854775809", "1e39", "99999999999999999999999"];
                int tries = 0;
                int i;
                do
                {
                    i = Line();
                }
                while (!Number().IsMatch(lines[i]) && ++tries < 200);
                var matches = Number().Matches(lines[i]);
                if (matches.Count > 0)
                {
                    var hit = matches[random.Next(matches.Count)];
                    lines[i] = lines[i][..hit.Index] + numbers[random.Next(numbers.Length)] + lines[i][(hit.Index + hit.Length)..];
                }
                break;
            }
            case "deep nesting":
            {
                int depth = random.Next(50, 5000);
                ReplaceValue(lines, random, _ => new string('[', depth) + "1" + new string(']', depth));
                break;
            }
            case "alias bomb":
            {
                // An anchored value, then levels of lists of nine aliases of the level below.
                int levels = random.Next(3, 9);
                var bomb = "[&b0 [x], " + string.Join(", ", Enumerable.Range(1, levels).Select(l => $"&b{l} [{string.Join(", ", Enumerable.Repeat($"*b{l - 1}", 9))}]")) + "]";
                ReplaceValue(lines, random, _ => bomb);
                break;
            }
            case "bad utf-8":
            {
                var bytes = original.ToList();
                byte[][] bad = [[0xFF], [0xC3, 0x28], [0xE2, 0x82], [0xED, 0xA0, 0x80], [0xC0, 0xAF]];
                bytes.InsertRange(random.Next(bytes.Count), bad[random.Next(bad.Length)]);
                return [.. bytes];
            }
        }
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    /// <summary>Replaces the value of a random "key: value" line.</summary>
    private static void ReplaceValue(List<string> lines, Random random, Func<string, string> value)
    {
        var keyed = Enumerable.Range(0, lines.Count).Where(i => KeyValueLine().IsMatch(lines[i])).ToList();
        if (keyed.Count == 0)
        {
            return;
        }
        int i = keyed[random.Next(keyed.Count)];
        var m = KeyValueLine().Match(lines[i]);
        lines[i] = $"{m.Groups[1].Value}{m.Groups[2].Value}: {value(m.Groups[3].Value)}";
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
