/*
 * Draws a two-column menu and turns its button presses into calls on the player, preference writes
 * or a quit. OnStart finds the player, shows the character group of the stored game type and then
 * disables the component, so nothing is drawn until it is enabled again. Each OnGui pass
 * recomputes the layout before drawing, because Row reads the sizes that pass has just stored. A
 * press on resume only raises a flag, and the next OnUpdate unfreezes the game. Toggle colours
 * come from the player's state on the first pass and afterwards change with the menu's own
 * buttons.
 */
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The in-game menu on foot, drawn with the immediate-mode GUI over the frozen game: resume,
/// restart, the three game types (each restarts the map), give all weapons, invulnerability,
/// hunger and thirst, free-aim zooming, and quitting. It sits on the parent of the first-person
/// camera; the player on foot enables it to open it and disables it to close it.
/// </summary>
public sealed class MainMunu : Behaviour
{
    public const string Title = "Korvath - Main Menu";

    public bool useMainMenu = true;

    /// <summary>
    /// Chooses between the Scaled fractions of the screen and the fixed pixel sizes; the set not
    /// chosen is ignored.
    /// </summary>
    [BoundByName]
    public bool scaleWithScreenSize;

    /// <summary>Groups of characters, one per game type: 0 story, 1 faction war, 2 wave survival.</summary>
    [BoundByName]
    public List<SceneObject?> NpcGroups = new();

    /// <summary>Font given to the GUI skin, by name.</summary>
    public string? font;

    [BoundByName]
    public Color GuiTint = Color.White;

    [BoundByName]
    public Color btnTextColor = Color.White;

    [BoundByName]
    public Color btnActiveTextColor = new(1f, 0.85f, 0.2f);

    public int fontSize = 14;

    public int titleFontSize = 14;

    /// <summary>
    /// The buttons' font as a fraction of the screen width: 0.025 on 1920 pixels gives 48.
    /// </summary>
    public float fontSizeScaled = 0.025f;

    /// <summary>The title's font as a fraction of the screen width.</summary>
    public float titleFontSizeScaled = 0.03f;

    [BoundByName]
    public float buttonHeight;

    [BoundByName]
    public float buttonWidth;

    /// <summary>
    /// Fraction of the screen height, while the button width and both fonts scale with the screen
    /// width.
    /// </summary>
    public float buttonHeightScaled = 0.075f;

    public float buttonWidthScaled = 0.31f;

    public float buttonSpacing = 10;

    /// <summary>
    /// Top of the first button row as a fraction of the screen height; the title bar lies one row
    /// above it.
    /// </summary>
    public float menuPosV = 0.3f;

    /// <summary>
    /// Where the middle of the gap between the two columns falls, as a fraction of the screen
    /// width.
    /// </summary>
    public float menuPosH = 0.5f;

    [BoundByName]
    public AudioClip? buttonClickFx;

    [BoundByName]
    public AudioClip? invulClickFx;

    [BoundByName]
    public AudioClip? giveAllClickFx;

    [BoundByName]
    public AudioClip? beepClickFx;

    public float buttonFxVol = 1;

    public float invulFxVol = 1;

    public float giveAllFxVol = 1;

    [BoundByName]
    public float beepFxVol = 1;

    /// <summary>
    /// Marks an option that is off, and the game-type buttons when they cannot be used.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    private IFpsPlayer? playerComponent;
    private AudioSource? aSource;
    private bool initSyles;
    private GuiSkin? _skin;
    private GuiStyle mainButtonSyle = new();
    private GuiStyle mapButtonStyle = new();
    private GuiStyle toggleButtonStyle1 = new();
    private GuiStyle toggleButtonStyle2 = new();
    private GuiStyle toggleButtonStyle3 = new();
    private GuiStyle titleStyle = new();
    private float buttonHeightAmt;
    private float buttonWidthAmt;
    private float buttonH;
    private float buttonV;
    /// <summary>
    /// Carries a press on resume from OnGui to OnUpdate.
    /// </summary>
    private bool resumePress;
    private bool npcGoupsNull;
    /// <summary>
    /// One flag for hunger and thirst together, read from thirst at the start and then switched
    /// here for both.
    /// </summary>
    private bool hungerThirstActive;

    /// <summary>The player on foot the menu works on, once the scene has started.</summary>
    public IFpsPlayer? PlayerComponent => playerComponent;

    /// <summary>The character groups are missing: the game-type buttons only beep.</summary>
    public bool NpcGroupsMissing => npcGoupsNull;

    public bool HungerThirstActive => hungerThirstActive;

    /// <summary>Where the buttons went on the last pass, for tests and the drivers: size and the first row's corner.</summary>
    public (float Width, float Height, float Left, float Top) ButtonLayout => (buttonWidthAmt, buttonHeightAmt, buttonH, buttonV);

    /// <summary>The button font in use.</summary>
    public int ButtonFontSize => mainButtonSyle.FontSize;

    public int TitleFontSize => titleStyle.FontSize;

