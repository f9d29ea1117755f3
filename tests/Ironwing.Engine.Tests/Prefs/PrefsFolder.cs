using System.Text.Json;

namespace Ironwing.Engine.Tests.Prefs;

/// <summary>A fresh folder for one test's preference files, removed afterwards.</summary>
internal sealed class PrefsFolder : IDisposable
{
    public PrefsFolder()
    {
        Root = Directory.CreateTempSubdirectory("ironwing-prefs-").FullName;
        PrefsPath = Path.Combine(Root, "prefs.json");
    }

    public string Root { get; }

    public string PrefsPath { get; }

    public string BackupPath => PrefsPath + ".bak";

    public string TempPath => PrefsPath + ".tmp";

    public string[] FileNames() =>
        Directory.GetFiles(Root).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Reads a preferences file straight from disk, as another program would.</summary>
    public static Dictionary<string, int> ReadJson(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    /// <summary>A runtime whose store is opened on the file, logging to the runtime's own log.</summary>
    public static GameRuntime StartGame(string path, params Behaviour[] components)
    {
        var rt = new GameRuntime();
        rt.Prefs = PreferenceStore.Open(path, rt.Log);
        var obj = new SceneObject("prefs user");
        foreach (var c in components)
        {
            obj.AddComponent(c);
        }
        rt.Scenes.SetSource(new CodeSceneSource().Add("s", () => new[] { obj }));
        rt.Scenes.LoadNow("s");
        return rt;
    }

    public static List<LogEntry> Lines(GameRuntime rt, LogLevel level) =>
        rt.Log.Entries.Where(e => e.Level == level).ToList();
}

/// <summary>Reads a key when its scene starts, as the game's menus do.</summary>
internal sealed class PrefsReader : Behaviour
{
    public string Key { get; init; } = "Mode";

    public int? SeenAtStart { get; private set; }

    public bool SeenKey { get; private set; }

    protected internal override void OnStart()
    {
        SeenAtStart = Prefs.GetInt(Key);
        SeenKey = Prefs.HasKey(Key);
    }
}
