using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ironwing.Engine;

/// <summary>
/// The player's own keys and gamepad buttons for the named inputs, over the content folder's
/// input map. Only the inputs the player changed are kept, in a JSON file beside the
/// preference file (never in the content folder). A file that cannot be used (not JSON, an
/// input the map does not have, a key or control no host feeds) is set aside with one warning
/// and the map's own keys apply, as the preference store does with a damaged file.
/// </summary>
/// <example>
/// <code>
/// { "inputs": { "Fire1": { "keys": ["k", "mouse 0"], "gamepad": "right trigger" },
///               "Horizontal": { "keys": ["l", "right"], "negativeKeys": ["j", "left"] } } }
/// </code>
/// </example>
public sealed class KeyBindings
{
    private readonly Dictionary<string, InputBinding> _defaults = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly Dictionary<string, InputBinding> _current = new(StringComparer.Ordinal);
    private readonly EngineLog? _log;

    public KeyBindings(IEnumerable<InputBinding> defaults, string? path, EngineLog? log = null)
    {
        foreach (var b in defaults)
        {
            _defaults[b.Name] = b;
            _order.Add(b.Name);
            _current[b.Name] = Copy(b);
        }
        FilePath = path;
        _log = log;
    }

    /// <summary>Where the player's bindings are kept (null: kept for this run only).</summary>
    public string? FilePath { get; }

    /// <summary>The inputs in the map's order.</summary>
    public IReadOnlyList<string> Names => _order;

    public InputBinding Get(string name) => _current[name];

    public InputBinding Default(string name) => _defaults[name];

    public IEnumerable<InputBinding> Current => _order.Select(n => _current[n]);

    /// <summary>Raised after any change, so the input state and the screens showing keys can follow.</summary>
    public event Action? Changed;

    /// <summary>The bindings file for a preference file: beside it, named after it.</summary>
    public static string PathBeside(string prefsPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".";
        return Path.Combine(dir, Path.GetFileNameWithoutExtension(prefsPath) + ".bindings.json");
    }

