/*
 * Turns the argument list into an Options object, or throws a UsageException that AppRunner.Run
 * prints with the usage text before returning 2. Parse walks the list once, left to right. Value
 * and ParseLong read an option's operand, and Value moves the shared index past it. A repeated
 * value option overwrites the earlier one. Only the rules for validate and for --autoplay-route
 * with --autoplay are checked here; AppRunner refuses other combinations, such as --watch with
 * --replay or --screenshot with --headless.
 */
using System.Globalization;

namespace Ironwing;

/// <summary>What the command line asked for.</summary>
public sealed class Options
{
    public bool Headless;
    /// <summary>
    /// Null means no limit. Zero is accepted, and a headless run then steps no frame; the windowed
    /// run caps the number at int.MaxValue.
    /// </summary>
    public long? Frames;
    public string? Scene;
    /// <summary>
    /// Null and 0 differ: an explicit --level 0 still counts as given, so it is refused together
    /// with --watch.
    /// </summary>
    public int? Level;
    public string? PrefsPath;
    /// <summary>
    /// Not nullable, so leaving --seed out and passing --seed 0 give the same value.
    /// </summary>
    public int Seed;
    public string? LogPath;
    public string? AudioOutPath;
    public string? ReplayPath;
    public string? ScreenshotPath;
    public string? ContentDir;
    public bool Validate;
    /// <summary>
    /// Null makes AppRunner search for the content folder instead. ContentDir is null too in that
    /// case, because validate accepts no other options.
    /// </summary>
    public string? ValidateDir;
    public bool Help;
    public bool Version;
    public bool Autoplay;

    /// <summary>--autoplay human: the human-model driver instead of the bot.</summary>
    public bool AutoplayHuman;

    /// <summary>--touch: draw the touch controls on the desktop.</summary>
    public bool Touch;
    public string? WatchPath;
    public string? StatsPath;

    /// <summary>--quality: the graphics quality asked for; null lets the stored one or the renderer decide.</summary>
    public Ironwing.Desktop.QualityLevel? Quality;
    /// <summary>
    /// Null when no route was asked for. After Parse returns, a non-null route implies that
    /// Autoplay is true.
    /// </summary>
    public Ironwing.Kits.Autoplay.AutoplayRoute? AutoplayRoute;
}

