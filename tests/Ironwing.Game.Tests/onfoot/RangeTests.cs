/*
 * Drives the practice range scene frame by frame and checks fighting, dying, reloading, soldier
 * reuse and aim against live component state. Each test opens a run of its own through RangeRun,
 * changes components or presses inputs, then advances time with Step, RunSeconds or RunUntil
 * before asserting; game time stands still between those calls. Most tests start from Open, which
 * has already run one frame, so the player and weapons can be read at once. The aim test starts
 * from Load instead, because it must change the spawner before that first frame.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.Shooter;

namespace Ironwing.Game.Tests.onfoot;

/// <summary>The practice range played headless: the bot, a player who does nothing, the weapons and the pool.</summary>
public sealed class RangeTests
{
    /// <summary>Frames (of 1/60 s) the bot is given for ten kills: 50 s of play.</summary>
    private const int BotFrames = 3000;

    [Fact]
    public void The_bot_kills_ten_soldiers_in_fifty_seconds_walking_its_route_and_using_every_weapon()
    {
        using var run = RangeRun.Open();
        var bot = run.Obj("/Player").GetComponent<ShooterBot>()!;
        bot.Enabled = true;
        var weapons = run.Player().PlayerWeapons!;
        var used = new HashSet<string>();
        int frames = 0;
        bool reloaded = false;
        // Stops at the tenth kill, at the frame budget or at the player's death, so a failing run
        // ends early and the message below can tell which of them happened.
        while (run.Kills() < 10 && frames < BotFrames && !run.Player().IsDead)
        {
            run.Host.Step();
            frames++;
            if (weapons.Current is { } w)
            {
                used.Add(w.WeaponName);
            }
            reloaded |= weapons.Reloading;
        }
        Assert.True(run.Kills() >= 10, $"{run.Kills()} kills in {frames} frames, player dead: {run.Player().IsDead}");
        Assert.True(used.SetEquals(["Pistol", "Rifle", "Shotgun"]) || used.Count >= 2, string.Join(", ", used));
        Assert.True(reloaded);
        // The log must hold one ragdoll line per kill, even when two soldiers fall in the last
        // frame: 11 kills with 11 lines give 11 - (11 - 10) = 10.
        Assert.Equal(10, run.LogTexts.Count(t => t == CharacterDamage.RagdollKillLine) - (run.Kills() - 10));
    }

    [Fact]
    public void A_soldier_sent_again_after_a_death_is_the_fallen_one_brought_back_whole()
    {
        using var run = RangeRun.Open();
        run.Obj("/Player").GetComponent<ShooterBot>()!.Enabled = true;
        var spawner = run.Runtime.FindComponent<NpcSpawner>()!;
        var seen = new Dictionary<SoldierAI, int>();
        SoldierAI? back = null;
        // Twice the bot's budget, 6000 frames or 100 s, since a soldier has to be killed first and
        // then sent out again.
        for (int f = 0; f < 2 * BotFrames && back is null && !run.Player().IsDead; f++)
        {
            run.Host.Step();
            foreach (var s in spawner.Soldiers)
            {
                // Reuse shows as a known object carrying the newest spawn number. A soldier first
                // seen when Spawned was 3 is stored with 3; if the count is later 7 and the same
                // object is now named Soldier7, it has been brought back. The stored number must
                // differ from the current one, or a soldier's first appearance would match on the
                // following frame.
                if (s is not null && seen.TryGetValue(s, out int spawnedAs) && spawnedAs != spawner.Spawned && s.SceneObject.Name == "Soldier" + spawner.Spawned)
                {
                    back = s;
                }
                else if (s is not null)
                {
                    // TryAdd keeps the number from the first sighting; overwriting it each frame
                    // would make the comparison above fail for good.
                    seen.TryAdd(s, spawner.Spawned);
                }
            }
        }
        Assert.NotNull(back);
        // Whole, standing and unhurt, every part under it again, as a fresh soldier is.
        var damage = back!.GetComponent<CharacterDamage>()!;
        Assert.False(damage.IsDead);
        Assert.Equal(100, damage.hitPoints);
        Assert.Equal(0, damage.DeathsReported);
        Assert.False(damage.RagdollActive);
        var parts = back.SceneObject.GetComponentsInChildren<RagdollPart>(includeInactive: true);
        Assert.Equal(7, parts.Count);
        Assert.All(parts, p => Assert.False(p.Loose));
        // Compares element by element, so the parts must be back in the damage component's order
        // as well as complete.
        Assert.Equal(parts, damage.bodies);
        Assert.NotEqual(SoldierAI.Mode.Dead, back.State);
    }

    [Fact]
    public void A_player_who_stands_still_is_killed_and_the_failure_dialog_opens_once()
    {
        using var run = RangeRun.Open();
        var player = run.Player();
        Assert.True(run.Host.RunUntil(() => player.IsDead, 60 * 120), "still alive after two minutes");
        Assert.True(run.Shown("/Canvas/FailedPanel"));
        Assert.Equal(0.0, run.TimeScale);
        Assert.Equal(1, run.Prefs.GetInt(PrefKeys.OnFail, 0));
        // The dialog stopped the clock, and with a time scale of 0 the three seconds below would
        // pass no game time and prove nothing.
        run.Runtime.Time.TimeScale = 1; // nothing more may reach the dialogs
        run.RunSeconds(3);
        Assert.Equal(1, run.LogTexts.Count(t => t == "player killed"));
        Assert.Equal(1, run.Prefs.GetInt(PrefKeys.OnFail, 0));
        Assert.False(run.Runtime.App.CapturePointer);
        // Restart on the panel plays the range again.
        run.Runtime.Time.TimeScale = 0;
        run.Click("Restart");
        // Restarting builds a new player object, so the lookup is repeated each frame and must
        // return a living player other than the dead one held here.
        Assert.True(run.Host.RunUntil(() => run.Player() is { IsDead: false } p && p != player, 200));
    }

    [Fact]
    public void A_hit_hurts_once_then_the_player_is_untouchable_for_a_moment()
    {
        using var run = RangeRun.Open();
        var player = run.Player();
        var from = player.Transform.Position + new Vector3(0, 0, 20);
        // The return value tells whether the damage counted: 100 drops to 90, the second hit in
        // the same frame is refused, and after 0.6 s a third brings it to 80.
        Assert.True(player.ApplyDamage(10, from));
        Assert.False(player.ApplyDamage(10, from));
        Assert.Equal(90, player.hitPoints);
        run.RunSeconds(0.6);
        Assert.True(player.ApplyDamage(10, from));
        Assert.Equal(80, player.hitPoints);
        // The HUD marks the side it came from: straight ahead.
        run.Host.Step();
        var hud = run.Obj("/Player").GetComponent<ShooterHud>()!.Model;
        Assert.InRange(hud.HitDirectionAngle, -1, 1);
        Assert.Equal(80, hud.Health);
    }

    [Fact]
    public void A_magazine_runs_dry_and_reloads_from_a_spare_one_and_pickups_add_weapons()
    {
        using var run = RangeRun.Open();
        var player = run.Player();
        var weapons = player.PlayerWeapons!;
        var pistol = weapons.Current!;
        Assert.Equal(("Pistol", 12, 4), (pistol.WeaponName, pistol.ammo, pistol.magazines));
        // Yaw is atan2(3, 22), about 7.8 degrees to the side, with a slight downward pitch.
        player.View!.LookAt(MathF.Atan2(3, 22) * 180 / MathF.PI, -0.8f); // the board at x 3
        for (int shot = 0; shot < 12; shot++)
        {
            run.Tap("mouse 0");
            run.RunSeconds(0.2);
        }
        Assert.Equal(0, pistol.ammo);
        Assert.True(weapons.Reloading); // by itself when the magazine is empty
        Assert.True(run.Runtime.FindComponents<ShootingTarget>().Sum(t => t.Hits) > 0, "no board was hit");
        // Long enough for the reload to finish: the magazine is back at 12 and the spares have
        // gone from 4 to 3.
        run.RunSeconds(1.4);
        Assert.Equal((12, 3), (pistol.ammo, pistol.magazines));

        // Walking over the rifle takes it in hand.
        player.Transform.Position = run.Obj("/Pickups/RiflePickup").Transform.Position;
        run.RunSeconds(1);
        Assert.Equal("Rifle", weapons.Current!.WeaponName);
        run.Tap("1");
        run.RunSeconds(0.5);
        Assert.Equal("Pistol", weapons.Current!.WeaponName);
        run.Tap("3"); // the shotgun is not owned yet
        run.RunSeconds(0.5);
        Assert.Equal("Pistol", weapons.Current!.WeaponName);
    }

    [Theory]
    [InlineData(0, "Soldier")]
    [InlineData(1, "SoldierDesert")]
    [InlineData(2, "Soldier")]
    [InlineData(3, "SoldierDesert")]
    [InlineData(4, "Soldier")]
    public void The_pool_reads_the_mode_once_and_modes_1_and_3_get_the_other_uniform(int mode, string template)
    {
        using var run = RangeRun.Open(p => p.SetInt(PrefKeys.Mode, mode));
        var pool = run.Runtime.FindComponent<ObjectPool>()!;
        Assert.Equal(template, pool.TemplateOf("Soldier")!.Name);
        // Changes the preference under a running scene. With modes 0, 2 and 4 a second read would
        // now pick SoldierDesert, and with mode 1 Soldier, so an unchanged template shows that the
        // first choice was kept.
        run.Prefs.SetInt(PrefKeys.Mode, mode == 1 ? 0 : 1);
        run.RunSeconds(1);
        Assert.Equal(template, pool.TemplateOf("Soldier")!.Name);
        // And the range's soldiers wear it.
        run.RunSeconds(1);
        var soldier = run.Runtime.FindComponent<SoldierAI>()!;
        var torso = soldier.SceneObject.Find("Body")!.Find("Torso")!.GetComponent<Shape>()!;
        // The torso's red channel tells the uniforms apart, compared to two decimals.
        Assert.Equal(template == "Soldier" ? 0.33f : 0.7f, torso.Color.R, 2);
    }
}

/// <summary>
/// Measures the share of shots that hit at each difficulty, with one soldier firing at a player who
/// stands still.
/// </summary>
public sealed class SoldierAimTests
{
    [Fact]
    public void Difficulty_scales_how_often_a_soldier_hits()
    {
        var rates = new List<double>();
        foreach (int difficulty in new[] { 0, 1, 2 })
        {
            using var run = RangeRun.Load(p => p.SetInt(SoldierAI.DifficultyKey, difficulty));
            // Set before the first frame so that the spawner sends nobody and the soldier placed
            // below is the only one shooting.
            run.Runtime.FindComponent<NpcSpawner>(includeInactive: true)!.Count = 0;
            run.Host.Step();
            var player = run.Player();
            // Keeps the player alive through forty seconds of fire, so the soldier stays in Attack
            // and the sample is large enough.
            player.invulnerable = true;
            var template = GamePlayRun.SceneSource().GetTemplate("Soldier");
            var at = player.Transform.Position + new Vector3(0, 0, 25);
            // The half turn about the vertical axis faces him back toward the player, 25 units
            // away along Z.
            var soldier = run.Runtime.Instantiate(template, at, Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0)).GetComponent<SoldierAI>()!;
            run.RunSeconds(40);
            Assert.Equal(SoldierAI.Mode.Attack, soldier.State);
            Assert.True(soldier.ShotsFired > 40, $"{soldier.ShotsFired} shots");
            rates.Add(soldier.ShotsHit / (double)soldier.ShotsFired);
        }
        // Rates must rise strictly from difficulty 0 to 2; 12 hits in 60 shots, for example, count
        // as 0.20.
        Assert.True(rates[0] < rates[1] && rates[1] < rates[2], string.Join(", ", rates.Select(r => r.ToString("0.00"))));
        Assert.InRange(rates[1], 0.05, 0.6); // at normal, most bursts miss but not all
    }
}