    /// <summary>Reads the player's file; on any fault the map's defaults stay, with one warning.</summary>
    public void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }
        string? problem;
        Dictionary<string, InputBinding>? read = null;
        try
        {
            problem = Parse(File.ReadAllText(FilePath), out read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read it: " + e.Message;
        }
        if (problem is not null || read is null)
        {
            _log?.Warning($"key bindings file '{FilePath}' is damaged ({problem}): using the default keys");
            return;
        }
        foreach (var (name, b) in read)
        {
            _current[name] = b;
        }
        Changed?.Invoke();
    }

    /// <summary>Null when the text is a usable bindings file; otherwise what is wrong with it.</summary>
    public string? Parse(string json, out Dictionary<string, InputBinding>? result)
    {
        result = null;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
        if (root is not JsonObject obj || obj["inputs"] is not JsonObject inputs)
        {
            return "expected an object with an \"inputs\" object";
        }
        var found = new Dictionary<string, InputBinding>(StringComparer.Ordinal);
        foreach (var (name, node) in inputs)
        {
            if (!_defaults.TryGetValue(name, out var def))
            {
                return $"unknown input '{name}'";
            }
            if (node is not JsonObject entry)
            {
                return $"input '{name}' must be an object";
            }
            var keys = Keys(entry, "keys", out var bad) ?? def.Keys;
            if (bad is not null)
            {
                return $"input '{name}': {bad}";
            }
            var negative = Keys(entry, "negativeKeys", out bad) ?? def.NegativeKeys;
            if (bad is not null)
            {
                return $"input '{name}': {bad}";
            }
            string? gamepad = def.Gamepad;
            if (entry.TryGetPropertyValue("gamepad", out var g))
            {
                gamepad = g is null ? null : g.GetValueKind() == JsonValueKind.String ? g.GetValue<string>() : "\u0000";
                if (gamepad is not null && !InputMap.GamepadButtons.Contains(gamepad) && !InputMap.GamepadAxes.Contains(gamepad))
                {
                    return $"input '{name}': unknown gamepad control '{gamepad}'";
                }
            }
            found[name] = With(def, keys, negative, gamepad);
        }
        result = found;
        return null;
    }

    private static List<string>? Keys(JsonObject entry, string field, out string? bad)
    {
        bad = null;
        if (!entry.TryGetPropertyValue(field, out var node))
        {
            return null;
        }
        if (node is not JsonArray list)
        {
            bad = $"'{field}' must be a list of key names";
            return null;
        }
        var keys = new List<string>();
        foreach (var item in list)
        {
            if (item is null || item.GetValueKind() != JsonValueKind.String || !InputMap.KeyNames.Contains(item.GetValue<string>()))
            {
                bad = $"unknown key {item?.ToJsonString() ?? "null"}";
                return null;
            }
            keys.Add(item.GetValue<string>());
        }
        return keys;
    }

    /// <summary>Inputs that share a key or control in the map itself (throttle and its buttons): they may keep sharing.</summary>
    public bool Companions(string a, string b)
    {
        var x = _defaults[a];
        var y = _defaults[b];
        return x.Keys.Concat(x.NegativeKeys).Intersect(y.Keys.Concat(y.NegativeKeys)).Any()
            || (x.Gamepad is not null && x.Gamepad == y.Gamepad);
    }

    /// <summary>Keys the game reads directly rather than through a named input (what each does), so no input may take them.</summary>
    public Dictionary<string, string> Reserved { get; } = new(StringComparer.Ordinal);

    /// <summary>The first other input (not a companion) on that key, or what the game keeps the key for; null when free.</summary>
    public string? KeyTakenBy(string input, string key)
    {
        if (Reserved.TryGetValue(key, out var use))
        {
            return use;
        }
        foreach (var name in _order)
        {
            if (name == input || Companions(input, name))
            {
                continue;
            }
            var b = _current[name];
            if (b.Keys.Contains(key) || b.NegativeKeys.Contains(key))
            {
                return name;
            }
        }
        return null;
    }

    public string? GamepadTakenBy(string input, string control)
    {
        foreach (var name in _order)
        {
            if (name != input && !Companions(input, name) && _current[name].Gamepad == control)
            {
                return name;
            }
        }
        return null;
    }

    /// <summary>Keys and controls that drive two inputs that are not companions: (key, the inputs).</summary>
    public List<(string Key, List<string> Inputs)> Conflicts()
    {
        var byKey = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var name in _order)
        {
            var b = _current[name];
            foreach (var k in b.Keys.Concat(b.NegativeKeys).Distinct())
            {
                Add(byKey, k, name);
            }
            if (b.Gamepad is not null)
            {
                Add(byKey, "pad " + b.Gamepad, name);
            }
        }
        var result = new List<(string, List<string>)>();
        foreach (var (key, inputs) in byKey)
        {
            var clashing = inputs.Where(a => inputs.Any(b => b != a && !Companions(a, b))).ToList();
            if (clashing.Count > 1)
            {
                result.Add((key, clashing));
            }
        }
        return result;

        static void Add(Dictionary<string, List<string>> map, string key, string name)
        {
            if (!map.TryGetValue(key, out var list))
            {
                map[key] = list = new List<string>();
            }
            list.Add(name);
        }
    }

    /// <summary>
    /// Puts <paramref name="key"/> in slot <paramref name="slot"/> (0 first, 1 second) of the
    /// input's keys, or of its negative keys for the other direction of an axis. Refused (the
    /// input that has it is returned) when another input that is not a companion uses the key.
    /// </summary>
    public string? RebindKey(string input, bool negative, int slot, string key)
    {
        if (!_current.TryGetValue(input, out var b))
        {
            throw new ArgumentException($"no input named '{input}'", nameof(input));
        }
        if (!InputMap.KeyNames.Contains(key))
        {
            throw new ArgumentException($"no key named '{key}'", nameof(key));
        }
        if (KeyTakenBy(input, key) is { } other)
        {
            return other;
        }
        var before = negative ? b.NegativeKeys : b.Keys;
        _current[input] = Placed(b, negative, slot, key);
        // An input that mirrors this one key for key (the throttle axis and its two buttons)
        // follows, so the two never drift apart.
        foreach (var name in _order)
        {
            if (name == input || !Companions(input, name))
            {
                continue;
            }
            var c = _current[name];
            if (c.Keys.SequenceEqual(before))
            {
                _current[name] = Placed(c, false, slot, key);
            }
            else if (c.NegativeKeys.SequenceEqual(before))
            {
                _current[name] = Placed(c, true, slot, key);
            }
        }
        Save();
        return null;
    }

    private static InputBinding Placed(InputBinding b, bool negative, int slot, string key)
    {
        var keys = new List<string>(b.Keys);
        var neg = new List<string>(b.NegativeKeys);
        var target = negative ? neg : keys;
        if (slot < target.Count && target[slot] == key)
        {
            return With(b, keys, neg, b.Gamepad);
        }
        // The key leaves any other slot of this input, so one press never counts twice.
        keys.Remove(key);
        neg.Remove(key);
        if (slot < target.Count)
        {
            target[slot] = key;
        }
        else
        {
            target.Add(key);
        }
        return With(b, keys, neg, b.Gamepad);
    }

    /// <summary>Takes a key off the input's slot (the slot is left empty).</summary>
    public void ClearKey(string input, bool negative, int slot)
    {
        var b = _current[input];
        var keys = new List<string>(b.Keys);
        var neg = new List<string>(b.NegativeKeys);
        var target = negative ? neg : keys;
        if (slot < target.Count)
        {
            target.RemoveAt(slot);
            _current[input] = With(b, keys, neg, b.Gamepad);
            Save();
        }
    }

    /// <summary>Puts a gamepad control on the input; refused like a key.</summary>
    public string? RebindGamepad(string input, string control)
    {
        var b = _current[input];
        if (!InputMap.GamepadButtons.Contains(control) && !InputMap.GamepadAxes.Contains(control))
        {
            throw new ArgumentException($"no gamepad control named '{control}'", nameof(control));
        }
        if (GamepadTakenBy(input, control) is { } other)
        {
            return other;
        }
        _current[input] = With(b, b.Keys, b.NegativeKeys, control);
        Save();
        return null;
    }

    /// <summary>Back to the map's keys: the player's file goes.</summary>
    public void Reset()
    {
        foreach (var name in _order)
        {
            _current[name] = Copy(_defaults[name]);
        }
        if (FilePath is not null && File.Exists(FilePath))
        {
            try
            {
                File.Delete(FilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Warning($"could not remove the key bindings file: {e.Message}");
            }
        }
        Changed?.Invoke();
    }

    /// <summary>Whether the input has keys or a control other than the map's.</summary>
    public bool IsChanged(string name)
    {
        var a = _current[name];
        var d = _defaults[name];
        return !a.Keys.SequenceEqual(d.Keys) || !a.NegativeKeys.SequenceEqual(d.NegativeKeys) || a.Gamepad != d.Gamepad;
    }

    private void Save()
    {
        Changed?.Invoke();
        if (FilePath is null)
        {
            return;
        }
        var inputs = new JsonObject();
        foreach (var name in _order.Where(IsChanged))
        {
            var b = _current[name];
            var entry = new JsonObject { ["keys"] = new JsonArray(b.Keys.Select(k => (JsonNode)JsonValue.Create(k)!).ToArray()) };
            if (b.IsAxis)
            {
                entry["negativeKeys"] = new JsonArray(b.NegativeKeys.Select(k => (JsonNode)JsonValue.Create(k)!).ToArray());
            }
            entry["gamepad"] = b.Gamepad;
            inputs[name] = entry;
        }
        var text = new JsonObject { ["inputs"] = inputs }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // Written whole beside the file, then moved over it: a cut never leaves half a file.
            var temp = FilePath + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"could not save the key bindings: {e.Message}");
        }
    }

    /// <summary>Puts the bindings into the input state (and again after every change).</summary>
    public void Attach(InputState input)
    {
        input.SetBindings(Current);
        input.KeyBindings = this;
        Changed += () => input.SetBindings(Current);
    }

    private static InputBinding Copy(InputBinding b) => With(b, b.Keys, b.NegativeKeys, b.Gamepad);

    private static InputBinding With(InputBinding b, List<string> keys, List<string> negative, string? gamepad) => new()
    {
        Name = b.Name,
        IsAxis = b.IsAxis,
        Keys = new List<string>(keys),
        NegativeKeys = new List<string>(negative),
        Gamepad = gamepad,
        InvertGamepad = b.InvertGamepad,
        PressedValue = b.PressedValue,
    };
}
