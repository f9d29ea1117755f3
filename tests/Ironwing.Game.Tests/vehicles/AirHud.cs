using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Game.Tests.vehicles;

/// <summary>
/// The game's gameplay scene, whose data carries the score keeper and the aircraft HUD, with the
/// player's four-weapon jet dropped in.
/// </summary>
internal sealed class AirHud : IDisposable
{
    public AirHud(int totalEnemies = 3)
    {
        Run = GamePlayRun.Playing();
        var rt = Run.Runtime;
        var scene = rt.Scenes.ActiveScene;

        // The scene's own score keeper and HUD; the kill text, which the scene leaves to the
        // level manager's counter, is added here to watch it.
        Score = Run.Obj("/AirCombat").GetComponent<GameManager>()!;
        Ui = Run.Obj("/AirHud").GetComponent<GameUI>()!;
        Kills = new Text();
        Run.Obj("/AirHud").AddChild(World.Obj("Kills", Kills));
        Ui.killedtext = Kills;
        Ui.totalenemies = totalEnemies;
        Health = Ui.healthtext!;
        Reloading = Ui.Reloadingtext!;
        Ammo = Ui.ammotext!;
        Icons = Ui.weaponicons;

        // The test's own jet stands in for the scene's.
        rt.Remove(Run.Obj("/Player"));
        Player = Jets.WithFourWeapons(Jets.Jet("Player", 0, new Vector3(0, 200, 0), player: true, hp: 150, extra: new PlayerDead()));
        rt.AttachRoot(Player, scene);
        Run.Host.Step();
        Run.Host.Step();
    }

    public GamePlayRun Run { get; }
    public GameManager Score { get; }
    public GameUI Ui { get; }
    public Text Kills { get; }
    public Text Health { get; }
    public Text Reloading { get; }
    public Text Ammo { get; }
    public List<SceneObject> Icons { get; }
    public SceneObject Player { get; }

    public WeaponController Weapons => Player.Part<WeaponController>();

    public InputState Input => Run.Runtime.Input;

    public void Step(int n = 1) => Run.Host.RunFrames(n);

    public IEnumerable<bool> IconsShown => Icons.Select(i => i.ActiveSelf);

    public int Clicks => Run.ClipsOn("/AirHud").Count(c => c == "click");

    public void Dispose()
    {
        Run.Dispose();
    }
}
