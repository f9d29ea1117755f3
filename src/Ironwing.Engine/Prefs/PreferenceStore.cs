namespace Ironwing.Engine;

/// <summary>
/// Integer values under string keys; a missing key reads as the default given.
/// <para>
/// A store opened on a file is saved by the runtime at the end of every frame in which something
/// changed, and on quit. A save writes a new temp file beside the real one, flushes it to disk and
/// renames it over the real file, so the file on disk is always one whole save, old or new; the
/// previous copy is kept as <c>prefs.json.bak</c>. A damaged file never stops the game: it is kept
/// aside as <c>prefs.json.damaged-N</c> and the backup (or an empty store) is used instead.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _values;
    private readonly EngineLog? _log;
    private readonly IStoreDisk _disk;

    // The bytes of the last save (or of what was loaded), so a save that changes nothing is skipped.
    private byte[]? _savedBytes;

    // Whether the real file on disk is a good copy, worth keeping as the backup when replaced.
    // False when it is missing or was found damaged but could not be moved aside.
    private bool _realFileIsGood;

    // The last save failure logged; the same failure again (every frame, say) is not logged again.
    private string? _lastFailure;

    private PreferenceStore(Dictionary<string, int> values, string? path, EngineLog? log, IStoreDisk? disk = null)
    {
        _values = values;
        FilePath = path;
        _log = log;
        _disk = disk ?? RealStoreDisk.Instance;
    }

    /// <summary>A store that lives only in memory: saving does nothing but clear <see cref="IsDirty"/>.</summary>
    public static PreferenceStore InMemory() => new(new Dictionary<string, int>(StringComparer.Ordinal), null, null);

    /// <summary>
    /// Loads the store from a file. A missing file is an empty store. A damaged or unreadable one
    /// is kept aside under a new name, the backup copy (or else an empty store) is used, and one
    /// warning goes to the log. Never throws for the file's contents; throws
    /// <see cref="PreferencePathException"/>, touching nothing, when the path or one of the
    /// store's files beside it is a folder, a device, a pipe or a socket.
    /// </summary>
    public static PreferenceStore Open(string path, EngineLog log) => Open(path, log, RealStoreDisk.Instance);

    internal static PreferenceStore Open(string path, EngineLog log, IStoreDisk disk)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        string full = Path.GetFullPath(path);

        // Every name the store reads, renames, replaces or deletes must be a regular file or
        // nothing: a device read as empty would be "damaged" and renamed, a pipe would block.
        foreach (var (file, role) in new[] { (full, "preferences file"), (BackupPath(full), "backup of the preferences file"), (TempPath(full), "preferences temp file"), (BackupTempPath(full), "preferences backup temp file") })
        {
            var kind = disk.KindOf(file);
            if (kind is not (PathKind.Missing or PathKind.RegularFile))
            {
                throw new PreferencePathException($"the {role} {file} is {FileKind.Describe(kind)}, not a regular file; left it alone (give a file path for the preferences)");
            }
        }

        // A save killed half-way leaves its temp file; it was never renamed, so it holds nothing
        // we need, and the next save would replace it anyway.
        TryDelete(disk, TempPath(full));
        TryDelete(disk, BackupTempPath(full));

        var real = ReadFile(disk, full, out string realProblem);
        if (real is not null)
        {
            var store = new PreferenceStore(real, full, log, disk) { _realFileIsGood = true };
            store._savedBytes = PrefsJson.Serialize(real);
            return store;
        }

        var backup = ReadFile(disk, BackupPath(full), out _);
        if (realProblem == Missing)
        {
            if (backup is null)
            {
                return new PreferenceStore(new Dictionary<string, int>(StringComparer.Ordinal), full, log, disk);
            }
            // A run stopped between keeping a damaged file aside and writing the backup's values
            // back (or a hand-deleted file): the backup is the newest good copy there is.
            log.Info($"preferences file {full} is missing; using its backup copy");
            return new PreferenceStore(backup, full, log, disk) { IsDirty = true };
        }

        string aside = KeepAside(disk, full);
        string outcome = backup is not null ? "using the backup copy" : "starting with empty preferences";
        log.Warning($"preferences file {full} is damaged: {realProblem}; {aside}; {outcome}");
        // Dirty, so the values in use are written back at the end of the first frame and the next
        // start finds a good file. If the damaged file could not be moved aside, that save
        // overwrites it rather than making it the backup.
        return new PreferenceStore(backup ?? new Dictionary<string, int>(StringComparer.Ordinal), full, log, disk)
        {
            IsDirty = true,
            _realFileIsGood = false,
        };
    }

    /// <summary>
    /// Where the game keeps its preferences unless told otherwise:
    /// <c>$XDG_CONFIG_HOME/ironwing/prefs.json</c>, else <c>~/.config/ironwing/prefs.json</c>.
    /// </summary>
    public static string DefaultPath() =>
        DefaultPath(
            Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData) : null);

    internal static string DefaultPath(string? xdgConfigHome, string? home, string? windowsAppData = null)
    {
        string folder;
        // The convention ignores a relative value.
        if (!string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathRooted(xdgConfigHome))
        {
            folder = xdgConfigHome;
        }
        else if (!string.IsNullOrEmpty(windowsAppData))
        {
            folder = windowsAppData;
        }
        else if (!string.IsNullOrEmpty(home))
        {
            folder = Path.Combine(home, ".config");
        }
        else
        {
            // No home at all (a bare service account): beside the game.
            folder = AppContext.BaseDirectory;
        }
        return Path.Combine(folder, "ironwing", "prefs.json");
    }

    /// <summary>The file the store saves to; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Something changed since the last save that reached the disk.</summary>
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        _values[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every key and value, in key order (a recording keeps the values a level started with).</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Snapshot() =>
        [.. _values.OrderBy(p => p.Key, StringComparer.Ordinal)];

    /// <summary>
    /// Writes the store to its file if anything changed. A failure is logged (once for each
    /// distinct failure) and the values stay in memory, still dirty, to be tried again next time.
    /// </summary>
    public void Save()
    {
        if (!IsDirty)
        {
            return;
        }
        if (FilePath is null)
        {
            IsDirty = false;
            return;
        }
        byte[] bytes = PrefsJson.Serialize(_values);
        if (_savedBytes is not null && bytes.AsSpan().SequenceEqual(_savedBytes))
        {
            IsDirty = false;
            return;
        }
        try
        {
            Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string failure = $"could not save preferences to {FilePath}: {e.Message}";
            if (failure != _lastFailure)
            {
                _lastFailure = failure;
                _log?.Error(failure);
            }
            return;
        }
        _lastFailure = null;
        _savedBytes = bytes;
        _realFileIsGood = true;
        IsDirty = false;
    }

    private void Write(byte[] bytes)
    {
        string real = FilePath!;
        string folder = Path.GetDirectoryName(real)!;
        if (_disk.KindOf(folder) == PathKind.Missing)
        {
            _disk.CreateFolder(folder);
        }

        string temp = TempPath(real);
        try
        {
            _disk.WriteNewFlushed(temp, bytes);

            if (_realFileIsGood && _disk.KindOf(real) == PathKind.RegularFile)
            {
                // The old file becomes the backup by a copy renamed into place, then the temp file
                // is renamed over the real one. Each rename is atomic, so at every moment both the
                // real file and the backup are whole saves (a kill never leaves either missing).
                string backupTemp = BackupTempPath(real);
                _disk.CopyFlushed(real, backupTemp);
                _disk.Move(backupTemp, BackupPath(real), overwrite: true);
                _disk.Move(temp, real, overwrite: true);
            }
            else
            {
                _disk.Move(temp, real, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(_disk, temp);
            throw;
        }
        // Until the folder is flushed the renames may not survive a power cut: only then has
        // the save reached the disk.
        _disk.FlushFolder(folder);
    }

    private const string Missing = "missing";

    /// <summary>Reads and parses a file; null with the problem when it is missing, unreadable or damaged.</summary>
    private static Dictionary<string, int>? ReadFile(IStoreDisk disk, string path, out string problem)
    {
        byte[] data;
        try
        {
            if (disk.KindOf(path) == PathKind.Missing)
            {
                problem = Missing;
                return null;
            }
            using var stream = disk.OpenRead(path);
            // Read at most one byte past the limit: the length may change under us.
            data = new byte[(int)Math.Min(stream.Length, PrefsJson.MaxFileBytes) + 1];
            int total = 0;
            int n;
            while (total < data.Length && (n = stream.Read(data, total, data.Length - total)) > 0)
            {
                total += n;
            }
            if (total > PrefsJson.MaxFileBytes)
            {
                problem = $"it is larger than {PrefsJson.MaxFileBytes / (1024 * 1024)} MiB ({stream.Length} bytes)";
                return null;
            }
            Array.Resize(ref data, total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
            return null;
        }
        return PrefsJson.TryParse(data, out problem);
    }

    /// <summary>Renames a damaged file to the first free <c>.damaged-N</c> name; says what happened.</summary>
    private static string KeepAside(IStoreDisk disk, string path)
    {
        try
        {
            for (int n = 1; n < 10_000; n++)
            {
                string aside = $"{path}.damaged-{n}";
                if (disk.KindOf(aside) != PathKind.Missing)
                {
                    continue;
                }
                try
                {
                    // Without overwrite this never replaces a file that appeared meanwhile.
                    disk.Move(path, aside, overwrite: false);
                    return $"kept it as {aside}";
                }
                catch (IOException) when (disk.KindOf(aside) != PathKind.Missing && disk.KindOf(path) != PathKind.Missing)
                {
                    // Taken between the check and the move; try the next name.
                }
            }
            return "could not keep it aside: no free name";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not keep it aside ({e.Message})";
        }
    }

    private static string TempPath(string path) => path + ".tmp";

    private static string BackupTempPath(string path) => path + ".bak.tmp";

    private static string BackupPath(string path) => path + ".bak";

    private static void TryDelete(IStoreDisk disk, string path)
    {
        try
        {
            disk.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: saving deletes it again before writing.
        }
    }
}

/// <summary>The preferences path (or a file the store keeps beside it) names something other than a regular file.</summary>
public sealed class PreferencePathException(string message) : Exception(message);
