/*
 * Runs the validate command over small scene folders and checks its exit code and its findings,
 * one per line with file, line and column. Most tests write YAML with Write into a temporary
 * folder, pass that folder to Run and compare the lines it returns. One test leaves the folder out
 * and so checks the content the program finds by default, and another also starts the built
 * program as a child process and expects the same findings from both. The last one starts the game
 * itself with a bad scene argument, which must end with exit code 2 rather than 1.
 */
using System.Diagnostics;
using System.Globalization;

namespace Ironwing.EndToEnd.Tests.App;

public sealed class ValidateCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees the scenes written by
    /// another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ironwing-validate-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Takes a path relative to the test folder and creates its parent first, since the folder
    /// starts out empty; creating one that already exists does nothing.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Runs the program inside this process and splits its standard output into lines. TrimEnd
    /// drops the carriage return left where the platform ends lines with two characters, so exact
    /// comparisons hold there too. Standard error is not returned.
    /// </summary>
    private static (int Code, string[] Lines) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppRunner.Run(args, stdout, stderr);
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToArray());
    }

    [Fact]
    public void Valid_content_exits_0()
    {
        Write("scenes/build-order.yaml", "- Title\n");
        Write("scenes/Title.yaml", "objects:\n  - name: Camera\n    components:\n      - type: Camera\n        FieldOfView: 50\n");
        var (code, lines) = Run("validate", _dir);
        Assert.Equal(0, code);
        Assert.Equal(["all scene files are valid"], lines);
    }

    [Fact]
    public void Each_problem_is_one_line_naming_file_line_and_column_and_the_exit_code_is_1()
    {
        Write("scenes/build-order.yaml", "- Title\n- Missing\n");
        Write("scenes/Title.yaml", "objects:\n  - name: Camera\n    components:\n      - type: Camera\n        FieldOfVeiw: 50\n      - type: NoSuchThing\n");
        var (code, lines) = Run("validate", _dir);
        Assert.Equal(1, code);
        Assert.Equal(3, lines.Length);
        // Places count from 1. "- Missing" is the second line and its value starts at column 3,
        // after the dash and the space.
        Assert.Contains(lines, l => l.StartsWith("scenes/build-order.yaml:2:3: ", StringComparison.Ordinal) && l.Contains("Missing"));
        // A misspelled field is reported at its key, behind eight spaces, while the unknown type
        // below is reported at its value: six spaces, the dash and "type: " put that at column 15.
        Assert.Contains(lines, l => l.StartsWith("scenes/Title.yaml:5:9: ", StringComparison.Ordinal) && l.Contains("FieldOfVeiw"));
        Assert.Contains(lines, l => l.StartsWith("scenes/Title.yaml:6:15: ", StringComparison.Ordinal) && l.Contains("NoSuchThing"));
    }

    [Fact]
    public void Mode_selection_and_hangar_pieces_missing_what_they_need_are_each_reported()
    {
        Write("scenes/build-order.yaml", "- Modes\n");
        // The closing quotes' indentation is stripped from every line, so "objects:" lands at
        // column 1.
        Write("scenes/Modes.yaml", """
            objects:
              - name: Modes
                components:
                  - type: MissionSelection
                    loading: /Modes
                    scroll: /Modes
                    missions: /Modes
                    freebattle: /Modes
                    levelsContent: [/Canvas/One, /Canvas/Two]
              - name: Canvas
                components:
                  - type: Canvas
                children:
                  - name: One
                    components:
                      - type: Button
                  - name: Two
                    components:
                      - type: Button
                  - name: Weapons
                    components:
                      - type: weapon_toggler
                        icons: [/Canvas/One, /Canvas/Two]
                  - name: Stats
                    components:
                      - type: changeValue_Scroll
            """);
        var (code, lines) = Run("validate", _dir);
        Assert.Equal(1, code);
        // Pinning the total makes an additional finding fail the test, which the Contains checks
        // alone would let through.
        Assert.Equal(5, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("scenes/Modes.yaml:", l, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("MissionSelection plays its clicks on an AudioSource", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("MissionSelection.levelsContent needs at least 3 mission buttons, has 2", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("first scene of the build order", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("weapon_toggler.icons needs 3 icons, has 2", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("changeValue_Scroll tunes the ScrollView", StringComparison.Ordinal));
    }

    [Fact]
    public void The_real_content_is_valid()
    {
        var (code, lines) = Run("validate");
        // Joins the findings into the failure message, so a broken scene shows its place in the
        // test result.
        Assert.True(code == 0, string.Join("\n", lines));
    }

    [Fact]
    public async Task The_program_run_on_its_own_reports_what_a_check_in_this_process_reports()
    {
        // The program checks without compiling code at run time; the findings must not change
        // for it: a tag directive, a syntax error, misspelled fields, and a field set more
        // often than a setter is made for.
        Write("scenes/build-order.yaml", "- Title\n- Missing\n- Tagged\n- Many\n");
        Write("scenes/Title.yaml", "objects:\n  - name: Camera\n    components:\n      - type: Camera\n        FieldOfVeiw: 50\n      - type: NoSuchThing\n");
        Write("scenes/Tagged.yaml", "%TAG !e! tag:example.com,2000:\n---\nobjects:\n  - name: A\n    components: [{type: Camera, FieldOfView: !e!x 5}]\n");
        // Broken is not in the build order; whatever is reported for it has to match in both runs.
        Write("scenes/Broken.yaml", "objects:\n  - name: [unclosed\n");
        var many = new System.Text.StringBuilder("objects:\n");
        for (int i = 0; i < 1100; i++)
        {
            many.Append(CultureInfo.InvariantCulture, $"  - name: C{i}\n    components:\n      - type: Camera\n        FieldOfView: {(i == 1050 ? "wide" : "50")}\n");
        }
        Write("scenes/Many.yaml", many.ToString());
        var (code, lines) = Run("validate", _dir);
        Assert.Equal(1, code);

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ironwing.dll"), "validate", _dir })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Starts reading standard output before waiting on standard error. Draining one stream to
        // its end first could leave the child blocked on a full pipe of the other, and neither
        // process would finish.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 1, stderr);
        Assert.Equal(lines, (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToArray());
        Assert.Contains(lines, l => l.StartsWith("scenes/Many.yaml:4205:22: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first string fills error and the rest are gathered into args. With a single scene the
    /// only valid index is 0, hence "0 to 0" in the message for 9.
    /// </summary>
    [Theory]
    [InlineData("--scene 9: the build order has scenes 0 to 0", "--scene", "9")]
    [InlineData("--scene: no scene named 'Nowhere'", "--scene", "Nowhere")]
    public void An_unknown_start_scene_is_a_usage_error(string error, params string[] args)
    {
        Write("scenes/build-order.yaml", "- Title\n");
        Write("scenes/Title.yaml", "objects:\n  - name: Camera\n");
        var stderr = new StringWriter();
        int code = AppRunner.Run(["--headless", "--frames", "1", "--content", _dir, .. args], new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.StartsWith($"ironwing: {error}", stderr.ToString());
    }
}
