/*
 * Checks key rebinding from three sides: the bindings file on disk, the KeyBindings object that
 * changes it, and the input a running game sees. Each test works in its own temporary folder and
 * passes only the preference path, from which the program finds the bindings file. A test that
 * writes that file must do so before the runtime is configured, since it is read during set-up.
 * ContentMap supplies the default keys to compare with.
 */
using Ironwing.Engine;

namespace Ironwing.EndToEnd.Tests.App;

/// <summary>The player's own keys: kept beside the preference file, read back by the next run, driving replays.</summary>
public sealed class KeyBindingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironwing-keys-" + Guid.NewGuid().ToString("N"));

    public KeyBindingTests()
    {
        Directory.CreateDirectory(_dir);
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    private string BindingsPath => Path.Combine(_dir, "prefs.bindings.json");

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The caller disposes the session. The list stays live: the sink goes on adding warnings after
    /// this returns.
    /// </summary>
    private (GameSession Session, List<string> Warnings) Open(params string[] args)
    {
        var options = CommandLine.Parse(["--headless", "--prefs", PrefsPath, .. args]);
        var content = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder");
        var warnings = new List<string>();
        var session = GameSession.Create(options, content, new StringWriter());
        // Warnings of set-up went out before this sink; the bindings file is read again to count them.
        session.Runtime.Log.AddSink(e =>
        {
            if (e.Level == LogLevel.Warning)
            {
                warnings.Add(e.Text);
            }
        });
        return (session, warnings);
    }

    private static List<InputBinding> ContentMap() =>
        InputMap.Load(Path.Combine(ContentLocator.Find(null)!, "input.yaml"));

    /// <summary>
    /// Each row is a file and a part of its warning. The fifth has a good Fire1 entry beside a bad
    /// Jump key, and the test still expects default keys for both, so one bad entry discards the
    /// whole file.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "{ \"inputs\": { \"Fire1\": ", "not JSON" },
        { "[1, 2]", "expected an object" },
        { "{ \"inputs\": { \"Fire 9\": { \"keys\": [\"k\"] } } }", "unknown input 'Fire 9'" },
        { "{ \"inputs\": { \"Fire1\": { \"keys\": [\"kk\"] } } }", "unknown key \"kk\"" },
        { "{ \"inputs\": { \"Fire1\": { \"keys\": [\"k\"] }, \"Jump\": { \"keys\": [7] } } }", "unknown key 7" },
        { "{ \"inputs\": { \"Fire1\": { \"gamepad\": \"turbo\" } } }", "unknown gamepad control 'turbo'" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_bindings_file_leaves_the_default_keys_with_one_warning(string text, string why)
    {
        File.WriteAllText(BindingsPath, text);
        var log = new List<(LogLevel, string)>();
        var options = CommandLine.Parse(["--headless", "--prefs", PrefsPath]);
        var rt = new GameRuntime();
        // The sink must be attached before Configure, which reads the bindings file, or the
        // warning would be missed; Open adds its sink too late for this.
        rt.Log.AddSink(e => log.Add((e.Level, e.Text)));
        GameSetup.Configure(rt, ContentLocator.Find(null)!, options.PrefsPath);

        var warning = Assert.Single(log, l => l.Item1 == LogLevel.Warning);
        Assert.Contains(why, warning.Item2);
        Assert.Contains("using the default keys", warning.Item2);
        foreach (var b in ContentMap())
        {
            Assert.Equal(b.Keys, rt.Input.Bindings[b.Name].Keys);
            Assert.Equal(b.Gamepad, rt.Input.Bindings[b.Name].Gamepad);
        }
        // Nothing is thrown away: the player's file stays as it was until they change a key.
        Assert.Equal(text, File.ReadAllText(BindingsPath));
    }

    [Fact]
    public void Rebinding_refuses_a_taken_key_keeps_companions_survives_a_restart_and_reset_restores_the_map()
    {
        var (session, _) = Open();
        var keys = session.Runtime.Input.KeyBindings!;
        using (session)
        {
            // A refused rebind returns the name of the input that holds the key, and null means it
            // was done. Here w already belongs to Vertical.
            Assert.Equal("Vertical", keys.RebindKey("Fire1", negative: false, slot: 0, "w"));
            Assert.Equal("Switch weapon", keys.RebindKey("Fire1", negative: false, slot: 0, "tab"));
            Assert.Equal("Pause", keys.RebindKey("Fire1", negative: false, slot: 0, "p"));
            // The three refusals above must have written nothing.
            Assert.False(File.Exists(BindingsPath));
            Assert.Null(keys.RebindKey("Fire1", negative: false, slot: 0, "n"));
            Assert.Null(keys.RebindKey("Horizontal", negative: true, slot: 0, "h"));
            Assert.Null(keys.RebindGamepad("Switch camera", "dpad left"));
            Assert.Equal("Fire1", keys.RebindGamepad("Switch weapon", "right trigger"));
            // Throttle and its buttons share left shift in the map, and may go on sharing keys.
            Assert.Null(keys.RebindKey("xbox y button", negative: false, slot: 0, "u"));
            Assert.Null(keys.RebindKey("Throttle", negative: false, slot: 0, "u"));
            Assert.Empty(keys.Conflicts());
            // Only slot 0 was replaced; mouse 0 in the next slot stays.
            Assert.Equal(["n", "mouse 0"], session.Runtime.Input.Bindings["Fire1"].Keys);
        }

        // A second session on the same preference path stands for a restart: it can know the new
        // keys only from the file.
        var (again, warnings) = Open();
        using (again)
        {
            var b = again.Runtime.Input.Bindings;
            Assert.Equal(["n", "mouse 0"], b["Fire1"].Keys);
            Assert.Equal(["h", "left"], b["Horizontal"].NegativeKeys);
            Assert.Equal("dpad left", b["Switch camera"].Gamepad);
            Assert.Equal(["u", "r"], b["Throttle"].Keys);
            Assert.Empty(warnings);

            again.Runtime.Input.KeyBindings!.Reset();
            // Reset deletes the file and also puts the map's keys back into the running session,
            // which the loop reads through the same b.
            Assert.False(File.Exists(BindingsPath));
            foreach (var d in ContentMap())
            {
                Assert.Equal(d.Keys, b[d.Name].Keys);
                Assert.Equal(d.NegativeKeys, b[d.Name].NegativeKeys);
                Assert.Equal(d.Gamepad, b[d.Name].Gamepad);
            }
        }
    }

    [Fact]
    public void A_file_that_puts_two_inputs_on_one_key_is_read_and_the_clash_shown()
    {
        // Tab is already the key of Switch weapon in the map. RebindKey refuses such a clash, but
        // a file that holds one is accepted and Conflicts reports it.
        File.WriteAllText(BindingsPath, "{ \"inputs\": { \"Switch camera\": { \"keys\": [\"tab\"] } } }");
        var (session, _) = Open();
        using (session)
        {
            var clash = Assert.Single(session.Runtime.Input.KeyBindings!.Conflicts());
            Assert.Equal("tab", clash.Key);
            Assert.Equal(["Switch weapon", "Switch camera"], clash.Inputs);
        }
    }

    [Fact]
    public void A_rebound_key_fires_the_cannon_in_a_replay_and_the_old_key_no_longer_does()
    {
        File.WriteAllText(BindingsPath, "{ \"inputs\": { \"Fire1\": { \"keys\": [\"n\"] } } }");
        var replay = Path.Combine(_dir, "fire.txt");
        File.WriteAllLines(replay, ["30 press left ctrl", "60 release left ctrl", "90 press n", "120 release n"]);
        var (session, _) = Open("--scene", "AirDuel", "--replay", replay);
        using (session)
        {
            var rt = session.Runtime;
            var host = new HeadlessHost(rt) { BeforeFrame = session.FrameInput(Replay.Load(replay)) };
            session.Start();
            // History adds up over the run, so the second count includes the first, which was 0.
            // The path check leaves out gunfire from sources not named Cannon.
            int Shots() => rt.Audio.History.Count(h => h.Clip.Name == "gunfire" && h.Source.SceneObject.Path.EndsWith("/Cannon", StringComparison.Ordinal));
            // 85 frames cover the whole hold of left ctrl, 30 to 60, and stop before n goes down
            // at 90.
            host.RunFrames(85);
            Assert.Equal(0, Shots());
            // 40 more make 125, past the release of n at 120.
            host.RunFrames(40);
            Assert.True(Shots() > 3, $"{Shots()} shots with n held");
        }
    }
}
