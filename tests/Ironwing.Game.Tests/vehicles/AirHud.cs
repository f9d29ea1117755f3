using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Game.Tests.vehicles;

/// <summary>
/// The game's gameplay scene with an air battle dropped in: the score keeper, the HUD with its
/// texts and four weapon icons, and the player's four-weapon jet.
/// </summary>
internal sealed class AirHud : IDisposable
{
    public AirHud(int totalEnemies = 3, int mode = 0)
    {
        Run = GamePlayRun.Playing();
        var rt = Run.Runtime;
        var scene = rt.Scenes.ActiveScene;

        Score = new GameManager();
        rt.AttachRoot(World.Obj("ScoreKeeper", Score), scene);

        var canvas = World.Obj("HUD", new Canvas());
        Kills = AddText(canvas, "Kills");
        Health = AddText(canvas, "Health");
        Reloading = AddText(canvas, "Reloading");
        Reloading.Enabled = false; // shown only while reloading
        Ammo = AddText(canvas, "Ammo");
        for (int n = 0; n < 4; n++)
        {
            var icon = World.Obj("Icon" + n, new Image());
            icon.SetActive(n == 0); // weapon 0's icon shows from the start
            canvas.AddChild(icon);
            Icons.Add(icon);
        }
        Ui = new GameUI
        {
            killedtext = Kills,
            healthtext = Health,
            Reloadingtext = Reloading,
            ammotext = Ammo,
            totalenemies = totalEnemies,
            weaponicons = Icons,
            buttonsound = AudioClip.Named("click"),
            Mode = mode,
        };
        canvas.AddComponent(Ui);
        canvas.AddComponent(new AudioSource());
        rt.AttachRoot(canvas, scene);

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
    public List<SceneObject> Icons { get; } = new();
    public SceneObject Player { get; }

    public WeaponController Weapons => Player.Part<WeaponController>();

    public InputState Input => Run.Runtime.Input;

    public void Step(int n = 1) => Run.Host.RunFrames(n);

    public IEnumerable<bool> IconsShown => Icons.Select(i => i.ActiveSelf);

    public int Clicks => Run.ClipsOn("/HUD").Count(c => c == "click");

    private static Text AddText(SceneObject canvas, string name)
    {
        var text = new Text();
        canvas.AddChild(World.Obj(name, text));
        return text;
    }

    public void Dispose() => Run.Dispose();
}
