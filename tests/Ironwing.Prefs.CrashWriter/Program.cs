using Ironwing.Engine;

// Usage: Ironwing.Prefs.CrashWriter <prefs path> <key count>
//
// Opens the store, reports what it found, then saves generation after generation: every key holds
// the generation number, so a file mixing two saves shows as unequal values. Each line is written
// only after its save returned, so the last line read is the last save known to be finished.
//
//   loaded <warnings> <errors> <value of each key, or "-" when missing, comma separated>
//   saved <generation>

// The test holds our stdin open; when it goes away, so do we, rather than saving forever.
new Thread(() =>
{
    Console.In.ReadToEnd();
    Environment.Exit(2);
}) { IsBackground = true }.Start();

string path = args[0];
int keyCount = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
var keys = Enumerable.Range(0, keyCount).Select(KeyName).ToArray();

var log = new EngineLog();
log.AddSink(e => Console.Error.WriteLine(e.ToString()));
var store = PreferenceStore.Open(path, log);

int warnings = log.Entries.Count(e => e.Level == LogLevel.Warning);
int errors = log.Entries.Count(e => e.Level == LogLevel.Error);
string found = string.Join(",", keys.Select(k => store.HasKey(k) ? store.GetInt(k).ToString(System.Globalization.CultureInfo.InvariantCulture) : "-"));
Console.Out.WriteLine($"loaded {warnings} {errors} {found}");

int generation = store.GetInt(keys[0]);
while (true)
{
    generation++;
    foreach (var key in keys)
    {
        store.SetInt(key, generation);
    }
    store.Save();
    if (store.IsDirty)
    {
        Console.Out.WriteLine("failed");
        return 1;
    }
    Console.Out.WriteLine($"saved {generation}");
}

// Names with spaces and non-ASCII letters, as the game's own keys have.
static string KeyName(int i) => (i % 3) switch
{
    0 => $"key {i}",
    1 => $"Tank{i}",
    _ => $"Enviroment-é-{i}",
};
