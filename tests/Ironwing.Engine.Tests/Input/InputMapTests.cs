/*
 * Checks the shipped input map and the map parser's error messages. The first tests find the real
 * content/input.yaml above the test folder, load it into a headless game, feed raw keys, sticks or
 * pad buttons, run frames and read the named inputs back, so they break when a binding in the
 * content changes. The last two need no game: they hand the parser broken text or a missing path
 * and compare the start of the exception message.
 */
namespace Ironwing.Engine.Tests.Input;

public sealed class InputMapTests
{
    /// <summary>
    /// Climbs from the test binaries' folder towards the drive root and takes the first folder
    /// holding both the solution file and content/input.yaml. Asking for both means that a content
    /// folder copied beside the binaries is not mistaken for the source one.
    /// </summary>
    private static string ContentInputMap()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "input.yaml");
            if (File.Exists(Path.Combine(dir.FullName, "Ironwing.slnx")) && File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("content/input.yaml not found above the test folder");
    }

    /// <summary>
    /// Binds the content map before the host runs its first frame. The returned input is the
    /// runtime's own object, so what a test feeds it is what the game reads.
    /// </summary>
    private static (HeadlessHost Host, InputState Input) Game()
    {
        var runtime = new GameRuntime();
        runtime.Input.SetBindings(InputMap.Load(ContentInputMap()));
        return (new HeadlessHost(runtime), runtime.Input);
    }

    [Fact]
    public void The_content_map_defines_every_input_the_game_reads()
    {
        var names = InputMap.Load(ContentInputMap()).Select(b => b.Name).ToHashSet();
        string[] read =
        [
            "Horizontal", "Vertical", "Horizontal right stick", "Vertical right stick", "Dpad down button",
            "xbox x button", "xbox y button", "xbox a button", "xbox left bumper", "xbox right bumper", "Fire1", "Throttle",
        ];
        // Except keeps only names missing from the map, so a failure lists them; extra inputs in
        // the map pass.
        Assert.Equal([], read.Except(names));
    }

    [Fact]
    public void The_landing_gear_axis_reads_exactly_minus_one_while_held_and_zero_after()
    {
        var (host, input) = Game();
        input.Press("g");
        host.RunFrames(1);
        Assert.Equal(-1f, input.GetAxis("Dpad down button"));
        input.Release("g");
        host.RunFrames(1);
        Assert.Equal(0f, input.GetAxis("Dpad down button"));

        // The pad control must give the same -1 as the key. The key was let go and read 0 first,
        // so this value can only come from the pad.
        input.SetGamepadButton("dpad down", true);
        host.RunFrames(1);
        Assert.Equal(-1f, input.GetAxis("Dpad down button"));
    }

    /// <summary>
    /// A null key or stick is left untouched, so a row tests one source at a time. Both stick Y
    /// axes come out negated: "left y" at -1 gives Vertical 1, "right y" at 1 gives -1, while "left
    /// x" at 0.5 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("Vertical", "w", null, 0f, 1f)]
    [InlineData("Vertical", "down", null, 0f, -1f)]
    [InlineData("Vertical", null, "left y", -1f, 1f)] // stick pushed up reads −1 raw: up is +1 to the game
    [InlineData("Horizontal", "a", null, 0f, -1f)]
    [InlineData("Horizontal", null, "left x", 0.5f, 0.5f)]
    [InlineData("Vertical right stick", null, "right y", 1f, -1f)]
    [InlineData("Throttle", "left shift", null, 0f, 1f)]
    [InlineData("Throttle", "z", null, 0f, -1f)]
    public void Axes_follow_their_keys_and_sticks(string axis, string? key, string? stick, float stickValue, float expected)
    {
        var (host, input) = Game();
        if (key is not null)
        {
            input.Press(key);
        }
        if (stick is not null)
        {
            input.SetGamepadAxis(stick, stickValue);
        }
        host.RunFrames(1);
        Assert.Equal(expected, input.GetAxis(axis), 3);
    }

    /// <summary>
    /// The last row presses key and pad control before the same frame; the two together must still
    /// read as one press, down in the first frame only.
    /// </summary>
    [Theory]
    [InlineData("Fire1", "mouse 0", null)]
    [InlineData("Fire1", null, "right trigger")]
    [InlineData("xbox y button", "left shift", null)]
    [InlineData("xbox x button", null, "x")]
    [InlineData("xbox left bumper", "q", "left bumper")]
    public void Buttons_follow_their_keys_and_pad_controls(string button, string? key, string? pad)
    {
        var (host, input) = Game();
        if (key is not null)
        {
            input.Press(key);
        }
        if (pad is not null)
        {
            input.SetGamepadButton(pad, true);
        }
        bool held = false, down = false;
        // Samples after each frame, because "down" lasts a single frame while "held" stays true as
        // nothing is released here.
        host.AfterFrame = () => (held, down) = (input.GetButton(button), input.GetButtonDown(button));
        host.RunFrames(1);
        Assert.True(held && down, $"{button}: held {held}, down {down} in the first frame");
        host.RunFrames(1);
        Assert.True(held && !down, $"{button}: held {held}, down {down} in the second frame");
    }

    /// <summary>
    /// Positions count from 1. In the first row, four spaces and "keys: [" fill columns 1 to 11, so
    /// the bad key is at 3:12. A wrong value is located at the value, a wrong field at its name,
    /// and negativeKeys without an axis at the start of the input's entry.
    /// </summary>
    [Theory]
    [InlineData("inputs:\n  - name: Jump\n    keys: [spcae]\n", "map.yaml:3:12: unknown key 'spcae'")]
    [InlineData("inputs:\n  - name: Jump\n    gamepad: z\n", "map.yaml:3:14: unknown gamepad control 'z'")]
    [InlineData("inputs:\n  - name: Jump\n    colour: red\n", "map.yaml:3:5: unknown field 'colour'")]
    [InlineData("inputs:\n  - keys: [a]\n", "map.yaml:2:5: an input without a 'name'")]
    [InlineData("inputs:\n  - name: A\n  - name: A\n", "map.yaml:3:5: input 'A' is defined twice")]
    [InlineData("inputs:\n  - name: A\n    axis: maybe\n", "map.yaml:3:11: expected true or false")]
    [InlineData("inputs:\n  - name: A\n    axis: true\n    pressedValue: lots\n", "map.yaml:4:19: expected a number")]
    [InlineData("inputs:\n  - name: A\n    negativeKeys: [s]\n", "map.yaml:2:5: input 'A' has negativeKeys but is not an axis")]
    [InlineData("bindings: []\n", "map.yaml:1:1: unknown section 'bindings'")]
    [InlineData("inputs: [\n", "map.yaml:2:1:")]
    public void A_broken_map_names_the_file_line_and_column(string yaml, string expectedStart)
    {
        var e = Assert.Throws<InputMapException>(() => InputMap.Parse(yaml, "map.yaml"));
        Assert.StartsWith(expectedStart, e.Message);
    }

    [Fact]
    public void A_missing_file_is_reported_by_path()
    {
        // The folder is missing as well as the file, and Assert.Throws wants exactly
        // InputMapException, so a bare IO exception would fail.
        var path = Path.Combine(Path.GetTempPath(), "no-such-folder-ironwing", "input.yaml");
        var e = Assert.Throws<InputMapException>(() => InputMap.Load(path));
        Assert.StartsWith(path, e.Message);
    }
}
