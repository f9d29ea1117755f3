/*
 * Checks how the preference store starts from files in every state listed here, both damaged and
 * merely unusual. Each test writes the preference file, its backup or a leftover temp file into
 * its own PrefsFolder, starts a game or opens the store, and then looks at the values read, the
 * log and the files left behind. Damage must give exactly one warning, a kept copy under a
 * numbered name, and values from the backup or none; the clean starts must give no warning and no
 * such copy.
 */
using System.Text;

namespace Ironwing.Engine.Tests.Prefs;

public sealed class DamagedPrefsFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so no case sees another's files.
    /// </summary>
    private readonly PrefsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Cases loops over the values of this enum, so a new member adds one case for every kind of
    /// damage.
    /// </summary>
    public enum Backup
    {
        None,
        Good,
        Damaged,
    }

    /// <summary>
    /// Problem is a piece of text the warning must contain. Names must be unique, since the test
    /// finds its row with Single. Some rows sit just past a limit: 2147483648 is one more than the
    /// largest int, and the huge file is 1,048,576 spaces plus 11 other characters, so 11 bytes
    /// over 1 MiB. In the bad UTF-8 row, 0xC3 opens a two-byte sequence that 0x28 cannot continue.
    /// </summary>
    private static readonly (string Name, byte[] Bytes, string Problem)[] Damage =
    {
        ("empty", Array.Empty<byte>(), "empty"),
        ("white space", "  \n"u8.ToArray(), "empty"),
        ("cut short", """{"Mode": 2, "Ta"""u8.ToArray(), "not valid JSON"),
        ("cut after a value", """{"Mode": 2"""u8.ToArray(), "not valid JSON"),
        ("not JSON", "Mode=2\n"u8.ToArray(), "not valid JSON"),
        ("an array", "[1, 2]"u8.ToArray(), "an array, not a JSON object"),
        ("a bare number", "7"u8.ToArray(), "a number, not a JSON object"),
        ("a string value", """{"Mode": "2"}"""u8.ToArray(), "\"Mode\" is a string, not an integer"),
        ("a fraction", """{"Mode": 2.5}"""u8.ToArray(), "\"Mode\" is not a 32-bit integer"),
        ("too big for 32 bits", """{"Mode": 2147483648}"""u8.ToArray(), "\"Mode\" is not a 32-bit integer"),
        ("a nested object", """{"Mode": {"x": 1}}"""u8.ToArray(), "\"Mode\" is an object"),
        ("null", """{"Mode": null}"""u8.ToArray(), "\"Mode\" is null"),
        ("a key twice", """{"Mode": 1, "Mode": 2}"""u8.ToArray(), "appears twice"),
        ("junk after the object", """{"Mode": 1} x"""u8.ToArray(), "not valid JSON"),
        ("zero bytes", new byte[64], "not valid JSON"),
        ("bad UTF-8", new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' }, "not valid UTF-8"),
        // Valid JSON, but no file of ours is ever this big; reading it all could stall the start.
        ("huge", Encoding.ASCII.GetBytes("{\"Mode\": 1" + new string(' ', 1 << 20) + "}"), "larger than 1 MiB"),
    };

    public static TheoryData<string, Backup> Cases()
    {
        var data = new TheoryData<string, Backup>();
        foreach (var d in Damage)
        {
            foreach (var b in Enum.GetValues<Backup>())
            {
                // Only the name is passed on, which keeps test names readable; the bytes are
                // looked up again in the test. 17 kinds of damage times 3 backup states give 51
                // cases.
                data.Add(d.Name, b);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGameStartsWithTheBackupOrEmpty_KeepsTheDamagedFileAside_AndWarnsOnce(string damage, Backup backup)
    {
        var (_, bytes, problem) = Damage.Single(d => d.Name == damage);
        File.WriteAllBytes(_folder.PrefsPath, bytes);
        // An earlier kept-aside file must survive.
        File.WriteAllText(_folder.PrefsPath + ".damaged-1", "earlier");
        if (backup == Backup.Good)
        {
            File.WriteAllText(_folder.BackupPath, """{"Mode": 7, "Game Type": 1}""");
        }
        else if (backup == Backup.Damaged)
        {
            // The closing brace is missing, so this backup cannot be used either and the outcome
            // must match having none.
            File.WriteAllText(_folder.BackupPath, """{"Mode": 7""");
        }
        var reader = new PrefsReader();

        var rt = PrefsFolder.StartGame(_folder.PrefsPath, reader);
        new HeadlessHost(rt).RunFrames(2);

        // Single also covers the damaged backup: two bad files still give one warning, and it
        // names the main file.
        var warning = Assert.Single(PrefsFolder.Lines(rt, LogLevel.Warning));
        Assert.Contains(_folder.PrefsPath, warning.Text);
        Assert.Contains(problem, warning.Text);
        Assert.Empty(PrefsFolder.Lines(rt, LogLevel.Error));
        Assert.Equal("earlier", File.ReadAllText(_folder.PrefsPath + ".damaged-1"));
        // With .damaged-1 taken, the copy must go to .damaged-2, byte for byte.
        Assert.Equal(bytes, File.ReadAllBytes(_folder.PrefsPath + ".damaged-2"));

        bool fromBackup = backup == Backup.Good;
        Assert.Equal(fromBackup ? 7 : 0, reader.SeenAtStart);
        // A missing key also reads as 0, so the value alone could not show whether the key was
        // there.
        Assert.Equal(fromBackup, reader.SeenKey);

        // The values in use were written back, so the next start is clean, and the good backup
        // was not replaced by the damaged file.
        var log = new EngineLog();
        // A second open with a fresh log stands for the next start; an empty log shows that it
        // found nothing damaged.
        var next = PreferenceStore.Open(_folder.PrefsPath, log);
        Assert.Empty(log.Entries);
        Assert.Equal(fromBackup ? 7 : 0, next.GetInt("Mode"));
        if (fromBackup)
        {
            Assert.Equal(7, PrefsFolder.ReadJson(_folder.BackupPath)["Mode"]);
        }
    }

    [Fact]
    public void AFileDamagedAgainIsKeptUnderTheNextFreeName()
    {
        for (int round = 1; round <= 3; round++)
        {
            File.WriteAllText(_folder.PrefsPath, $"damage {round}");
            var log = new EngineLog();
            // Save puts a good file back in place, and the next round overwrites it with new
            // damage.
            PreferenceStore.Open(_folder.PrefsPath, log).Save();
            Assert.Single(log.Entries);
        }

        Assert.Equal("damage 1", File.ReadAllText(_folder.PrefsPath + ".damaged-1"));
        Assert.Equal("damage 2", File.ReadAllText(_folder.PrefsPath + ".damaged-2"));
        Assert.Equal("damage 3", File.ReadAllText(_folder.PrefsPath + ".damaged-3"));
    }

    /// <summary>
    /// A null means that the file does not exist. The main file wins over the backup (3, not 9), a
    /// temp file is never read for values (3, not 4), and a byte order mark, odd spacing and a
    /// negative number are all accepted.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, int> CleanStarts() => new()
    {
        // name, prefs.json, prefs.json.bak, prefs.json.tmp, expected "Mode"
        { "nothing yet", null, null, null, 0 },
        { "a good file", """{"Mode": 3}""", """{"Mode": 9}""", null, 3 },
        { "a hand-edited file", "\uFEFF{\n  \"Mode\" : -4 ,\"Tank2\":5\r\n}\n\n", null, null, -4 },
        { "the leftover of a killed save", """{"Mode": 3}""", null, """{"Mode": 4, "Ta""", 3 },
        { "only the leftover of a killed first save", null, null, """{"Mo""", 0 },
        // Only left when a run stopped between keeping a damaged file aside and writing back.
        { "only the backup", null, """{"Mode": 9}""", null, 9 },
    };

    [Theory]
    [MemberData(nameof(CleanStarts))]
    public void StartsWithoutAWarning(string situation, string? real, string? bak, string? temp, int mode)
    {
        // The name only labels the case in the test results.
        _ = situation;
        WriteIf(_folder.PrefsPath, real);
        WriteIf(_folder.BackupPath, bak);
        WriteIf(_folder.TempPath, temp);
        var reader = new PrefsReader();

        var rt = PrefsFolder.StartGame(_folder.PrefsPath, reader);
        new HeadlessHost(rt).RunFrames(2);

        Assert.Empty(PrefsFolder.Lines(rt, LogLevel.Warning));
        Assert.Empty(PrefsFolder.Lines(rt, LogLevel.Error));
        Assert.Equal(mode, reader.SeenAtStart);
        // Holds for every row, so a leftover temp file must be gone after a start.
        Assert.False(File.Exists(_folder.TempPath));
        Assert.DoesNotContain(_folder.FileNames(), n => n.Contains("damaged", StringComparison.Ordinal));
    }

    private static void WriteIf(string path, string? text)
    {
        // Skipping null matters, because an empty file would count as damage while a missing one
        // does not.
        if (text is not null)
        {
            File.WriteAllText(path, text);
        }
    }
}