    protected override void OnStart()
    {
        // Any missing link in this chain leaves the player null; the menu still draws, and the
        // buttons that need a player skip their calls.
        playerComponent = Camera.Main(Runtime)?.GetComponent<IPlayerCameraControl>()?.PlayerObject?.GetComponent<IFpsPlayer>();
        aSource = SceneObject.AddComponent<AudioSource>();
        aSource.Volume = 1;
        aSource.PlayOnStart = false;
        hungerThirstActive = playerComponent?.ThirstInUse ?? false;
        // Needs living groups at indices 0 to 2, since the stored type is used as an index below.
        // With fewer, the groups are left as they are and the game-type buttons only beep.
        if (NpcGroups.Count >= 3 && NpcGroups[0].IsAlive() && NpcGroups[1].IsAlive() && NpcGroups[2].IsAlive())
        {
            // Switches every living group off first, those past the third included, so that just
            // the chosen one ends up active.
            foreach (var group in NpcGroups)
            {
                if (group.IsAlive())
                {
                    group!.SetActive(false);
                }
            }
            int type = Prefs.GetInt(PrefKeys.GameType, 0);
            // A stored value from outside the three game types means the story.
            if (type < 0 || type > 2)
            {
                type = 0;
            }
            NpcGroups[type]!.SetActive(true);
        }
        else
        {
            npcGoupsNull = true;
        }
        // Starts closed; this comes last, once the player and the groups are set up.
        Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (!resumePress)
        {
            return;
        }
        // Cleared before closing, or the menu would shut itself on the first update after it is
        // next opened.
        resumePress = false;
        if (playerComponent is not null)
        {
            // Goes back to the player's saved time scale rather than to 1, so a slowed game
            // resumes slowed.
            Time.TimeScale = playerComponent.SavedTimeScale;
            playerComponent.Paused = false;
            playerComponent.MenuShown = false;
        }
        Enabled = false;
    }

    protected override void OnGui()
    {
        Gui.Color = GuiTint;
        var skin = Gui.Skin;
        // Built once, from copies, so the colours and fonts set here do not leak into the skin
        // that other components share.
        if (!initSyles)
        {
            mainButtonSyle = skin.Button.Copy();
            mapButtonStyle = skin.Button.Copy();
            toggleButtonStyle1 = skin.Button.Copy();
            toggleButtonStyle2 = skin.Button.Copy();
            toggleButtonStyle3 = skin.Button.Copy();
            titleStyle = skin.Box.Copy();
            if (npcGoupsNull)
            {
                // Grey under the pointer too, so the buttons look unavailable although they still
                // take a press.
                Colour(mapButtonStyle, Grey, Grey);
            }
            else
            {
                Colour(mapButtonStyle, btnTextColor, Color.White);
            }
            _skin = skin.Copy();
            _skin.Font = font;
            Option(toggleButtonStyle1, playerComponent?.Invulnerable ?? false);
            Option(toggleButtonStyle3, playerComponent?.WeaponPivot?.FreeAimZoom ?? false);
            Option(toggleButtonStyle2, hungerThirstActive);
            initSyles = true;
        }
        // The engine hands every component the default skin; this menu's carries its font.
        Gui.Skin = _skin!;
        Colour(mainButtonSyle, btnTextColor, Color.White);

        int W = App.ScreenWidth;
        int H = App.ScreenHeight;
        // Worked out on each pass, so a change of screen size shows at once.
        if (scaleWithScreenSize)
        {
            buttonHeightAmt = buttonHeightScaled * H;
            buttonWidthAmt = buttonWidthScaled * W;
            // Halves round to the even number: 32.5 becomes 32.
            int size = (int)Math.Round(fontSizeScaled * W, MidpointRounding.ToEven);
            SetButtonFonts(size);
            titleStyle.FontSize = (int)Math.Round(titleFontSizeScaled * W, MidpointRounding.ToEven);
        }
        else
        {
            buttonHeightAmt = buttonHeight;
            buttonWidthAmt = buttonWidth;
            SetButtonFonts(fontSize);
            titleStyle.FontSize = titleFontSize;
        }
        titleStyle.TextColor = Color.White;

        float w = buttonWidthAmt, h = buttonHeightAmt, s = buttonSpacing;
        // Centres the pair of columns. With W 1920, w 595.2, s 10 and menuPosH 0.5, the left
        // column starts at 359.8 and ends at 955, and the right one starts at 965, five pixels
        // either side of 960.
        buttonH = menuPosH * W - w - 0.5f * s;
        buttonV = menuPosV * H;
        float left = buttonH, right = buttonH + w + s;

        // Six rows high: the title bar plus five button rows, ending one spacing below the last.
        // The width is two buttons, the gap and a margin on each side. A sixth button row would
        // need a taller box.
        Gui.Box(new RectF(buttonH - s, buttonV - h - s, 3 * s + 2 * w, 6 * (s + h)), "");
        Gui.Box(new RectF(buttonH - s, buttonV - h - s, 3 * s + 2 * w, h), Title, titleStyle);

        if (Gui.Button(Row(left, 0), "Resume Game", mainButtonSyle))
        {
            resumePress = true;
            Sound(buttonClickFx, buttonFxVol);
        }
        // Closes directly, without the flag; the time scale and the player's pause state are not
        // touched here.
        if (Gui.Button(Row(left, 1), "Restart Map", mainButtonSyle))
        {
            playerComponent?.RestartMap();
            Sound(buttonClickFx, buttonFxVol);
            Enabled = false;
        }
        GameTypeButton(Row(left, 2), "Story Mode", 0);
        GameTypeButton(Row(left, 3), "Faction War", 1);
        GameTypeButton(Row(left, 4), "Wave Survival", 2);

        if (Gui.Button(Row(right, 0), "Give All Weapons", mainButtonSyle))
        {
            playerComponent?.Weapons?.GiveAllWeapons();
            Sound(giveAllClickFx, giveAllFxVol);
        }
        // The button is tested first, so it is drawn even when there is no player to act on.
        if (Gui.Button(Row(right, 1), "Invulnerable", toggleButtonStyle1) && playerComponent is not null)
        {
            if (playerComponent.Invulnerable)
            {
                Sound(beepClickFx, beepFxVol);
                playerComponent.Invulnerable = false;
                Option(toggleButtonStyle1, false);
            }
            else
            {
                playerComponent.Invulnerable = true;
                Sound(invulClickFx, invulFxVol);
                Option(toggleButtonStyle1, true);
            }
        }
        if (Gui.Button(Row(right, 2), "Hunger and Thirst", toggleButtonStyle2) && playerComponent is not null)
        {
            if (hungerThirstActive)
            {
                hungerThirstActive = false;
                playerComponent.HungerInUse = false;
                playerComponent.ThirstInUse = false;
                Sound(beepClickFx, beepFxVol);
                Option(toggleButtonStyle2, false);
            }
            else
            {
                Sound(buttonClickFx, buttonFxVol);
                playerComponent.HungerInUse = true;
                playerComponent.ThirstInUse = true;
                // Passes the whole maximum as a negative change, −100 for a maximum of 100, to
                // take off what had built up before the switch.
                playerComponent.UpdateHunger(-playerComponent.MaxHungerPoints);
                playerComponent.UpdateThirst(-playerComponent.MaxThirstPoints);
                hungerThirstActive = true;
                Option(toggleButtonStyle2, true);
            }
        }
        if (Gui.Button(Row(right, 3), "Free Aim Zooming", toggleButtonStyle3) && playerComponent?.WeaponPivot is { } pivot)
        {
            pivot.ToggleFreeAimZoom();
            // Colour and sound follow the state read back after the toggle, not an assumed flip.
            if (pivot.FreeAimZoom)
            {
                Sound(buttonClickFx, buttonFxVol);
                Option(toggleButtonStyle3, true);
            }
            else
            {
                Sound(beepClickFx, beepFxVol);
                Option(toggleButtonStyle3, false);
            }
        }
        if (Gui.Button(Row(right, 4), "Exit Game", mainButtonSyle))
        {
            // Puts the stored type back to story, so a faction or wave choice does not carry over
            // to the next run.
            Prefs.SetInt(PrefKeys.GameType, 0);
            Sound(buttonClickFx, buttonFxVol);
            App.Quit();
        }
    }

