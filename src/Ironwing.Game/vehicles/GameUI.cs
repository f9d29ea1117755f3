using System.Globalization;
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The air-combat heads-up display: kills out of the level's total, hit points, the icon of the
/// selected weapon, ammunition and reload progress. Also the P key (the gameplay controller's
/// pause), the game-over path to the failure dialog, and a pause screen of its own.
/// </summary>
public sealed class GameUI : Behaviour
{
    /// <summary>The scene the pause screen's "Main menu" asks for; the main menu's build index if there is none by that name.</summary>
    internal const string MainMenuName = "Mainmenu";

    [BoundByName]
    public Text? killedtext;
    [BoundByName]
    public Text? healthtext;
    [BoundByName]
    public Text? Reloadingtext;
    [BoundByName]
    public Text? ammotext;

    /// <summary>Enemies of the level.</summary>
    [BoundByName]
    public int totalenemies;

    /// <summary>One icon per weapon slot, at least four.</summary>
    [BoundByName]
    public List<SceneObject> weaponicons = new();

    /// <summary>Played when the weapon icon changes.</summary>
    [BoundByName]
    public AudioClip? buttonsound;

    public GuiSkin? skin;

    /// <summary>Texture drawn on the pause screen, at <see cref="LogoSize"/> pixels.</summary>
    public string? Logo;

    /// <summary>The logo's own size in pixels (textures are named, so their size comes with them here).</summary>
    public Vector2 LogoSize = new(256, 128);

    /// <summary>0 playing, 1 game over, 2 paused.</summary>
    public int Mode;

    public GameManager? game;

    public IFlightPlayerControl? play;

    public IFlightWeapons? weapon;

    /// <summary>The weapon icon shown next.</summary>
    public int i = 1;

    // Our own copy of the default skin when the scene gives none: the pass changes the label
    // style, and the engine's default skin is shared by every component.
    private GuiSkin? _ownSkin;
    private bool _deathScheduled;

    // The counters' texts, made once per value so a steady frame allocates nothing.
    private static readonly NumberText ReloadPercent = new("Reloading ", "%", limit: 100);
    private NumberText? _killTexts;
    private int _killTextsTotal;

