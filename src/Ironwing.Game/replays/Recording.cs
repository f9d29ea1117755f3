/*
 * Holds one played level and turns it to and from a line-based text file. ToText writes the start
 * state, the input snapshot and the input changes in frame order, then closes with an end line and
 * a check sum over everything before it. Load reads a file within the size limit and hands its
 * text to Parse, which tests the header, end line and check sum before it interprets any line.
 * Small helpers parse the numbers and names; their format errors become a RecordingException
 * carrying the line number. Writer and reader must change together, because each line word appears
 * in both.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>What a recorded event changes: the input kinds, and the window's size.</summary>
public enum RecordedKind : byte
{
    /// <summary>
    /// The kind decides which fields of RecordedEvent count: Press and Release use only Name, while
    /// Axis, PadAxis and PadButton use Name and X. Files hold a word for each kind, not its number,
    /// so the order here does not affect them.
    /// </summary>
    Press,
    Release,
    Axis,
    PadAxis,
    PadButton,
    Mouse,

    /// <summary>Everything held and fed was dropped (an ad over the game took the input).</summary>
    Discard,

    /// <summary>The held pointer moved by (x, y): looking around on foot.</summary>
    Look,
    /// <summary>
    /// Width and height travel in X and Y as whole numbers; ToText casts them back to int.
    /// </summary>
    Screen,
}

/// <summary>One input change, fed before frame <see cref="Frame"/> of the level (1 is its first frame).</summary>
public struct RecordedEvent
{
    /// <summary>
    /// Several changes may share a frame, but along the event array this number must not fall, or
    /// Parse refuses the file.
    /// </summary>
    public int Frame;
    public RecordedKind Kind;
    /// <summary>
    /// ParseEvent leaves this empty, not null, for kinds that carry no name, such as Mouse or
    /// Discard.
    /// </summary>
    public string Name;
    public float X;
    public float Y;
}

/// <summary>A recording's file could not be used; the message is one line saying why.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>
/// One level as played: the state it started from (clocks, random generator, level, the
/// preference values and the game's settings, the input held, the window size) and every input
/// change between frames, up to the frame where it ended. Played back from the same start with
/// the same input, the deterministic engine plays the same level again.
/// </summary>
public sealed class Recording
{
    /// <summary>
    /// A file must begin with exactly these characters and a space, followed by the format number.
    /// Anything else is refused before further reading.
    /// </summary>
    public const string Magic = "ironwing recording";
    /// <summary>
    /// Raise this when the line layout changes: Parse accepts only an equal number, neither older
    /// nor newer.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>The longest file read as a recording (a long level is a few hundred kilobytes).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>This game's version; a recording made by another version may play differently and is refused.</summary>
    public static string CurrentGameVersion => GameVersion.Text;

    /// <summary>
    /// A new recording is stamped with the running version. Parse blanks this first, so that a file
    /// without a game line is noticed instead of passing as current.
    /// </summary>
    public string Version = CurrentGameVersion;

    /// <summary>When it was recorded, as the app's clock told it (UTC, ISO 8601); empty if no clock was given.</summary>
    public string Stamp = "";

    public string Scene = SceneIndex.GamePlayName;
    /// <summary>
    /// Counts through all modes, 15 levels to a mode, so it is not the number within the mode; see
    /// LevelLabel.
    /// </summary>
    public int Level;
    public int Mode;

    /// <summary>"won", "lost" or "left" (the level was left before a result).</summary>
    public string Result = ResultLeft;

    /// <summary>The level's last frame: the frame its result came in, or the last frame before it was left.</summary>
    public int Frames;

    /// <summary>
    /// Written without a sign and read as digits only, so a negative start frame would not load
    /// again.
    /// </summary>
    public long StartFrame;
    public double StartNow;
    public double StartRealNow;
    public double StartTimeScale = 1;
    public RandomState Random = new GameRandom(0).Save();
    public List<KeyValuePair<string, int>> Prefs = new();
    public List<KeyValuePair<string, int>> Settings = new();
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public InputSnapshot Input = new();
    /// <summary>
    /// Must be sorted by frame, with the last one no later than Frames + 1. ToText writes the array
    /// as it stands and leaves those checks to Parse.
    /// </summary>
    public RecordedEvent[] Events = [];

    /// <summary>
    /// These three words are also what the file's result line holds, so changing one makes existing
    /// files unreadable.
    /// </summary>
    public const string ResultWon = "won";
    public const string ResultLost = "lost";
    public const string ResultLeft = "left";

    /// <summary>Level for people: "Mode 2 · Level 7", or "Free battle" for an index outside the mode.</summary>
    public string LevelLabel
    {
        get
        {
            // Takes off the levels of the earlier modes. Level 21 in mode 2 gives n = 21 - 15 = 6,
            // shown as "Mode 2 · Level 7"; level 30 in mode 2 gives 15, which is out of range and
            // shows "Free battle".
            int n = Level - 15 * (Mode - 1);
            return Mode is >= 1 and <= 4 && n is >= 0 and < 15 ? $"Mode {Mode} · Level {n + 1}" : "Free battle";
        }
    }

    /// <summary>Length at 60 frames a second, as m:ss.</summary>
    public string LengthLabel
    {
        get
        {
            // Whole seconds, rounded down: 4500 frames are 75 seconds, shown as "1:15", and 59
            // frames show "0:00".
            int seconds = Frames / 60;
            return $"{seconds / 60}:{seconds % 60:00}";
        }
    }

    // ----- writing -----

    private static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// A separate overload keeps a float from being widened to double first: 0.1f is written as
    /// "0.1", not as the long digits of its double value. Either way the text parses back to the
    /// same bits, which a faithful replay depends on.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the whole file in memory. Names and keys go out as they are, without escaping, so
    /// they must not contain a line break.
    /// </summary>
    public string ToText()
    {
        var sb = new StringBuilder(256 + Events.Length * 20);
        // Ends lines with a bare '\n' on every platform; Parse counts one character per break when
        // it finds the text its check sum covers.
        void Line(string s) => sb.Append(s).Append('\n');
        Line($"{Magic} {FormatVersion}");
        // Parse skips lines starting with '#', but the check sum still covers them, so editing one
        // in a checked file makes it count as damaged.
        Line("# One level as played: its start, then one input change a line, '<frame> <change>',");
        Line("# fed before that frame of the level (1 is its first). Play it with: ironwing --watch FILE");
        Line($"game {Version}");
        // An empty stamp is left out, and Parse then keeps the empty default.
        if (Stamp.Length > 0)
        {
            Line($"stamp {Stamp}");
        }
        Line($"scene {Scene}");
        Line($"level {Level}");
        Line($"mode {Mode}");
        Line($"result {Result}");
        Line($"frames {Frames}");
        Line($"start {StartFrame} {F(StartNow)} {F(StartRealNow)} {F(StartTimeScale)}");
        Line($"screen {ScreenWidth} {ScreenHeight}");
        // Makes 59 values on one line: the seed, two positions and the 56 table entries. Parse
        // insists on that count.
        Line($"random {Random.Seed} {Random.Next} {Random.NextP} {string.Join(' ', Random.Table)}");
        // Order is kept, here and on reading, because both sides use lists of pairs. The value
        // comes last, so a key may contain spaces.
        foreach (var (k, v) in Prefs)
        {
            Line($"pref {k} {v}");
        }
        foreach (var (k, v) in Settings)
        {
            Line($"setting {k} {v}");
        }
        var input = Input;
        foreach (var k in input.Held)
        {
            Line($"held {k}");
        }
        foreach (var k in input.HeldLastFrame)
        {
            Line($"held-before {k}");
        }
        foreach (var k in input.PressedBetween)
        {
            Line($"went-down {k}");
        }
        foreach (var (k, v) in input.Axes)
        {
            Line($"set-axis {k} {F(v)}");
        }
        foreach (var (k, v) in input.PadAxes)
        {
            Line($"set-padaxis {k} {F(v)}");
        }
        foreach (var k in input.PadButtons)
        {
            Line($"set-padbutton {k}");
        }
        Line($"pointer {F(input.Mouse.X)} {F(input.Mouse.Y)}");
        foreach (var e in input.Incoming)
        {
            // The name goes last because it may contain spaces; the reader splits off only the
            // three fields before it.
            Line($"queued {(e.Kind == InputEventKind.Down ? "down" : "up")} {F(e.MousePosition.X)} {F(e.MousePosition.Y)} {e.Key}");
        }
        // The count lets Parse notice missing changes even when the end line is there. It also
        // switches the reader over to event lines, so nothing but events may follow before the
        // end.
        Line($"events {Events.Length}");
        foreach (var e in Events)
        {
            sb.Append(e.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ');
            // Every kind not listed falls to the last arm and is written as a screen change, so a
            // new kind needs its own arm here and a case in ParseEvent.
            Line(e.Kind switch
            {
                RecordedKind.Press => $"press {e.Name}",
                RecordedKind.Release => $"release {e.Name}",
                RecordedKind.Axis => $"axis {e.Name} {F(e.X)}",
                RecordedKind.PadAxis => $"padaxis {e.Name} {F(e.X)}",
                RecordedKind.PadButton => $"padbutton {e.Name} {(e.X != 0 ? 1 : 0)}",
                RecordedKind.Mouse => $"mouse {F(e.X)} {F(e.Y)}",
                RecordedKind.Discard => "discard",
                RecordedKind.Look => $"look {F(e.X)} {F(e.Y)}",
                _ => $"screen {(int)e.X} {(int)e.Y}",
            });
        }
        Line("end");
        // Taken after the end line and its break, so the check sum covers both but not its own
        // line.
        var body = sb.ToString();
        // Sixteen lowercase hex digits, padded with zeros. The reader compares text, not numbers,
        // so the case and padding matter.
        return body + $"check {Checksum(body):x16}\n";
    }

    /// <summary>FNV-1a over the text's UTF-8 bytes: enough to tell a damaged file from a sound one.</summary>
    private static ulong Checksum(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            // The xor comes before the multiplication, which is what makes it the 1a variant, and
            // the product must wrap at 64 bits. Swapping the steps would make existing check sums
            // fail.
            h = (h ^ b) * 1099511628211UL;
        }
        return h;
    }

    // ----- reading -----

    /// <summary>Reads a recording file; any problem is a <see cref="RecordingException"/> with one line saying what.</summary>
    public static Recording Load(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                // This and the size error pass both catches below unchanged, since
                // RecordingException derives directly from Exception.
                throw new RecordingException("no such file");
            }
            // Tested before the read, so an oversized file is never brought into memory.
            if (info.Length > MaxFileBytes)
            {
                throw new RecordingException($"too large for a recording ({info.Length} bytes)");
            }
            var bytes = File.ReadAllBytes(path);
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordingException($"cannot be read: {e.Message}");
        }
        catch (DecoderFallbackException)
        {
            throw new RecordingException("not a recording of this game (not text)");
        }
        return Parse(text);
    }

    /// <summary>Reads only the lines before the events (what the list shows).</summary>
    public static Recording Parse(string text)
    {
        // Goes through the whole text, events included. The magic and format come first, so that a
        // foreign or differently formatted file is named as such and not as damaged.
        if (!text.StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            throw new RecordingException("not a recording of this game");
        }
        var lines = text.Split('\n');
        var first = lines[0].Trim();
        // NumberStyles.None takes digits only; a sign or inner space makes the header invalid.
        if (!int.TryParse(first[(Magic.Length + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var format))
        {
            throw new RecordingException("not a recording of this game");
        }
        if (format != FormatVersion)
        {
            throw new RecordingException($"written in recording format {format}; this game reads format {FormatVersion}");
        }

        // The check line covers everything before it; a file without one was edited by hand and is taken as it is.
        int endLine = Array.FindIndex(lines, l => l.TrimEnd('\r') == "end");
        // Finds the first line starting with "check "; -1 means there is none, and the comparison
        // below is skipped.
        int checkLine = Array.FindIndex(lines, l => l.StartsWith("check ", StringComparison.Ordinal));
        if (endLine < 0)
        {
            throw new RecordingException("truncated: it stops before its end line");
        }
        if (checkLine >= 0)
        {
            int bodyLength = 0;
            for (int i = 0; i < checkLine; i++)
            {
                // The extra 1 stands for the '\n' that Split removed. Lines "ab" and "c" before
                // the check line give 3 + 2 = 5, the length of "ab\nc\n". A '\r' stays in the line
                // and is counted, so converting a checked file's line ends changes its sum.
                bodyLength += lines[i].Length + 1;
            }
            var expected = lines[checkLine]["check ".Length..].Trim();
            if (!string.Equals($"{Checksum(text[..bodyLength]):x16}", expected, StringComparison.Ordinal))
            {
                throw new RecordingException("damaged: its check sum does not match its contents");
            }
        }

        var r = new Recording { Version = "" };
        var held = new List<string>();
        var heldBefore = new List<string>();
        var wentDown = new List<string>();
        var axes = new List<(string, float)>();
        var padAxes = new List<(string, float)>();
        var padButtons = new List<string>();
        var queued = new List<InputEvent>();
        var mouse = Vector2.Zero;
        var events = new List<RecordedEvent>();
        // Minus one means no events line was seen; zero is a valid count for a level without
        // input.
        int declaredEvents = -1;
        bool inEvents = false;
        bool sawStart = false, sawRandom = false;
        // Starts after the header line and stops before the end line, so nothing from the end line
        // on is interpreted here. A repeated single-value line, such as level, overwrites the
        // earlier one, while absent optional lines leave the defaults.
        for (int n = 1; n < endLine; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            // Counts from one, as a text editor does, for the error message.
            int lineNo = n + 1;
            try
            {
                if (inEvents)
                {
                    events.Add(ParseEvent(line));
                    continue;
                }
                // Splits at the first space only, so the rest keeps any spaces inside names. A
                // line without a space gets an empty rest, which the helpers reject where a value
                // is needed.
                int space = line.IndexOf(' ');
                string word = space < 0 ? line : line[..space];
                string rest = space < 0 ? "" : line[(space + 1)..];
                switch (word)
                {
                    case "game":
                        r.Version = rest.Trim();
                        // Any difference in the version text refuses the file. The exception is
                        // not a FormatException, so the catch below does not reword it as damage.
                        if (r.Version != CurrentGameVersion)
                        {
                            throw new RecordingException($"recorded by game version {r.Version}; this is version {CurrentGameVersion}, which may play it differently");
                        }
                        break;
                    case "stamp":
                        r.Stamp = rest.Trim();
                        break;
                    case "scene":
                        r.Scene = rest.Trim();
                        break;
                    case "level":
                        r.Level = Int(rest);
                        break;
                    case "mode":
                        r.Mode = Int(rest);
                        break;
                    case "result":
                        r.Result = rest.Trim() switch
                        {
                            ResultWon => ResultWon,
                            ResultLost => ResultLost,
                            ResultLeft => ResultLeft,
                            var other => throw new FormatException($"unknown result '{other}'"),
                        };
                        break;
                    case "frames":
                        r.Frames = Int(rest);
                        if (r.Frames < 0)
                        {
                            throw new FormatException("a negative length");
                        }
                        break;
                    case "start":
                    {
                        var p = Words(rest, 4);
                        r.StartFrame = long.Parse(p[0], NumberStyles.None, CultureInfo.InvariantCulture);
                        r.StartNow = Dbl(p[1]);
                        r.StartRealNow = Dbl(p[2]);
                        r.StartTimeScale = Dbl(p[3]);
                        sawStart = true;
                        break;
                    }
                    case "screen":
                    {
                        var p = Words(rest, 2);
                        r.ScreenWidth = Int(p[0]);
                        r.ScreenHeight = Int(p[1]);
                        break;
                    }
                    case "random":
                    {
                        // 59 is 3 + 56: seed, Next and NextP, then the table from index 3 on.
                        var p = Words(rest, 59);
                        var table = new int[56];
                        for (int i = 0; i < 56; i++)
                        {
                            table[i] = Int(p[3 + i]);
                        }
                        r.Random = new RandomState(Int(p[0]), Int(p[1]), Int(p[2]), table);
                        // The cast to uint tests both ends at once: -1 becomes 4294967295, which
                        // is also at least 56.
                        if ((uint)r.Random.Next >= 56 || (uint)r.Random.NextP >= 56)
                        {
                            throw new FormatException("random positions outside 0..55");
                        }
                        sawRandom = true;
                        break;
                    }
                    case "pref":
                        r.Prefs.Add(KeyAndInt(rest));
                        break;
                    case "setting":
                        r.Settings.Add(KeyAndInt(rest));
                        break;
                    case "held":
                        held.Add(Name(rest));
                        break;
                    case "held-before":
                        heldBefore.Add(Name(rest));
                        break;
                    case "went-down":
                        wentDown.Add(Name(rest));
                        break;
                    case "set-axis":
                        axes.Add(NameAndFloat(rest));
                        break;
                    case "set-padaxis":
                        padAxes.Add(NameAndFloat(rest));
                        break;
                    case "set-padbutton":
                        padButtons.Add(Name(rest));
                        break;
                    case "pointer":
                    {
                        var p = Words(rest, 2);
                        mouse = new Vector2(Flt(p[0]), Flt(p[1]));
                        break;
                    }
                    case "queued":
                    {
                        // At most four pieces, so the fourth keeps its spaces: "down 10 20 left
                        // shift" yields the name "left shift".
                        var p = rest.Split(' ', 4);
                        if (p.Length < 4 || p[0] is not ("down" or "up"))
                        {
                            throw new FormatException("expected 'queued down|up <x> <y> <name>'");
                        }
                        queued.Add(new InputEvent(p[0] == "down" ? InputEventKind.Down : InputEventKind.Up, Name(p[3]), new Vector2(Flt(p[1]), Flt(p[2]))));
                        break;
                    }
                    case "events":
                        declaredEvents = Int(rest);
                        // From the next line on, everything goes to ParseEvent until the end line.
                        inEvents = true;
                        break;
                    default:
                        throw new FormatException($"unknown line '{Shorten(line)}'");
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                // Covers the helpers' own complaints and numbers too large for their type, so
                // callers see one exception type with the place of the error.
                throw new RecordingException($"damaged: line {lineNo}: {e.Message}");
            }
        }
        if (r.Version.Length == 0)
        {
            throw new RecordingException("it does not say which version of the game recorded it");
        }
        if (!sawStart || !sawRandom || declaredEvents < 0)
        {
            throw new RecordingException($"damaged: it lacks its {(!sawStart ? "start" : !sawRandom ? "random" : "events")} line");
        }
        // Extra changes fail this test as well as missing ones.
        if (events.Count != declaredEvents)
        {
            throw new RecordingException($"truncated: {events.Count} of its {declaredEvents} input changes are there");
        }
        for (int i = 1; i < events.Count; i++)
        {
            // Equal frames pass, as several changes can come before the same frame; only a step
            // backwards is refused.
            if (events[i].Frame < events[i - 1].Frame)
            {
                throw new RecordingException($"damaged: its input changes go back from frame {events[i - 1].Frame} to {events[i].Frame}");
            }
        }
        // The order is proven by now, so testing the last event covers them all. One frame past
        // the end is allowed: with 600 frames, a change at 601 passes and one at 602 is refused.
        if (events.Count > 0 && events[^1].Frame > r.Frames + 1)
        {
            throw new RecordingException($"damaged: an input change at frame {events[^1].Frame}, after its last frame {r.Frames}");
        }
        // Built only after every check has passed, from the lists gathered in the loop; lines that
        // were absent give empty lists and a pointer at (0, 0).
        r.Input = new InputSnapshot
        {
            Held = [.. held],
            HeldLastFrame = [.. heldBefore],
            PressedBetween = [.. wentDown],
            Axes = [.. axes],
            PadAxes = [.. padAxes],
            PadButtons = [.. padButtons],
            Mouse = mouse,
            Incoming = [.. queued],
        };
        r.Events = [.. events];
        return r;
    }

    private static RecordedEvent ParseEvent(string line)
    {
        // Three pieces at most, so "12 axis Mouse X 0.5" gives "12", "axis" and "Mouse X 0.5".
        // Frames are digits only and start at 1.
        var parts = line.Split(' ', 3);
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
        {
            throw new FormatException($"expected '<frame> <change>', not '{Shorten(line)}'");
        }
        string rest = parts.Length > 2 ? parts[2] : "";
        var e = new RecordedEvent { Frame = frame, Name = "" };
        switch (parts[1])
        {
            case "press":
                e.Kind = RecordedKind.Press;
                e.Name = Name(rest);
                break;
            case "release":
                e.Kind = RecordedKind.Release;
                e.Name = Name(rest);
                break;
            case "axis":
                e.Kind = RecordedKind.Axis;
                (e.Name, e.X) = NameAndFloat(rest, allowNaN: true);
                break;
            case "padaxis":
                e.Kind = RecordedKind.PadAxis;
                (e.Name, e.X) = NameAndFloat(rest);
                break;
            case "padbutton":
                e.Kind = RecordedKind.PadButton;
                var (name, v) = KeyAndInt(rest);
                e.Name = name;
                // Any non-zero value counts as pressed and is stored as 1, matching what ToText
                // writes.
                e.X = v != 0 ? 1 : 0;
                break;
            case "mouse":
            {
                var p = Words(rest, 2);
                e.Kind = RecordedKind.Mouse;
                e.X = Flt(p[0]);
                e.Y = Flt(p[1]);
                break;
            }
            case "discard":
                e.Kind = RecordedKind.Discard;
                break;
            case "look":
            {
                var p = Words(rest, 2);
                e.Kind = RecordedKind.Look;
                e.X = Flt(p[0]);
                e.Y = Flt(p[1]);
                break;
            }
            case "screen":
            {
                var p = Words(rest, 2);
                e.Kind = RecordedKind.Screen;
                // Read as an integer, so "1280.5" is refused although the field is a float.
                e.X = Int(p[0]);
                e.Y = Int(p[1]);
                break;
            }
            default:
                throw new FormatException($"unknown change '{Shorten(parts[1])}'");
        }
        return e;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>
    /// Runs of spaces count as one separator, but the number of values must match exactly; too many
    /// is as wrong as too few.
    /// </summary>
    private static string[] Words(string rest, int count)
    {
        var p = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length != count)
        {
            throw new FormatException($"expected {count} values, found {p.Length}");
        }
        return p;
    }

    private static int Int(string s) => int.Parse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static double Dbl(string s)
    {
        var v = double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Parsing accepts "NaN" and infinities, so they are turned away here before they can reach
        // the clocks.
        return double.IsFinite(v) ? v : throw new FormatException($"'{s}' is not a finite number");
    }

    /// <summary>
    /// NaN gets through only where the caller allows it, which is for recorded axis changes;
    /// infinity is refused even then.
    /// </summary>
    private static float Flt(string s, bool allowNaN = false)
    {
        var v = float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(v) || (allowNaN && float.IsNaN(v)) ? v : throw new FormatException($"'{s}' is not a finite number");
    }

    private static string Name(string s) => s.Length > 0 ? s : throw new FormatException("a name is missing");

    private static (string, float) NameAndFloat(string rest, bool allowNaN = false)
    {
        // Cuts at the last space because names may hold spaces: "Mouse X 0.5" gives "Mouse X" and
        // 0.5. An index of 0 would mean an empty name and -1 no value, so both are refused.
        int space = rest.LastIndexOf(' ');
        if (space <= 0)
        {
            throw new FormatException("expected '<name> <value>'");
        }
        return (rest[..space], Flt(rest[(space + 1)..], allowNaN));
    }

    private static KeyValuePair<string, int> KeyAndInt(string rest)
    {
        // Same cut at the last space as in NameAndFloat, but the value must be a whole number,
        // with a leading sign allowed.
        int space = rest.LastIndexOf(' ');
        if (space <= 0)
        {
            throw new FormatException("expected '<name> <whole number>'");
        }
        return new(rest[..space], Int(rest[(space + 1)..]));
    }
}
