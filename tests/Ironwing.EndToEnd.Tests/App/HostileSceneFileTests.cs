using System.Text;

namespace Ironwing.EndToEnd.Tests.App;

/// <summary>
/// Scene files built to hurt the reader: each must come out of <c>validate</c> and of a start in
/// that scene as one problem naming the file and the place, quickly and without a crash, and
/// <c>validate</c> must still check the files after it.
/// </summary>
public sealed class HostileSceneFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ironwing-hostile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Nine aliases of the level below, seven levels deep: about 4.8 million objects from 1 KB.</summary>
    private static string AliasBomb()
    {
        var b = new StringBuilder("objects:\n  - &o0 {name: leaf}\n");
        for (int level = 1; level <= 7; level++)
        {
            b.Append($"  - &o{level} {{name: n{level}, children: [{string.Join(", ", Enumerable.Repeat($"*o{level - 1}", 9))}]}}\n");
        }
        return b.ToString();
    }

    private static string DeepNesting() =>
        "objects:\n  - name: deep\n    components:\n      - type: Camera\n        FieldOfView: "
        + string.Concat(Enumerable.Repeat("{a: ", 20_000)) + "1" + new string('}', 20_000) + "\n";

    /// <summary>The file's name, its bytes, and what its one problem line starts with and holds.</summary>
    public static TheoryData<string, byte[], string, string> Hostile => new()
    {
        { "AliasBomb", Encoding.UTF8.GetBytes(AliasBomb()), "scenes/AliasBomb.yaml:", "aliases expand the file past" },
        { "Deep", Encoding.UTF8.GetBytes(DeepNesting()), "scenes/Deep.yaml:5:", "nested more than 100 levels deep" },
        // The YAML scanner throws an exception of its own here that names no place.
        { "Scanner", Encoding.UTF8.GetBytes("k:\n  - {type: -.inf\n  - name: b\n"), "scenes/Scanner.yaml:", "YAML syntax error" },
        { "BadUtf8", [.. "objects:\n  - name: "u8, 0xC3, 0x28, .. "\n"u8], "scenes/BadUtf8.yaml:2:11: ", "not valid UTF-8" },
        { "Undefined", Encoding.UTF8.GetBytes("objects:\n  - *nowhere\n"), "scenes/Undefined.yaml:2:5: ", "names no anchor" },
    };

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppRunner.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_scene_is_one_problem_with_file_and_place_and_validate_goes_on(string name, byte[] bytes, string spot, string gist)
    {
        Write("scenes/build-order.yaml", $"- {name}\n");
        Write($"scenes/{name}.yaml", bytes);
        // Sorted after the hostile file, so it is only reported if validate carried on.
        Write("scenes/Zz.yaml", "objects:\n  - name: A\n    colour: red\n");

        var (code, output, _) = Run("validate", _dir);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        var problem = Assert.Single(lines, l => l.StartsWith($"scenes/{name}.yaml", StringComparison.Ordinal));
        Assert.StartsWith(spot, problem);
        Assert.Contains(gist, problem);
        Assert.Matches(@"^scenes/\w+\.yaml:\d+:\d+: ", problem);
        Assert.Contains(lines, l => l.StartsWith("scenes/Zz.yaml:3:5: ", StringComparison.Ordinal));

        // Starting in it: exit 1 before any frame, the same place on stderr.
        var prefs = Path.Combine(_dir, "prefs.json");
        var (startCode, _, err) = Run("--headless", "--frames", "3", "--content", _dir, "--prefs", prefs, "--scene", name);
        Assert.Equal(1, startCode);
        Assert.Contains(spot, err);
        Assert.Contains(gist, err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void A_big_scene_written_out_without_aliases_still_validates()
    {
        // 40,000 objects of eight values each, more values than all aliases together may stand for.
        var b = new StringBuilder("objects:\n");
        for (int i = 0; i < 40_000; i++)
        {
            b.Append($"  - {{name: o{i}, position: [{i}, 1, 2], scale: [1, 1, 1]}}\n");
        }
        Write("scenes/build-order.yaml", "- Big\n");
        Write("scenes/Big.yaml", b.ToString());

        var (code, output, _) = Run("validate", _dir);
        Assert.True(code == 0, output);
    }

    [Fact]
    public void A_build_order_of_only_a_comment_fails_validate()
    {
        Write("scenes/build-order.yaml", "# the scenes go here\n");
        Write("scenes/Title.yaml", "objects:\n  - name: Camera\n    colour: red\n");
        var (code, output, _) = Run("validate", _dir);
        Assert.Equal(1, code);
        Assert.StartsWith("scenes/build-order.yaml:1:1: the build order lists no scenes", output);
        Assert.Contains("scenes/Title.yaml:3:5: ", output); // and the scenes are still checked
    }

    [Fact]
    public void A_missing_scene_of_the_build_order_is_reported_at_its_line_when_loaded()
    {
        Write("scenes/build-order.yaml", "- Title\n- Gone\n");
        Write("scenes/Title.yaml", "objects:\n  - name: Camera\n");
        var (code, _, err) = Run("--headless", "--frames", "3", "--content", _dir, "--prefs", Path.Combine(_dir, "prefs.json"), "--scene", "1");
        Assert.Equal(1, code);
        Assert.Contains("scenes/build-order.yaml:2:3: scene 'Gone' is in the build order but there is no scenes/Gone.yaml", err);
    }
}
