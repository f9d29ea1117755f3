/*
 * Calls the application's entry point and its parsers directly, with no child process, to pin what
 * a user of the command line sees. Cases that go through Run check the exit code and the text: 2
 * with a leading error for bad arguments or replay files, 0 for help and version. The others
 * compare parsed values. Message wording is compared too, so rewording an error breaks these
 * cases.
 */
namespace Ironwing.EndToEnd.Tests.App;

public sealed class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppRunner.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Each row holds the expected error, then the arguments. After --seed the next option is not
    /// taken as the value, so the value counts as missing, while -3 after --frames is taken as a
    /// value and refused for its range.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fly'", "--fly")]
    [InlineData("--frames needs a value", "--headless", "--frames")]
    [InlineData("--frames needs a whole number of 0 or more, not 'ten'", "--headless", "--frames", "ten")]
    [InlineData("--frames needs a whole number of 0 or more, not '-3'", "--frames", "-3")]
    [InlineData("--seed needs a value", "--seed", "--headless")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("validate takes at most one folder, not 'b'", "validate", "a", "b")]
    [InlineData("--quality takes low, medium or high, not 'ultra'", "--quality", "ultra")]
    public void Bad_arguments_print_one_error_and_the_usage_and_exit_2(string error, params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        var lines = err.Split('\n');
        // TrimEnd drops the carriage return that stays on the line after splitting where lines end
        // in CR LF.
        Assert.Equal($"ironwing: {error}", lines[0].TrimEnd());
        Assert.Contains("usage: ironwing", err);
        Assert.DoesNotContain("   at ", err); // never a stack trace
    }

    [Fact]
    public void An_unreadable_replay_file_is_a_usage_error()
    {
        var missing = Path.Combine(Path.GetTempPath(), "ironwing-no-such-replay-" + Guid.NewGuid());
        var (code, _, err) = Run("--headless", "--frames", "1", "--replay", missing);
        Assert.Equal(2, code);
        Assert.StartsWith($"ironwing: cannot read replay file '{missing}'", err);
    }

    [Fact]
    public void A_malformed_replay_line_names_the_file_and_line()
    {
        var file = Path.GetTempFileName();
        // The comment line is skipped but still counted: the bad third line has no frame number
        // and is reported as :3:.
        File.WriteAllLines(file, ["10 press left alt", "# a comment", "x jump"]);
        var (code, _, err) = Run("--headless", "--frames", "1", "--replay", file);
        Assert.Equal(2, code);
        Assert.StartsWith($"ironwing: {file}:3: expected '<frame> <action> ...'", err);
    }

    [Theory]
    [InlineData("low", Ironwing.Desktop.QualityLevel.Low)]
    [InlineData("high", Ironwing.Desktop.QualityLevel.High)]
    public void Quality_is_read_from_the_command_line(string text, Ironwing.Desktop.QualityLevel level)
    {
        Assert.Equal(level, CommandLine.Parse(["--quality", text]).Quality);
        // Without the option Quality stays null, so callers can tell no choice from a chosen
        // level.
        Assert.Null(CommandLine.Parse([]).Quality);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", Ironwing.Desktop.QualityLevel.Low)]
    [InlineData("SwiftShader Device", Ironwing.Desktop.QualityLevel.Low)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", Ironwing.Desktop.QualityLevel.High)]
    [InlineData(null, Ironwing.Desktop.QualityLevel.Medium)]
    public void Software_renderers_get_low_quality_graphics_cards_high(string? renderer, Ironwing.Desktop.QualityLevel level) =>
        Assert.Equal(level, Ironwing.Desktop.GraphicsQuality.ForRenderer(renderer));

    [Fact]
    public void A_replay_file_over_the_size_limit_is_refused_unread()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The stream must be closed before Run, as File.OpenWrite lets no other reader open
            // the file meanwhile.
            using (var stream = File.OpenWrite(file))
            {
                stream.SetLength(Replay.MaxFileBytes + 1L); // sparse: costs no disk
            }
            var (code, _, err) = Run("--headless", "--frames", "1", "--replay", file);
            Assert.Equal(2, code);
            Assert.StartsWith($"ironwing: replay file '{file}' is {Replay.MaxFileBytes + 1L} bytes; replays may be at most 16 MiB", err);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_version_option_and_the_main_menu_corner_show_the_one_version_of_the_build()
    {
        var (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        var version = Ironwing.Game.GameVersion.Text;
        // The pattern has no end anchor, so a suffix after the three numbers passes; 0.0.0 would
        // match too and is ruled out separately.
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        Assert.NotEqual("0.0.0", version);
        Assert.Equal($"ironwing {version}", output.Trim());

        var runtime = new Ironwing.Engine.GameRuntime();
        // The scene source must be set before LoadNow can find MainMenu by name, and the label is
        // read after one step of the frame loop.
        runtime.Scenes.SetSource(Ironwing.Kits.GameContent.CreateSceneSource(Ironwing.Kits.GameContent.FindContentAbove(AppContext.BaseDirectory)!));
        runtime.Scenes.LoadNow("MainMenu");
        new Ironwing.Engine.HeadlessHost(runtime).Step();
        var corner = runtime.Find("/Canvas/Version")!.GetComponent<Ironwing.Engine.Text>()!;
        Assert.Equal($"v{version}", corner.Content);
        Assert.True(corner.IsActiveAndEnabled);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--replay FILE", output);
    }

    [Fact]
    public void Replay_lines_are_read_with_names_that_hold_spaces()
    {
        var replay = Replay.Parse([
            "5 press left alt",
            "6 axis Horizontal right stick -0.5",
            "7 click \"Play\"",
            "8 click /Canvas/PauseBtn",
            "9 quit",
            "10 click 640 360.5",
        ]);
        // The fields are frame, kind, name, value, line number from 1 and, for a click at a point,
        // x and y. In the axis line the last word is the value and everything between it and the
        // kind is the name. Quotes mark a label, a leading slash a path, two numbers a point.
        Assert.Equal(
            [
                new ReplayAction(5, ReplayKind.Press, "left alt", 0, 1),
                new ReplayAction(6, ReplayKind.Axis, "Horizontal right stick", -0.5f, 2),
                new ReplayAction(7, ReplayKind.ClickLabel, "Play", 0, 3),
                new ReplayAction(8, ReplayKind.ClickPath, "/Canvas/PauseBtn", 0, 4),
                new ReplayAction(9, ReplayKind.Quit, "", 0, 5),
                new ReplayAction(10, ReplayKind.ClickAt, "", 0, 6, 640, 360.5f),
            ],
            replay.Actions);
    }

    [Theory]
    [InlineData("3 focus")]
    [InlineData("3 focus away")]
    public void A_focus_line_names_lost_or_gained(string line)
    {
        // A missing word and a wrong one give the same hint; the second argument is the file name
        // used in the message.
        var e = Assert.Throws<UsageException>(() => Replay.Parse([line], "r.txt"));
        Assert.Contains("r.txt:1:", e.Message, StringComparison.Ordinal);
        Assert.Contains("focus lost|gained", e.Message, StringComparison.Ordinal);
    }
}
