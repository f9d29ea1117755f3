/*
 * Checks a preference store against real files in a temporary folder. Some tests run a headless
 * game whose component sets values each frame and expect them on disk when the frame ends. Others
 * open a store directly and call Save themselves, to look at skipped writes and file permissions.
 * xUnit makes a new instance for each test, so each starts with an empty folder and Dispose
 * removes it.
 */
namespace Ironwing.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly PrefsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Writes the frame number every frame, like a counter the game keeps.</summary>
    private sealed class FrameCounter : Behaviour
    {
        protected internal override void OnUpdate()
        {
            // This value differs on each frame, so each frame has something new to save, while
            // "Mode" stays at 2 after the first.
            Prefs.SetInt("Game Type", (int)Time.FrameCount);
            Prefs.SetInt("Mode", 2);
        }
    }

    [Fact]
    public void EachFrameThatChangesAValueEndsWithItOnDisk_AndTheNextRunReadsIt()
    {
        var rt = PrefsFolder.StartGame(_folder.PrefsPath, new FrameCounter());
        var host = new HeadlessHost(rt);
        var seenBeforeFrame = new List<int>();
        host.BeforeFrame = frame =>
        {
            // No save has happened before frame 1, so there is no file to read yet. At frames 2, 3
            // and 4 the file holds the previous frame's number, which gives 1, 2, 3.
            if (frame > 1)
            {
                seenBeforeFrame.Add(PrefsFolder.ReadJson(_folder.PrefsPath)["Game Type"]);
            }
        };

        host.RunFrames(4);

        Assert.Equal(new[] { 1, 2, 3 }, seenBeforeFrame);
        Assert.Equal(new Dictionary<string, int> { ["Game Type"] = 4, ["Mode"] = 2 }, PrefsFolder.ReadJson(_folder.PrefsPath));
        // Checked before Quit, so the clean state comes from the save at the end of the frame and
        // not from one made while quitting.
        Assert.False(rt.Prefs.IsDirty);
        rt.Quit();

        // The previous good copy is the one before the last save.
        Assert.Equal(3, PrefsFolder.ReadJson(_folder.BackupPath)["Game Type"]);
        // The exact list also shows that no temporary file is left next to the two copies.
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, _folder.FileNames());

        var reader = new PrefsReader { Key = "Game Type" };
        var next = PrefsFolder.StartGame(_folder.PrefsPath, reader);
        new HeadlessHost(next).RunFrames(1);
        Assert.Equal(4, reader.SeenAtStart);
        Assert.Empty(next.Log.Entries);
    }

    [Fact]
    public void ASaveThatChangesNothingDoesNotWrite()
    {
        var store = PreferenceStore.Open(_folder.PrefsPath, new EngineLog());
        store.SetInt("Mode", 2);
        store.Save();
        // With the file gone, any later write would bring it back, so its absence at the end shows
        // that nothing was written.
        File.Delete(_folder.PrefsPath);

        store.SetInt("Mode", 2);
        store.Save();
        // Going to 3 and back to 2 leaves the store dirty although the values match the last save.
        // Save then clears the flag without writing.
        store.SetInt("Mode", 3);
        store.SetInt("Mode", 2);
        Assert.True(store.IsDirty);
        store.Save();

        Assert.False(store.IsDirty);
        Assert.False(File.Exists(_folder.PrefsPath));
    }

    [Fact]
    public void AFailingSaveLogsOnceKeepsTheValuesAndRecoversWhenTheDiskDoes()
    {
        // A file where the folder should be: creating the folder fails, even for root, which
        // read-only permissions would not stop.
        string blocked = Path.Combine(_folder.Root, "cfg");
        File.WriteAllText(blocked, "not a folder");
        string path = Path.Combine(blocked, "prefs.json");
        var rt = PrefsFolder.StartGame(path, new FrameCounter());
        var host = new HeadlessHost(rt);

        host.RunFrames(5);

        // Five frames fail to save, but the unchanged failure is logged once. The values stay in
        // memory and the store stays dirty, so later frames try again.
        var errors = PrefsFolder.Lines(rt, LogLevel.Error);
        Assert.Single(errors);
        Assert.Contains(path, errors[0].Text);
        Assert.True(rt.Prefs.IsDirty);
        Assert.Equal(5, rt.Prefs.GetInt("Game Type"));

        // With the blocking file gone, the next frame can create the folder and writes the current
        // value, 6.
        File.Delete(blocked);
        host.RunFrames(1);
        Assert.False(rt.Prefs.IsDirty);
        Assert.Equal(6, PrefsFolder.ReadJson(path)["Game Type"]);

        // After a success the same failure is news again.
        Directory.Delete(blocked, recursive: true);
        File.WriteAllText(blocked, "not a folder");
        host.RunFrames(3);
        Assert.Equal(2, PrefsFolder.Lines(rt, LogLevel.Error).Count);
        Assert.Equal(errors[0].Text, PrefsFolder.Lines(rt, LogLevel.Error)[1].Text);
        Assert.Empty(PrefsFolder.Lines(rt, LogLevel.Warning));
    }

    [Fact]
    public void FilesAreOwnerOnlyAndAMissingFolderIsCreatedOwnerOnly()
    {
        // Unix file modes are not supported on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode folder = file | UnixFileMode.UserExecute;
        string configDir = Path.Combine(_folder.Root, "config", "ironwing");
        string path = Path.Combine(configDir, "prefs.json");
        var store = PreferenceStore.Open(path, new EngineLog());

        store.SetInt("Mode", 1);
        store.Save();
        // The second save is what produces the .bak file whose mode is checked below.
        store.SetInt("Mode", 2);
        store.Save();

        Assert.Equal(folder, File.GetUnixFileMode(configDir));
        Assert.Equal(folder, File.GetUnixFileMode(Path.GetDirectoryName(configDir)!));
        Assert.Equal(file, File.GetUnixFileMode(path));
        Assert.Equal(file, File.GetUnixFileMode(path + ".bak"));

        // A file that someone else made readable to all is owner-only again after a save.
        File.SetUnixFileMode(path, file | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var reopened = PreferenceStore.Open(path, new EngineLog());
        reopened.SetInt("Mode", 3);
        reopened.Save();
        Assert.Equal(file, File.GetUnixFileMode(path));
    }

    [Theory]
    [InlineData("/xdg", "/home/pilot", "/xdg/ironwing/prefs.json")]
    [InlineData("", "/home/pilot", "/home/pilot/.config/ironwing/prefs.json")]
    [InlineData(null, "/home/pilot", "/home/pilot/.config/ironwing/prefs.json")]
    [InlineData("relative/config", "/home/pilot", "/home/pilot/.config/ironwing/prefs.json")]
    public void TheDefaultLocationFollowsTheDesktopConfigFolder(string? xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // Only an absolute config folder is used as given. An empty, null or relative one falls
        // back to .config under the home folder.
        Assert.Equal(expected, PreferenceStore.DefaultPath(xdg, home));
    }
}
