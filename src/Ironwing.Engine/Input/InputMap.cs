/*
 * Turns the YAML input map into a list of InputBinding objects, the form InputState.SetBindings
 * takes. Load reads the file and hands its text to Parse, which checks the top level and passes
 * each list item to ReadBinding; that one collects the fields, checks them against each other and
 * builds the binding. Small readers below convert single values, and they throw through Error,
 * which puts the position in front of the message. The first problem ends the whole load, so a
 * caller gets a complete list or an InputMapException. Nothing is kept between calls except the
 * fixed name sets.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>A broken input map: the message starts with file:line:col.</summary>
public sealed class InputMapException(string message) : Exception(message);

/// <summary>
/// Reads the input map (content/input.yaml): the named axes and buttons the game asks for,
/// each driven by keys and one gamepad control. Key and control names are checked against
/// the names the hosts feed, so a typo fails at start-up instead of leaving a dead control.
/// </summary>
/// <example>
/// <code>
/// inputs:
///   - name: Horizontal
///     axis: true
///     keys: [d, right]
///     negativeKeys: [a, left]
///     gamepad: left x
/// </code>
/// </example>
public static class InputMap
{
    /// <summary>
    /// Must stay above KeyNames: static initializers run in textual order, and BuildKeyNames reads
    /// this array, which would still be null if it came later.
    /// </summary>
    private static readonly string[] Named =
    [
        "space", "enter", "escape", "tab", "backspace", "delete", "insert", "home", "end", "page up", "page down",
        "up", "down", "left", "right",
        "left shift", "right shift", "left ctrl", "right ctrl", "left alt", "right alt",
        "minus", "equals", "left bracket", "right bracket", "semicolon", "apostrophe", "comma", "period", "slash",
        "backslash", "grave",
        "mouse 0", "mouse 1", "mouse 2",
    ];

    /// <summary>Every raw key name a host feeds: letters, digits, f1..f12, named keys and mouse buttons.</summary>
    public static IReadOnlySet<string> KeyNames { get; } = BuildKeyNames();

    /// <summary>
    /// The triggers stand in both gamepad sets because a binding may read them either way. Names
    /// such as "a" and "x" are also keys, which does not clash, since keys and gamepad controls are
    /// checked against separate sets.
    /// </summary>
    public static IReadOnlySet<string> GamepadButtons { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "a", "b", "x", "y", "left bumper", "right bumper", "dpad up", "dpad down", "dpad left", "dpad right",
        "start", "back", "left stick", "right stick", "left trigger", "right trigger",
    };

    /// <summary>Axes in −1..1; the triggers read 0 at rest and 1 fully pulled (they are buttons past half way too).</summary>
    public static IReadOnlySet<string> GamepadAxes { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "left x", "left y", "right x", "right y", "left trigger", "right trigger",
    };

    private static HashSet<string> BuildKeyNames()
    {
        // Ordinal comparison makes names case-sensitive: "space" is known, "Space" is refused.
        var set = new HashSet<string>(Named, StringComparer.Ordinal);
        for (char c = 'a'; c <= 'z'; c++)
        {
            set.Add(c.ToString());
        }
        for (char c = '0'; c <= '9'; c++)
        {
            set.Add(c.ToString());
        }
        for (int i = 1; i <= 12; i++)
        {
            set.Add("f" + i.ToString(CultureInfo.InvariantCulture));
        }
        return set;
    }

    public static List<InputBinding> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the path leads this message, as no text has been parsed to give a position.
            // Exceptions other than the two caught types reach the caller unchanged.
            throw new InputMapException($"{path}: cannot read the input map: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a map from text; <paramref name="fileName"/> only names it in errors.</summary>
    public static List<InputBinding> Parse(string yaml, string fileName = "input.yaml")
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(yaml));
        }
        catch (YamlException e)
        {
            throw Error(fileName, e.Start, e.Message);
        }
        // Only the first YAML document is used. Text without any document has no root node to
        // point at, so the error position then falls back to a blank Mark.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            var at = stream.Documents.Count > 0 ? stream.Documents[0].RootNode.Start : new Mark();
            throw Error(fileName, at, "the input map must be a mapping with an 'inputs' list");
        }

        // Stays null until the key is met, which tells a missing section from an empty list:
        // "inputs: []" is valid and gives no bindings.
        YamlSequenceNode? inputs = null;
        foreach (var (key, value) in root.Children)
        {
            var name = Scalar(fileName, key);
            if (name != "inputs")
            {
                throw Error(fileName, key.Start, $"unknown section '{name}' (expected 'inputs')");
            }
            inputs = value as YamlSequenceNode ?? throw Error(fileName, value.Start, "'inputs' must be a list");
        }
        if (inputs is null)
        {
            throw Error(fileName, root.Start, "missing the 'inputs' list");
        }

        var bindings = new List<InputBinding>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in inputs.Children)
        {
            var binding = ReadBinding(fileName, node);
            // SetBindings stores by name and would silently let a later duplicate replace an
            // earlier one, so duplicates stop here. "Fire" and "fire" count as two inputs.
            if (!seen.Add(binding.Name))
            {
                throw Error(fileName, node.Start, $"input '{binding.Name}' is defined twice");
            }
            bindings.Add(binding);
        }
        return bindings;
    }

    private static InputBinding ReadBinding(string file, YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            throw Error(file, node.Start, "each input must be a mapping with at least a 'name'");
        }
        string? name = null;
        bool axis = false, invert = false;
        float pressed = 1f;
        string? gamepad = null;
        // Kept so that the check after the loop can report the position of the control's own
        // value.
        YamlNode? gamepadNode = null;
        var keys = new List<string>();
        var negative = new List<string>();

        foreach (var (keyNode, value) in map.Children)
        {
            var field = Scalar(file, keyNode);
            switch (field)
            {
                case "name":
                    name = Scalar(file, value);
                    if (string.IsNullOrWhiteSpace(name))
                    {
                        throw Error(file, value.Start, "an input's name cannot be empty");
                    }
                    break;
                case "axis":
                    axis = Bool(file, value);
                    break;
                case "invert":
                    invert = Bool(file, value);
                    break;
                case "pressedValue":
                    // No range is enforced here; GetAxis clamps its final sum to −1..1. With
                    // pressedValue −1 and gamepad "dpad down", holding that button makes the axis
                    // read −1.
                    pressed = Float(file, value);
                    break;
                case "gamepad":
                    gamepad = Scalar(file, value);
                    gamepadNode = value;
                    break;
                case "keys":
                    ReadKeys(file, value, keys);
                    break;
                case "negativeKeys":
                    ReadKeys(file, value, negative);
                    break;
                default:
                    throw Error(file, keyNode.Start, $"unknown field '{field}' (expected name, axis, keys, negativeKeys, gamepad, invert, pressedValue)");
            }
        }

        if (name is null)
        {
            throw Error(file, map.Start, "an input without a 'name'");
        }
        // Checks that involve several fields wait until the loop is done, because fields may come
        // in any order and the message needs the name.
        if (gamepad is not null && !GamepadButtons.Contains(gamepad) && !GamepadAxes.Contains(gamepad))
        {
            throw Error(file, gamepadNode!.Start, $"unknown gamepad control '{gamepad}' in input '{name}'");
        }
        // GetButton and GetButtonDown look only at Keys and Gamepad, so negative keys on a plain
        // button would do nothing there.
        if (negative.Count > 0 && !axis)
        {
            throw Error(file, map.Start, $"input '{name}' has negativeKeys but is not an axis (add 'axis: true')");
        }
        return new InputBinding
        {
            Name = name,
            IsAxis = axis,
            Keys = keys,
            NegativeKeys = negative,
            Gamepad = gamepad,
            InvertGamepad = invert,
            PressedValue = pressed,
        };
    }

    private static void ReadKeys(string file, YamlNode node, List<string> into)
    {
        // A lone value works as a list of one: "keys: space" equals "keys: [space]".
        IEnumerable<YamlNode> items = node is YamlSequenceNode seq ? seq.Children : [node];
        foreach (var item in items)
        {
            var key = Scalar(file, item);
            if (!KeyNames.Contains(key))
            {
                throw Error(file, item.Start, $"unknown key '{key}'");
            }
            into.Add(key);
        }
    }

    /// <summary>
    /// Returns the scalar's text untyped, so the key 1 in "keys: [1]" arrives as "1" and matches
    /// the digit names. Lists and mappings are refused.
    /// </summary>
    private static string Scalar(string file, YamlNode node) =>
        node is YamlScalarNode { Value: { } v } ? v : throw Error(file, node.Start, "expected a single value here");

    /// <summary>
    /// Exactly these four lower-case words are accepted; "True" or "on" is an error.
    /// </summary>
    private static bool Bool(string file, YamlNode node) =>
        Scalar(file, node) switch
        {
            "true" or "yes" => true,
            "false" or "no" => false,
            var v => throw Error(file, node.Start, $"expected true or false, not '{v}'"),
        };

    private static float Float(string file, YamlNode node)
    {
        // The invariant culture reads "0.5" alike on every machine, and "1,5" is refused. NaN and
        // infinity can parse, so IsFinite rejects them; a NaN would pass straight through the
        // clamp in GetAxis.
        var v = Scalar(file, node);
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f
            : throw Error(file, node.Start, $"expected a number, not '{v}'");
    }

    private static InputMapException Error(string file, Mark at, string what) =>
        new($"{file}:{at.Line}:{at.Column}: {what}");
}