/// <summary>
/// AppRunner throws it too, for clashing options and an unwritable stats file. The message is
/// printed after "ironwing: ", so it should carry no prefix of its own.
/// </summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// Goes to stdout with exit 0 for --help and to stderr after a usage error. It is separate from
    /// the switch in Parse, so a changed option has to be edited in both places.
    /// </summary>
    public const string Usage = """
        usage: ironwing [options]
               ironwing validate [DIR]

        Runs Ironwing in its window, or headless with --headless.

        options:
          --headless           run the frame loop without a window (fixed 1/60 s frames)
          --frames N           stop after N frames and exit 0
          --scene NAME|INDEX   start in that scene instead of build index 0
          --level N            set the global level index before the first scene
          --prefs PATH         preference file (default: $XDG_CONFIG_HOME/ironwing/prefs.json)
          --seed N             seed of the game's random numbers (default 0)
          --log FILE           also write every log line to FILE as "<frame> <level> <text>"
          --audio-out FILE     write the mixed sound of the run to FILE as a WAV (16-bit
                               stereo, 44.1 kHz), frame by frame with the game's clock
          --replay FILE        scripted input, one action a line:
                                 <frame> press|release <input name or key>
                                 <frame> axis <name> <value>
                                 <frame> click <object path> | <frame> click "<label>"
                                 <frame> click <x> <y>   (screen pixels from the top left)
                                 <frame> focus lost|gained   (the window leaves or regains focus)
                                 <frame> quit
          --watch FILE         play a recorded level back (in the window, or headless) and
                               print how it ended; recordings are in "replays" beside the
                               preference file
          --screenshot FILE    save a PNG of the last frame (window only; use with --frames)
          --content DIR        the content folder (default: found next to the program)
          --autoplay           the game plays itself: clicks through the menus and dialogs,
                               flies and fights the player's aircraft
          --autoplay human     the same, played like a person: in the air and on foot only
                               what the HUD shows, with a person's reaction time and aim,
                               through the controls
          --touch              draw the touch controls (stick, fire) on the desktop too
          --stats FILE         write one line per frame to FILE: frame, milliseconds of
                               update, of drawing and in total, bytes allocated
          --autoplay-route R   with --autoplay, where the bot goes from the main menu: play
                               (level selection, the default) or battle (hangar, mode
                               selection, free battle, and back to the menu)
          --quality Q          graphics quality: low, medium or high (kept in the preference
                               file; by default the renderer decides: software rendering low)
          --version            print the game's version and exit
          -h, --help           show this text

        validate [DIR] checks every scene file under DIR (default: the content folder);
        exit 0 when all are valid, 1 with each problem on its own line.
        """;

    /// <summary>
    /// The first bad argument ends parsing with an exception, so a caller never receives
    /// half-filled options. This holds even when --help is also present: "--bogus --help" reports
    /// the unknown option.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        // The body also advances i when an option consumes the argument after it.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "-h":
                case "--help":
                    o.Help = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--frames":
                    o.Frames = ParseLong(a, Value(args, ref i), min: 0);
                    break;
                case "--scene":
                    o.Scene = Value(args, ref i);
                    break;
                case "--level":
                    // The upper bound makes the cast lossless: 3000000000 fits a long but is
                    // refused before it could wrap.
                    o.Level = (int)ParseLong(a, Value(args, ref i), min: 0, max: int.MaxValue);
                    break;
                case "--prefs":
                    o.PrefsPath = Value(args, ref i);
                    if (o.PrefsPath.Trim().Length == 0)
                    {
                        throw new UsageException("--prefs needs a file path, not an empty one");
                    }
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    // The operand is optional, so this looks ahead instead of calling Value, which
                    // would throw at the end of the list. Only the exact word "human" is consumed;
                    // in "--autoplay bot" the word "bot" stays for the next pass and fails as an
                    // unexpected argument.
                    if (i + 1 < args.Count && args[i + 1] == "human")
                    {
                        o.AutoplayHuman = true;
                        i++;
                    }
                    break;
                case "--touch":
                    o.Touch = true;
                    break;
                case "--quality":
                {
                    string q = Value(args, ref i);
                    o.Quality = Ironwing.Desktop.GraphicsQuality.TryParse(q, out var level)
                        ? level
                        : throw new UsageException($"--quality takes low, medium or high, not '{q}'");
                    break;
                }
                case "--autoplay-route":
                    o.AutoplayRoute = Value(args, ref i) switch
                    {
                        "play" => Ironwing.Kits.Autoplay.AutoplayRoute.Play,
                        "battle" => Ironwing.Kits.Autoplay.AutoplayRoute.Battle,
                        var r => throw new UsageException($"--autoplay-route takes play or battle, not '{r}'"),
                    };
                    break;
                case "--seed":
                    // Negative seeds work: in "--seed -5" the operand has a single dash, which
                    // Value lets through.
                    o.Seed = (int)ParseLong(a, Value(args, ref i), min: int.MinValue, max: int.MaxValue);
                    break;
                case "--log":
                    o.LogPath = Value(args, ref i);
                    break;
                case "--audio-out":
                    o.AudioOutPath = Value(args, ref i);
                    break;
                case "--replay":
                    o.ReplayPath = Value(args, ref i);
                    break;
                case "--watch":
                    o.WatchPath = Value(args, ref i);
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value(args, ref i);
                    break;
                case "--stats":
                    o.StatsPath = Value(args, ref i);
                    break;
                case "--content":
                    o.ContentDir = Value(args, ref i);
                    break;
                // Counts as a command only in first place. In "--headless validate" it falls to
                // the default case and is refused.
                case "validate" when i == 0:
                    o.Validate = true;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        o.ValidateDir = args[++i];
                    }
                    // Here i stands on validate or its folder, so anything further is an error:
                    // "validate a b" names 'b', and "validate --content x" names '--content'.
                    if (i + 1 < args.Count)
                    {
                        throw new UsageException($"validate takes at most one folder, not '{args[i + 1]}'");
                    }
                    break;
                default:
                    throw new UsageException(a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'");
            }
        }
        // Checked after the loop so that the two options may come in either order.
        if (o.AutoplayRoute is not null && !o.Autoplay)
        {
            throw new UsageException("--autoplay-route needs --autoplay");
        }
        return o;
    }

    /// <summary>
    /// Returns the operand of the option at i and leaves i on that operand; the loop's own
    /// increment then steps past it.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // A following "--" word counts as the next option, so "--frames --headless" reports that
        // --frames needs a value. The index has not moved yet, so args[i] still names the option.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new UsageException($"{args[i]} needs a value");
        }
        return args[++i];
    }

    /// <summary>
    /// Both bounds are inclusive. Callers that narrow the result to int must pass int limits.
    /// </summary>
    private static long ParseLong(string option, string text, long min, long max = long.MaxValue)
    {
        // The invariant culture keeps parsing independent of the machine's locale. A sign and
        // surrounding spaces are allowed, decimals and digit grouping are not, and a number too
        // large for a long fails here as well.
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
        {
            throw new UsageException($"{option} needs a whole number{(min == 0 ? " of 0 or more" : "")}, not '{text}'");
        }
        return v;
    }
}
