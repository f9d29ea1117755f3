/*
 * Checks the rules that keep fights on foot fair, by running the game headless and reading the
 * soldiers, the weapons and the HUD model frame by frame. Most tests start from SoldiersAhead,
 * which sets up a quiet range with an invulnerable player and a row of soldiers 30 m in front, and
 * then drive the view, the trigger or the player's position themselves. Settings have to be
 * written in the callback given to the run, before the scene plays. The exceptions are the
 * difficulty test, which opens the ordinary range, the settings test, which clicks through the
 * main menu, and the last class, which plays real levels.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.Shooter;

namespace Ironwing.Game.Tests.onfoot;

/// <summary>What makes the fight on foot fair for a person: the one difficulty, the soldiers' manners, the aim help and the HUD's cues.</summary>
public sealed class FootFairnessTests
{
    /// <summary>
    /// A stored settings value wins over the old key, and 7 there still counts as Hard. The old key
    /// is consulted only when the settings one is absent, and its out-of-range -3 gives Normal, not
    /// Easy.
    /// </summary>
    [Theory]
    // settings screen's key, soldiers' old key → the difficulty in play
    [InlineData(null, null, Difficulty.Normal)]
    [InlineData(null, 0, Difficulty.Easy)]
    [InlineData(2, null, Difficulty.Hard)]
    [InlineData(0, 2, Difficulty.Easy)]
    [InlineData(7, 2, Difficulty.Hard)]
    [InlineData(null, -3, Difficulty.Normal)]
    public void One_difficulty_for_the_game_the_old_soldier_key_counting_only_without_the_settings_one(int? joined, int? old, Difficulty expected)
    {
        using var run = RangeRun.Open(p =>
        {
            // Null leaves the key unwritten, which is a different case from storing 0, the value
            // for Easy.
            if (joined is { } j)
            {
                p.SetInt(FlightSettings.DifficultyKey, j);
            }
            if (old is { } o)
            {
                p.SetInt(SoldierAI.DifficultyKey, o);
            }
        });
        Assert.Equal(expected, GameDifficulty.Load(run.Prefs));
        Assert.Equal(expected, FlightSettings.Load(run.Prefs).Difficulty);
        run.RunSeconds(0.5);
        // The loaded setting must also reach the live scene: the soldier's tuning and the player's
        // limit on simultaneous attackers both follow from it.
        Assert.Equal(SoldierAI.ForDifficulty(expected), run.Runtime.FindComponent<SoldierAI>()!.Tuning);
        Assert.Equal(SoldierAI.ForDifficulty(expected).Engage, run.Player().Attackers.Limit);
    }

    [Theory]
    [InlineData(Difficulty.Easy)]
    [InlineData(Difficulty.Normal)]
    [InlineData(Difficulty.Hard)]
    public void Soldiers_wait_a_reaction_warn_before_each_burst_and_only_so_many_fire_at_once(Difficulty difficulty)
    {
        using var run = SoldiersAhead(difficulty, 4, out var soldiers);
        var tuning = SoldierAI.ForDifficulty(difficulty);
        int most = 0;
        var sawAt = new double[soldiers.Count];
        var firstShot = new double[soldiers.Count];
        var armedSince = new double[soldiers.Count];
        // NaN stands for "not yet" in these three arrays, since 0 would be a valid time.
        Array.Fill(sawAt, double.NaN);
        Array.Fill(firstShot, double.NaN);
        Array.Fill(armedSince, double.NaN);
        var shots = new int[soldiers.Count];
        var unwarned = new List<string>();
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            run.Host.Step();
            double now = run.Runtime.Time.Now;
            // The highest number threatening in one frame. It is later compared for equality with
            // the limit, so the soldiers must reach it as well as respect it; with four of them, a
            // limit above 4 could not pass.
            most = Math.Max(most, soldiers.Count(s => s.Threatening));
            for (int i = 0; i < soldiers.Count; i++)
            {
                var s = soldiers[i];
                if (s.SeesPlayer && double.IsNaN(sawAt[i]))
                {
                    sawAt[i] = now;
                }
                // ShotsFired only counts up, so a rise since the last frame means a new shot. This
                // check has to come before armedSince is updated below: a soldier who stops
                // threatening in the frame of his last shot is still judged by the warning that
                // preceded it. The tolerance of 1.5 frames is 0.025 s.
                if (s.ShotsFired > shots[i])
                {
                    // Every shot comes out of a burst that was warned of (up to the frame before) for the whole warning time.
                    if (double.IsNaN(armedSince[i]) || now - armedSince[i] < tuning.Warning - 1.5 / 60)
                    {
                        unwarned.Add($"soldier {i} fired {now - armedSince[i]:0.00} s after its warning");
                    }
                    if (double.IsNaN(firstShot[i]))
                    {
                        firstShot[i] = now;
                    }
                    shots[i] = s.ShotsFired;
                }
                // Cleared while not threatening, stamped on the first threatening frame and kept
                // from then on. A threat first seen at 3.00 s still reads 3.00 at 3.50, so a shot
                // then had 0.50 s of warning.
                armedSince[i] = !s.Threatening ? double.NaN : double.IsNaN(armedSince[i]) ? now : armedSince[i];
            }
        }
        Assert.Equal(tuning.Engage, most);
        Assert.Empty(unwarned);
        for (int i = 0; i < soldiers.Count; i++)
        {
            Assert.False(double.IsNaN(firstShot[i]), $"soldier {i} never fired");
            // The margin allows for a shortened reaction and late sighting: a reaction of 1 s
            // would require at least 0.60 s. A soldier who fired without ever seeing the player
            // leaves NaN here, the comparison is false and the test fails.
            Assert.True(firstShot[i] - sawAt[i] >= tuning.Reaction * 0.85 - 0.25, $"soldier {i}: first shot {firstShot[i] - sawAt[i]:0.00} s after seeing the player");
        }
    }

    [Fact]
    public void A_soldier_finds_a_player_who_stays_put_and_starts_again_when_he_moves()
    {
        // Each call opens its own range, so the two counts share no state and differ only in
        // whether the player moves.
        int Hits(bool moves)
        {
            using var run = SoldiersAhead(Difficulty.Normal, 1, out var soldiers);
            var player = run.Player();
            var soldier = soldiers[0];
            var home = player.Transform.Position;
            int bursts = 0;
            bool armed = false;
            for (int frame = 0; frame < 60 * 40; frame++)
            {
                run.Host.Step();
                // True only on the frame a threat begins, since armed still holds the previous
                // frame's value. The player goes to -2.5 m first and then alternates sides, always
                // measured from home, so he does not drift away.
                if (soldier.Threatening && !armed && moves)
                {
                    // A couple of metres aside before each burst, as a player on the move.
                    player.Transform.Position = home + new Vector3(++bursts % 2 == 0 ? 2.5f : -2.5f, 0, 0);
                }
                armed = soldier.Threatening;
            }
            // Enough shots must be fired for the comparison of hits to mean something.
            Assert.True(soldier.ShotsFired > 40, $"{soldier.ShotsFired} shots");
            return soldier.ShotsHit;
        }
        int still = Hits(moves: false), moving = Hits(moves: true);
        // Strictly more than double: 11 against 5 passes, 10 against 5 does not, nor does 0
        // against 0.
        Assert.True(still > 2 * moving, $"{still} hits on a player standing still, {moving} on one moving");
    }

    [Theory]
    // aim help setting, the demo bot playing → the pistol's shots 3 degrees off a soldier's chest hit
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Aim_help_bends_a_near_miss_to_the_soldier_unless_switched_off_or_the_bot_plays(bool assist, bool bot, bool hits)
    {
        using var run = SoldiersAhead(Difficulty.Normal, 1, out var soldiers, p => FootSettings.SetAimAssist(p, assist));
        var player = run.Player();
        run.Obj("/Player").GetComponent<ShooterBot>()!.Enabled = bot;
        var soldier = soldiers[0];
        var damage = soldier.GetComponent<CharacterDamage>()!;
        soldier.Enabled = false; // a still target that does not fall
        damage.hitPoints = 1e6f;
        var weapons = player.PlayerWeapons!;
        int before = weapons.CharacterHits;
        for (int shot = 0; shot < 6; shot++)
        {
            // Level, 3 degrees to the side of the chest, 30 m off.
            var to = soldier.Transform.Position + new Vector3(0, 1.2f, 0) - player.View!.Transform.Position;
            // Yaw 0 looks along +Z and grows towards +X. Three degrees at 30 m puts the shot about
            // 1.6 m beside the chest, a clear miss unless it is bent.
            float yaw = MathF.Atan2(to.X, to.Z) * 180 / MathF.PI + 3;
            float pitch = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * 180 / MathF.PI;
            player.View.LookAt(yaw, pitch);
            run.Host.Step();
            run.Tap(PlayerWeapons.FireInput);
            run.RunSeconds(0.4);
            // Switched on again after each shot, so that the next one is also fired with the bot
            // enabled.
            if (bot)
            {
                run.Obj("/Player").GetComponent<ShooterBot>()!.Enabled = true;
            }
        }
        int hit = weapons.CharacterHits - before;
        // One stray shot is tolerated either way: five of six must hit with help, at most one
        // without.
        Assert.True(hits ? hit >= 5 : hit <= 1, $"{hit} hits of 6, soldier at {damage.hitPoints} hit points");
    }

    [Theory]
    [InlineData(true, 0.45f)]
    [InlineData(false, 1f)]
    public void A_stick_turns_the_view_slower_over_a_soldier_with_aim_help(bool assist, float share)
    {
        using var run = SoldiersAhead(Difficulty.Normal, 1, out var soldiers, p => FootSettings.SetAimAssist(p, assist));
        var view = run.Player().View!;
        soldiers[0].Enabled = false;
        // Aims the given number of degrees beside the chest, then returns how far one frame of
        // slight stick turns the view.
        float Turn(float yaw)
        {
            var to = soldiers[0].Transform.Position + new Vector3(0, 1.2f, 0) - view.Transform.Position;
            view.LookAt(MathF.Atan2(to.X, to.Z) * 180 / MathF.PI + yaw, MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * 180 / MathF.PI);
            run.Host.Step();
            // Read after the frame that settles the new aim, so only the stick's turn is measured.
            float before = view.Yaw;
            run.Runtime.Input.SetAxis(FpsCamera.LookXInput, 0.05f);
            run.Host.Step();
            run.Runtime.Input.SetAxis(FpsCamera.LookXInput, float.NaN);
            return view.Yaw - before;
        }
        // Twenty degrees off is nearly 11 m beside the soldier at this range, so that turn serves
        // as the unslowed reference.
        float over = Turn(0), beside = Turn(20);
        // Also keeps the division below from running on zero.
        Assert.True(beside > 0);
        Assert.Equal(share, over / beside, 2);
    }

    [Fact]
    public void The_hud_points_the_way_to_a_soldier_behind_warns_of_low_health_and_asks_for_a_reload()
    {
        using var run = SoldiersAhead(Difficulty.Normal, 1, out var soldiers);
        var player = run.Player();
        player.invulnerable = true;
        var hud = run.Obj("/Player").GetComponent<ShooterHud>()!.Model;
        // Turned away: no marker, an arrow straight behind with the distance.
        player.View!.LookAt(180, 0);
        run.RunSeconds(0.6);
        Assert.Equal(0, hud.MarkerCount);
        // Single throws unless exactly one arrow points to a soldier.
        var arrow = Enumerable.Range(0, hud.ArrowCount).Select(hud.Arrow).Single(a => a.Kind == FootArrowKind.Soldier);
        // Straight behind may come out near +180 or -180, hence the absolute value.
        Assert.InRange(Math.Abs(arrow.Angle), 170, 180);
        Assert.InRange(arrow.Distance, 28, 32);
        Assert.False(hud.LowHealth);
        Assert.Equal("", hud.AmmoPrompt);
        // Facing it: the marker, no arrow.
        player.View.LookAt(0, 0);
        run.RunSeconds(0.6);
        Assert.Equal(1, hud.MarkerCount);
        Assert.DoesNotContain(Enumerable.Range(0, hud.ArrowCount).Select(hud.Arrow), a => a.Kind == FootArrowKind.Soldier);
        // Hurt and nearly out of rounds: the warning and the prompt; out of everything: the change of weapon.
        player.hitPoints = 20;
        // Without this the player could heal above the low-health threshold while frames run.
        player.RegenRate = 0;
        var pistol = player.PlayerWeapons!.Current!;
        pistol.ammo = 2;
        run.Host.Step();
        Assert.True(hud.LowHealth);
        Assert.Equal(FootHudModel.ReloadPrompt, hud.AmmoPrompt);
        // The loaded rounds and the spare magazines must both be gone; with magazines left, the
        // prompt would be about reloading.
        pistol.ammo = 0;
        pistol.magazines = 0;
        run.Host.Step();
        Assert.Equal(FootHudModel.NoAmmoPrompt, hud.AmmoPrompt);
    }

    [Fact]
    public void Aim_help_is_on_until_switched_off_on_the_settings_screen()
    {
        using var menu = GamePlayRun.Open(scene: "MainMenu");
        menu.Host.RunFrames(2);
        Assert.True(FootSettings.AimAssist(menu.Prefs));
        // The button's label states the current setting, so each click is addressed by the state
        // it is about to leave.
        menu.Click("SETTINGS");
        menu.Click("FLIGHT");
        menu.Click("AIM HELP ON");
        Assert.False(FootSettings.AimAssist(menu.Prefs));
        Assert.True(menu.HasButton("AIM HELP OFF"));
        menu.Click("AIM HELP OFF");
        Assert.True(FootSettings.AimAssist(menu.Prefs));
    }

    /// <summary>The range without its patrols, the player standing, and soldiers 30 m ahead of it facing it, a few metres apart.</summary>
    private static GamePlayRun SoldiersAhead(Difficulty difficulty, int count, out List<SoldierAI> soldiers, Action<PreferenceStore>? prefs = null)
    {
        var run = RangeRun.Load(p =>
        {
            p.SetInt(FlightSettings.DifficultyKey, (int)difficulty);
            prefs?.Invoke(p);
        });
        // Done before the first frame is stepped, so that the spawner adds no patrols to the
        // soldiers placed below.
        run.Runtime.FindComponent<NpcSpawner>(includeInactive: true)!.Count = 0;
        run.Host.Step();
        var player = run.Player();
        player.invulnerable = true;
        // Off to the side of the firing line, clear of its boards and blocks.
        player.Transform.Position = new Vector3(-35, 0, -34);
        player.View!.LookAt(0, 0);
        var template = GamePlayRun.SceneSource().GetTemplate("Soldier");
        soldiers = new List<SoldierAI>();
        for (int i = 0; i < count; i++)
        {
            // Centres the row on the player, 3 m apart: four soldiers stand at x offsets -4.5,
            // -1.5, 1.5 and 4.5, a single one straight ahead at 0.
            var at = player.Transform.Position + new Vector3((i - (count - 1) / 2f) * 3, 0, 30);
            // Half a turn of yaw makes them face back along -Z, towards the player.
            soldiers.Add(run.Runtime.Instantiate(template, at, Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0)).GetComponent<SoldierAI>()!);
        }
        run.Host.Step();
        return run;
    }
}

/// <summary>The HUD on foot in the real levels: what the current step asks, where it is, and the way to it.</summary>
public sealed class FootHudLevelTests
{
    [Theory]
    // level index, mode → the first step's kind on the HUD
    [InlineData(0, 1, FootObjectiveKind.Reach)]
    [InlineData(3, 1, FootObjectiveKind.Target)]
    [InlineData(32, 3, FootObjectiveKind.Reach)]
    public void The_hud_marks_the_current_step_and_points_the_way_when_it_is_out_of_view(int index, int mode, FootObjectiveKind kind)
    {
        using var run = GamePlayRun.Playing(index, p => p.SetInt(PrefKeys.Mode, mode));
        var hud = run.Runtime.FindComponent<ShooterHud>()!.Model;
        // The first step may take a while to appear, so the HUD is polled for up to 20 seconds of
        // play.
        Assert.True(run.Host.RunUntil(() => hud.ObjectiveKind != FootObjectiveKind.None, 60 * 20), "no step shown");
        Assert.Equal(kind, hud.ObjectiveKind);
        run.Host.Step();
        var view = run.Runtime.FindComponent<FpsCamera>()!;
        // Looking back the way it came: the step is off screen and an arrow on the ring points to it.
        view.LookAt(view.Yaw + 180, 0);
        run.Host.Step();
        Assert.False(hud.ObjectiveOnScreen);
        var arrow = Enumerable.Range(0, hud.ArrowCount).Select(hud.Arrow).Single(a => a.Kind == FootArrowKind.Objective);
        Assert.InRange(arrow.Distance, hud.ObjectiveDistance - 1, hud.ObjectiveDistance + 1);
        // Only the rear half is required, because the step need not have been dead ahead before
        // the view was turned round.
        Assert.True(Math.Abs(arrow.Angle) > 90, $"arrow at {arrow.Angle:0} degrees");
    }
}