    protected override void OnStart()
    {
        game = Runtime.FindComponent<GameManager>();
        FindPlayer();
        if (weapon is not null)
        {
            Log.Info(weapon.CurrentWeapon.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void FindPlayer()
    {
        play = Runtime.FindComponent<IFlightPlayerControl>();
        weapon = play?.SceneObject.GetComponent<IFlightWeapons>();
    }

    private static bool Present(IFlightPlayerControl? control) => control is Behaviour b && b.IsAlive();

    protected override void OnGui()
    {
        Gui.Skin = skin ?? (_ownSkin ??= new GuiSkin());
        var label = Gui.Skin.Label;
        switch (Mode)
        {
            case 0:
                Playing(label);
                break;
            case 1:
                // The failure dialog needs asking only once.
                if (!_deathScheduled)
                {
                    _deathScheduled = true;
                    CallLater(nameof(death), 2f);
                }
                break;
            case 2:
                PauseScreen(label);
                break;
        }
    }

    // The most health the texts below were made for.
    private int _healthTextsFor = -1;

    private void Playing(GuiStyle label)
    {
        // Not over a result: resuming from that pause would set a finished level running again.
        if (Input.GetKeyDown("p") && TQGame_Dialogs.instance is not { diaCalled: true })
        {
            TQGame_Manager.instance?.OnTapPause();
        }
        if (!Present(play))
        {
            // The player's aircraft went down and has not been replaced yet.
            FindPlayer();
            return;
        }
        play!.Active = true;

        label.Align = TextAlign.TopLeft;
        label.FontSize = 30;
        if (game is not null && game.Killed <= totalenemies && killedtext is not null)
        {
            if (_killTexts is null || _killTextsTotal != totalenemies)
            {
                _killTextsTotal = totalenemies;
                _killTexts = new NumberText(suffix: "/" + totalenemies.ToString(CultureInfo.InvariantCulture), limit: 1000);
                // Every count the level can reach, made now rather than kill by kill.
                for (int i = 0; i <= Math.Min(totalenemies, 1000); i++)
                {
                    _killTexts.Get(i);
                }
            }
            killedtext.Content = _killTexts.Get(game.Killed);
        }
        if (healthtext is not null && play.SceneObject.GetComponent<IFlightDamage>() is { } damage)
        {
            if (_healthTextsFor != damage.HPmax)
            {
                // Every health the aircraft can show, made once rather than hit by hit (only up
                // to a bound: a tougher aircraft makes its bigger numbers as they come).
                _healthTextsFor = damage.HPmax;
                int upTo = Math.Min(damage.HPmax, 10_000);
                for (int hp = 0; hp <= upTo; hp++)
                {
                    NumberText.Plain.Get(hp);
                }
            }
            healthtext.Content = NumberText.Plain.Get(damage.HP);
        }

        label.Align = TextAlign.TopRight;
        label.FontSize = 16;
        if (weapon is not null && i == weapon.CurrentWeapon)
        {
            SetIcon(i == 0 ? 3 : i - 1, false);
            SetEnabled(Reloadingtext, false);
            SetIcon(i, true);
            GetComponent<AudioSource>()?.PlayOneShot(buttonsound);
            i = i + 1 == 4 ? 0 : i + 1;
        }

        label.Align = TextAlign.TopRight;
        if (weapon is not null && weapon.CurrentWeapon >= 0 && weapon.CurrentWeapon < weapon.LauncherCount)
        {
            Ammunition(weapon.GetLauncher(weapon.CurrentWeapon));
        }
        label.Align = TextAlign.TopLeft;
    }

    private void Ammunition(IFlightLauncher launcher)
    {
        if (launcher.Ammo <= 0 && launcher.ReloadingProcess > 0)
        {
            if (launcher.InfinityAmmo)
            {
                SetEnabled(Reloadingtext, false);
                return;
            }
            SetEnabled(Reloadingtext, true);
            int percent = (int)MathF.Floor((1 - launcher.ReloadingProcess) * 100);
            if (Reloadingtext is not null)
            {
                Reloadingtext.Content = ReloadPercent.Get(percent);
            }
            if (percent >= 97)
            {
                SetEnabled(Reloadingtext, false);
            }
            return;
        }
        if (launcher.InfinityAmmo)
        {
            SetEnabled(ammotext, false);
            return;
        }
        SetEnabled(ammotext, true);
        SetEnabled(Reloadingtext, false);
        if (ammotext is not null)
        {
            ammotext.Content = NumberText.Plain.Get(launcher.Ammo);
        }
    }

    private void PauseScreen(GuiStyle label)
    {
        int w = App.ScreenWidth;
        int h = App.ScreenHeight;
        if (Present(play))
        {
            play!.Active = false;
        }
        Time.TimeScale = 0;

        label.Align = TextAlign.Center;
        Gui.Label(new RectF(0, h / 2 + 10, w, 30), "Pause");
        if (Logo is not null)
        {
            int lw = (int)LogoSize.X;
            int lh = (int)LogoSize.Y;
            Gui.DrawTexture(new RectF(w / 2 - lw / 2, h / 2 - 150, lw, lh), Logo);
        }
        if (Gui.Button(new RectF(w / 2 - 150, h / 2 + 50, 300, 40), "Resume"))
        {
            Mode = 0;
            Time.TimeScale = 1;
        }
        if (Gui.Button(new RectF(w / 2 - 150, h / 2 + 100, 300, 40), "Main menu"))
        {
            Time.TimeScale = 1;
            Mode = 0;
            if (Scenes.Source.Exists(MainMenuName))
            {
                Scenes.Load(MainMenuName);
            }
            else
            {
                Scenes.Load(SceneIndex.MainMenu);
            }
        }
    }

    /// <summary>Opens the failure dialog.</summary>
    [BoundByName]
    public void death() => TQGame_Dialogs.instance?.Dia_Failed();

    private void SetIcon(int index, bool shown)
    {
        if (index >= 0 && index < weaponicons.Count && weaponicons[index].IsAlive())
        {
            weaponicons[index].SetActive(shown);
        }
    }

    private static void SetEnabled(Text? text, bool enabled)
    {
        if (text is not null)
        {
            text.Enabled = enabled;
        }
    }
}
