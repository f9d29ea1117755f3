using System.Globalization;
using System.Text.RegularExpressions;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>A recording as the Replays list shows it.</summary>
public sealed record ReplayEntry(string Path, string Level, string Date, string Result, string Length);

/// <summary>
/// The game's recordings: every level of the gameplay scene is recorded from the moment its
/// scene is built until its result (or until it is left), and written as one small file to the
/// replays folder, where the newest <see cref="Keep"/> are kept. It also starts and ends
/// playback, from the result dialogs' Watch, the main menu's Replays list or --watch.
/// </summary>
public sealed partial class ReplayLibrary : IInputTap
{
    private readonly GameRuntime _runtime;
    private readonly Func<DateTimeOffset>? _clock;
    private readonly List<ReplaySetting> _settings = new();
    private ReplayPlayer? _starting;

    /// <param name="folder">Where recordings go (the replays folder beside the preference file).</param>
    /// <param name="clock">The app's clock, for the date of each recording; none leaves the date to the file.</param>
    public ReplayLibrary(GameRuntime runtime, string folder, Func<DateTimeOffset>? clock = null)
    {
        _runtime = runtime;
        _clock = clock;
        Folder = folder;
        Recorder = new ReplayRecorder(runtime);
        _settings.Add(new ReplaySetting("timer-over", () => Time_Controller.isTimeOver ? 1 : 0, v => Time_Controller.isTimeOver = v != 0));
        // A rewarded second try's extra seconds, kept exact as the float's bits.
        _settings.Add(new ReplaySetting("timer-bonus-bits", () => BitConverter.SingleToInt32Bits(Time_Controller.bonusTime),
            v => Time_Controller.bonusTime = BitConverter.Int32BitsToSingle(v)));
        runtime.Scenes.BeforeSwitch = OnSceneSwitch;
        runtime.Input.Tap = this;
    }

    /// <summary>The library of the running game; null where the app set none up.</summary>
    public static ReplayLibrary? Current { get => GameContext.Current.Replays; set => GameContext.Current.Replays = value; }

    public string Folder { get; }

    /// <summary>How many recordings are kept; older ones are removed as new ones are written.</summary>
    public int Keep { get; set; } = 20;

    /// <summary>Off, levels are not recorded (benchmarks).</summary>
    public bool Recording { get; set; } = true;

    public ReplayRecorder Recorder { get; }

    /// <summary>Playback under way (or just finished and still on screen); null otherwise.</summary>
    public ReplayPlayer? Player { get; private set; }

    public bool IsWatching => Player is { IsPlaying: true };

    /// <summary>The file of the newest recording written in this run.</summary>
    public string? LatestPath { get; private set; }

    /// <summary>Called when a recording is written, with its file.</summary>
    public Action<string, Recording>? Written { get; set; }

    /// <summary>Settings outside the preference store that change play; a recording keeps them and playback sets them.</summary>
    public void AddSetting(ReplaySetting setting) => _settings.Add(setting);

    public IReadOnlyList<ReplaySetting> Settings => _settings;

    bool IInputTap.OnFeed(InputFeedKind kind, string name, float x, float y)
    {
        if (Player is { IsPlaying: true } player)
        {
            return player.Admits();
        }
        Recorder.Note(kind, name, x, y);
        return true;
    }