    private void GameTypeButton(RectF rect, string label, int type)
    {
        if (!Gui.Button(rect, label, mapButtonStyle))
        {
            return;
        }
        if (npcGoupsNull)
        {
            Sound(beepClickFx, beepFxVol);
            return;
        }
        // Stored before the restart, because OnStart reads it to pick the group once the map
        // starts again.
        Prefs.SetInt(PrefKeys.GameType, type);
        playerComponent?.RestartMap();
        Sound(buttonClickFx, buttonFxVol);
        Enabled = false;
    }

    /// <summary>
    /// Rows count from 0 at buttonV. With buttonV 324, height 81 and spacing 10, row 2 starts at
    /// 324 + 2 × 91 = 506.
    /// </summary>
    private RectF Row(float x, int row) =>
        new(x, buttonV + row * (buttonHeightAmt + buttonSpacing), buttonWidthAmt, buttonHeightAmt);

    private void SetButtonFonts(int size)
    {
        mainButtonSyle.FontSize = size;
        mapButtonStyle.FontSize = size;
        toggleButtonStyle1.FontSize = size;
        toggleButtonStyle2.FontSize = size;
        toggleButtonStyle3.FontSize = size;
    }

    /// <summary>
    /// Uses the same colour for normal, pressed and hover, so the pointer never hides whether the
    /// option is on.
    /// </summary>
    private void Option(GuiStyle style, bool on)
    {
        var c = on ? btnActiveTextColor : Grey;
        style.TextColor = c;
        style.ActiveTextColor = c;
        style.HoverTextColor = c;
    }

    private static void Colour(GuiStyle style, Color normal, Color hover)
    {
        style.TextColor = normal;
        style.ActiveTextColor = normal;
        style.HoverTextColor = hover;
    }

    /// <summary>
    /// All the menu's sounds share one source, so each call replaces the clip and volume of the one
    /// before.
    /// </summary>
    private void Sound(AudioClip? clip, float volume)
    {
        if (aSource is null)
        {
            return;
        }
        aSource.Volume = volume;
        aSource.Clip = clip;
        aSource.Play();
    }
}