    private void OnSceneSwitch(string scene)
    {
        if (_starting is { } next)
        {
            _starting = null;
            Player?.End();
            SaveRecording(Recorder.FinishLeft());
            Player = next;
            next.Begin();
            return;
        }
        if (Player is { IsPlaying: true } player)
        {
            player.End();
        }
        Player = null;
        SaveRecording(Recorder.FinishLeft());
        if (Recording && scene == SceneIndex.GamePlayName)
        {
            Recorder.Begin(scene, _settings, _clock?.Invoke().ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture) ?? "");
        }
    }

    /// <summary>Before each frame: the recording notes the window and the result; playback feeds its input.</summary>
    public void BeforeFrame()
    {
        SaveRecording(Recorder.BeforeFrame());
        Player?.BeforeFrame();
    }

    /// <summary>The game is quitting: a level still being recorded is kept as left.</summary>
    public void Quit() => SaveRecording(Recorder.FinishLeft());

    // ----- files -----

    [GeneratedRegex(@"^replay-(\d{6,9})\.txt$")]
    private static partial Regex FileName();

    private List<(int Number, string Path)> Files()
    {
        var list = new List<(int, string)>();
        if (!Directory.Exists(Folder))
        {
            return list;
        }
        foreach (var path in Directory.EnumerateFiles(Folder, "replay-*.txt"))
        {
            var m = FileName().Match(System.IO.Path.GetFileName(path));
            if (m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                list.Add((n, path));
            }
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    private void SaveRecording(Recording? recording)
    {
        if (recording is null)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            var files = Files();
            int number = files.Count == 0 ? 1 : files[^1].Number + 1;
            var path = System.IO.Path.Combine(Folder, $"replay-{number:D6}.txt");
            // Written aside, then moved into place: the list never sees half a file.
            var temp = path + ".part";
            File.WriteAllText(temp, recording.ToText());
            File.Move(temp, path, overwrite: true);
            LatestPath = path;
            files.Add((number, path));
            for (int i = 0; i < files.Count - Keep; i++)
            {
                File.Delete(files[i].Path);
            }
            _runtime.Log.Info($"replay: {recording.LevelLabel} {recording.Result} at frame {recording.Frames}, kept as {System.IO.Path.GetFileName(path)}");
            Written?.Invoke(path, recording);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"replay: could not keep the recording in {Folder}: {e.Message}");
        }
    }

    /// <summary>How many files the last <see cref="List"/> left out.</summary>
    public int Skipped { get; private set; }

    /// <summary>The readable recordings, newest first; a file that cannot be played is left out with one log line.</summary>
    public IReadOnlyList<ReplayEntry> List()
    {
        var entries = new List<ReplayEntry>();
        Skipped = 0;
        List<(int Number, string Path)> files;
        try
        {
            files = Files();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"replay: cannot list {Folder}: {e.Message}");
            return entries;
        }
        for (int i = files.Count - 1; i >= 0; i--)
        {
            var path = files[i].Path;
            try
            {
                var r = Game.Recording.Load(path);
                entries.Add(new ReplayEntry(path, r.LevelLabel, DateOf(r, path), r.Result, r.LengthLabel));
            }
            catch (RecordingException e)
            {
                _runtime.Log.Warning($"replay: skipping {System.IO.Path.GetFileName(path)}: {e.Message}");
                Skipped++;
            }
        }
        return entries;
    }

    private static string DateOf(Recording r, string path)
    {
        if (DateTimeOffset.TryParse(r.Stamp, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var stamp))
        {
            return stamp.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        }
        try
        {
            return File.GetLastWriteTime(path).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    // ----- playback -----

    /// <summary>
    /// Plays a recording file back. A file that cannot be played is refused with one log line
    /// (and <paramref name="problem"/>) and nothing changes. Inside a frame (a button) the
    /// level loads at the end of the frame; <paramref name="now"/> loads it at once (between frames).
    /// </summary>
    public bool Watch(string path, string? returnScene, bool now, out string? problem)
    {
        Recording recording;
        try
        {
            recording = Game.Recording.Load(path);
            if (!_runtime.Scenes.Source.Exists(recording.Scene))
            {
                throw new RecordingException($"it plays scene '{recording.Scene}', which this game does not have");
            }
        }
        catch (RecordingException e)
        {
            problem = $"cannot watch {System.IO.Path.GetFileName(path)}: {e.Message}";
            _runtime.Log.Warning("replay: " + problem);
            return false;
        }
        problem = null;
        _starting = new ReplayPlayer(_runtime, recording, path, returnScene, _settings);
        if (now)
        {
            _runtime.Scenes.LoadNow(recording.Scene);
        }
        else
        {
            _runtime.Scenes.Load(recording.Scene);
        }
        return true;
    }

    /// <summary>Watch from a result dialog: the level just played.</summary>
    public bool WatchLatest(string? returnScene)
    {
        if (LatestPath is null)
        {
            _runtime.Log.Warning("replay: no level has been recorded yet");
            return false;
        }
        return Watch(LatestPath, returnScene, now: false, out _);
    }

    /// <summary>Plays the same recording again from its start (between frames).</summary>
    public void Restart()
    {
        if (Player is { Path: { } path } p)
        {
            Watch(path, p.ReturnScene, now: true, out _);
        }
    }

    /// <summary>Ends watching (between frames): the player's own state comes back and the return scene loads.</summary>
    public void StopWatching()
    {
        var player = Player;
        if (player is null)
        {
            return;
        }
        if (player.ReturnScene is { } scene)
        {
            _runtime.Scenes.LoadNow(scene);
        }
        else
        {
            player.End();
            Player = null;
            _runtime.App.Quit();
        }
    }
}
