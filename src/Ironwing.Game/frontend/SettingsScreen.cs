/*
 * Builds the whole settings interface in code, once, and keeps it hidden under a root object that
 * stays active. Of finds or installs the screen, Build registers the pages through AddPage, and
 * ShowPage activates one page and runs its refresh. A handler stores its change first and then
 * calls the refresh, which reads the stored or live value back, so the labels follow the settings
 * and not the clicks. OnUpdate handles Escape, and while _waiting is set it hands the frame's
 * input events to Capture instead. SettingsLink is the way in from a scene's button.
 */
using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The one settings screen, over the main menu or the pause dialog: the sound buses, the window,
/// and the controls with their rebinding dialog (and the pages other parts of the game add).
/// Every change is stored at once and takes effect at once; DONE or Escape closes it and the
/// screen under it carries on as it was.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public const string ObjectName = "Settings screen";

    /// <summary>
    /// Children use panel coordinates with a margin of 36: DONE starts at 1080 - 206 = 874, is 170
    /// wide and so ends at 1044, 36 short of the right edge.
    /// </summary>
    private const float PanelX = 100, PanelY = 30, PanelW = 1080, PanelH = 660;
    /// <summary>
    /// Top of a page's content; the tabs take 74 to 114, so rows must not start higher than this.
    /// </summary>
    private const float PageY = 128;

    /// <summary>
    /// Kept in the order of the AddPage calls; a page's position here is also its tab's place and
    /// the value _page takes.
    /// </summary>
    private readonly List<(string Name, SceneObject Page, Button Tab, Action Refresh)> _pages = new();
    private SceneObject? _screen;
    private SceneObject? _panel;
    /// <summary>
    /// Not reset by Close, so the screen opens again on the page last shown.
    /// </summary>
    private int _page;

    // Sound page.
    private readonly Dictionary<AudioBus, (Slider Slider, Text Value, Button Mute)> _buses = new();

    // Display page.
    private Text? _sizeText;
    private Button? _fullscreen;
    private Button? _vsync;
    private Button? _quality;
    private Text? _qualityNote;
    /// <summary>
    /// The quality found by the first refresh of the display page, -1 before that. It then stays
    /// fixed for the life of the screen, as the reference for whether a restart would change
    /// anti-aliasing.
    /// </summary>
    private int _qualityAtOpen = -1;

    // Controls page and its dialog.
    private readonly List<(string Input, bool Negative, Text Name, Button[] Keys, Button? Pad)> _rows = new();
    private Text? _conflicts;
    private SceneObject? _capture;
    private Text? _captureTitle;
    private Text? _captureNote;
    /// <summary>
    /// Set exactly while a rebind is pending; Slot is 0 or 1. OnUpdate branches on it, so it must
    /// be cleared whenever the dialog is hidden.
    /// </summary>
    private (string Input, bool Negative, int Slot)? _waiting;
    private long _openedFrame;

    /// <summary>Names shown for the inputs (and for an axis, its two directions).</summary>
    public static readonly Dictionary<string, (string Plus, string? Minus)> Shown = new(StringComparer.Ordinal)
    {
        ["Horizontal"] = ("Roll right", "Roll left"),
        ["Vertical"] = ("Pitch up", "Pitch down"),
        ["Horizontal right stick"] = ("Look right", "Look left"),
        ["Vertical right stick"] = ("Look up", "Look down"),
        ["Throttle"] = ("Throttle up", "Throttle down"),
        ["Dpad down button"] = ("Landing gear", null),
        ["xbox x button"] = ("Weapons door", null),
        ["xbox y button"] = ("Throttle up (button)", null),
        ["xbox a button"] = ("Throttle down (button)", null),
        ["xbox left bumper"] = ("Yaw left", null),
        ["xbox right bumper"] = ("Yaw right", null),
        ["Fire1"] = ("Fire", null),
        ["Fire2"] = ("Second fire", null),
        ["Jump"] = ("Jump", null),
        ["Switch weapon"] = ("Next weapon", null),
        ["Switch camera"] = ("Next camera", null),
        ["Submit"] = ("Confirm", null),
        ["Cancel"] = ("Cancel", null),
        ["Frame rate"] = ("Frame rate readout", null),
    };

    /// <summary>
    /// Read from the object itself rather than a separate flag, so it cannot disagree with what is
    /// shown; it is false before Build has made the object.
    /// </summary>
    public bool IsOpen => _screen is { ActiveInHierarchy: true };

    /// <summary>
    /// Stamped by Close. IsOpen is already false by then, so without the stamp the screen below
    /// could act on the same Escape press in the same frame. -1 stands for not closed yet.
    /// </summary>
    private long _closedFrame = -1;

    /// <summary>
    /// Whether the screen has the keys this frame (open, or closed by this frame's Escape), so
    /// the screen under it leaves Escape alone.
    /// </summary>
    public static bool HasKeys(GameRuntime runtime) =>
        runtime.FindComponent<SettingsScreen>() is { } s && (s.IsOpen || s._closedFrame == runtime.Time.FrameCount);

    /// <summary>The page showing: "SOUND", "DISPLAY", "CONTROLS"...</summary>
    public string Page => _pages.Count > 0 ? _pages[_page].Name : "";

    /// <summary>The rebinding dialog is waiting for a key.</summary>
    public bool Capturing => _waiting is not null;

    /// <summary>What the rebinding dialog said last (a refusal names the input that has the key).</summary>
    public string CaptureNote => _captureNote?.Content ?? "";

    /// <summary>The one screen of the run, made the first time it is asked for and kept across scenes.</summary>
    public static SettingsScreen Of(GameRuntime runtime) => runtime.FindComponent<SettingsScreen>() ?? Install(runtime);

    /// <summary>
    /// Makes a new screen on each call without looking for an existing one, so callers who want the
    /// shared screen go through Of. The tree is built before it is attached, which is why Build
    /// takes the runtime as a parameter.
    /// </summary>
    public static SettingsScreen Install(GameRuntime runtime)
    {
        var root = new SceneObject(ObjectName);
        root.AddComponent<Canvas>().SortOrder = 250;
        root.AddComponent<AudioSource>();
        var me = root.AddComponent<SettingsScreen>();
        me.Build(root, runtime);
        runtime.AttachRoot(root, null);
        return me;
    }

    /// <summary>
    /// The runtime during Build, for page builders that need it before the root is attached.
    /// </summary>
    private GameRuntime? _built;

    /// <summary>
    /// The order matters: AddPage and BuildCapture both put children into _panel, so the panel must
    /// exist first, and the tabs follow the order of the AddPage calls. Nothing is refreshed here;
    /// that waits for ShowPage.
    /// </summary>
    private void Build(SceneObject root, GameRuntime runtime)
    {
        _built = runtime;
        _screen = UiBuild.Child(root, "Screen");
        // Hides only this child. The root with its AudioSource and this behaviour stays active, so
        // OnUpdate goes on running and the closing click can still be heard.
        _screen.SetActive(false);
        UiBuild.Shade(_screen, "Shade", 0.72f);
        _panel = UiBuild.Box(_screen, "Panel", PanelX, PanelY, PanelW, PanelH, UiBuild.Panel, 14);
        UiBuild.Label(_panel, "Title", "SETTINGS", 36, 18, 400, 44, 32, bold: true);
        UiBuild.Label(_panel, "Saved", "Changes apply at once and are kept for the next start.", 440, 26, 600, 30, 16, UiBuild.Muted, TextAlign.Right);
        UiBuild.Button(_panel, "Done", "DONE", PanelW - 206, PanelH - 66, 170, 46, Close, 22, new Color(0.18f, 0.42f, 0.29f));
        AddPage("SOUND", BuildSound, RefreshSound);
        AddPage("FLIGHT", BuildFlight, RefreshFlight);
        AddPage("DISPLAY", BuildDisplay, RefreshDisplay);
        AddPage("CONTROLS", BuildControls, RefreshControls);
        BuildCapture();
        if (runtime.Input.KeyBindings is { } keys)
        {
            // Redraws the key labels whenever the bindings report a change, including one not made
            // from this screen, and also while the screen is hidden.
            keys.Changed += RefreshControls;
        }
    }

    /// <summary>Adds a page with its tab; <paramref name="build"/> fills the page's object.</summary>
    public void AddPage(string name, Action<SceneObject> build, Action refresh)
    {
        // Taken before the page is added, so it equals the page's later position in _pages; the
        // tab's handler captures it. Pages must therefore not be removed or reordered afterwards.
        int index = _pages.Count;
        var page = UiBuild.Child(_panel!, "Page " + name);
        page.AddComponent<Image>().Stretch = true;
        page.GetComponent<Image>()!.Color = Color.Clear;
        // Tabs are 180 wide at steps of 190. The fifth (index 4) covers 796 to 976; a sixth would
        // run from 986 to 1166, past the panel's width of 1080.
        var tab = UiBuild.Button(_panel!, "Tab " + name, name, 36 + index * 190, 74, 180, 40, () => ShowPage(index), 18);
        build(page);
        page.SetActive(false);
        _pages.Add((name, page, tab, refresh));
        // The tabs sit left to right in the order the pages came.
    }

    /// <summary>
    /// Passing the current index to ShowPage brings back the last page without a click sound and
    /// refreshes it, so values changed elsewhere in the meantime are shown.
    /// </summary>
    public void Open()
    {
        _openedFrame = Time.FrameCount;
        _screen?.SetActive(true);
        ShowPage(_page);
        Log.Info("settings: open");
    }

    /// <summary>
    /// Does nothing when already closed, so a stray call neither clicks nor moves _closedFrame. A
    /// pending rebind is dropped first; otherwise the next opening would start inside the dialog.
    /// </summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        Click();
        EndCapture(null);
        _closedFrame = Time.FrameCount;
        _screen?.SetActive(false);
        Log.Info("settings: closed");
    }

    /// <summary>
    /// Matches the tab's exact name, capitals included; an unknown name leaves the current page as
    /// it is.
    /// </summary>
    public void ShowPage(string name)
    {
        int i = _pages.FindIndex(p => p.Name == name);
        if (i >= 0)
        {
            ShowPage(i);
        }
    }

    /// <summary>
    /// Refreshes only the page it shows, so hidden pages may hold old labels until they are picked.
    /// At least one page must exist, because Math.Clamp throws when its upper bound is -1.
    /// </summary>
    private void ShowPage(int index)
    {
        // Clicks only for a real change of tab on an open screen; Open passes the current index
        // and a caller may preselect a page while it is closed, both silently.
        if (index != _page && IsOpen)
        {
            Click();
        }
        _page = Math.Clamp(index, 0, _pages.Count - 1);
        for (int i = 0; i < _pages.Count; i++)
        {
            var (_, page, tab, refresh) = _pages[i];
            bool on = i == _page;
            page.SetActive(on);
            tab.NormalColor = on ? new Color(0.82f, 0.55f, 0.16f) : new Color(0.16f, 0.24f, 0.37f);
            tab.HoverColor = on ? new Color(0.9f, 0.62f, 0.2f) : new Color(0.22f, 0.33f, 0.5f);
            if (on)
            {
                refresh();
            }
        }
    }

    protected override void OnUpdate()
    {
        // Stands before the IsOpen test so that it runs each frame, with the screen shown or
        // hidden.
        DisplaySettings.Follow(Runtime);
        if (!IsOpen)
        {
            return;
        }
        // Must come before the Escape test and return: Escape in the dialog cancels only the
        // rebind, and without the return the same press would close the whole screen too.
        if (_waiting is { } w)
        {
            Capture(w);
            return;
        }
        // The key that opened the screen (a pause key, say) does not close it in the same frame.
        if (Time.FrameCount > _openedFrame && Input.GetKeyDown("escape"))
        {
            Close();
        }
    }

    // ----- sound -----

    private void BuildSound(SceneObject page)
    {
        // Both arrays are matched by index to MixerSettings.Buses; a new bus needs an entry in
        // each at the same place, or the loop runs past their end.
        string[] names = ["MUSIC", "EFFECTS", "INTERFACE", "ALERTS"];
        string[] notes = ["menus, levels, result stings", "engines, guns, hits, explosions", "button clicks, briefing text", "lock tone, warnings"];
        for (int i = 0; i < MixerSettings.Buses.Length; i++)
        {
            // Declared inside the loop, so each row's slider and mute handlers keep their own bus.
            var bus = MixerSettings.Buses[i];
            float y = PageY + 16 + i * 92;
            UiBuild.Box(page, "Row " + names[i], 36, y, PanelW - 72, 76, UiBuild.Row, 10);
            UiBuild.Label(page, "Name " + names[i], names[i], 60, y + 8, 260, 34, 22, bold: true);
            UiBuild.Label(page, "Note " + names[i], notes[i], 60, y + 40, 300, 26, 15, UiBuild.Muted);
            var slider = UiBuild.Slider(page, "Volume " + names[i], 380, y + 27, 400, 22, 1, v => SetVolume(bus, v));
            var value = UiBuild.Label(page, "Value " + names[i], "100%", 800, y + 20, 80, 36, 20, align: TextAlign.Right);
            var mute = UiBuild.Button(page, "Mute " + names[i], "ON", 900, y + 16, 120, 44, () => ToggleMute(bus), 18);
            _buses[bus] = (slider, value, mute);
        }
        UiBuild.Label(page, "Pause note", "MUSIC: OFF in the main menu pauses all sound until it is switched on again.",
            36, PageY + 392, PanelW - 72, 28, 15, UiBuild.Muted);
    }

    /// <summary>
    /// Turns the slider's 0 to 1 into whole percent, so 0.734 is stored as 73. MixerSettings
    /// clamps, stores and applies it to the engine; the refresh then updates the number beside the
    /// slider.
    /// </summary>
    private void SetVolume(AudioBus bus, float value)
    {
        MixerSettings.SetVolume(Runtime, bus, (int)Math.Round(value * 100));
        RefreshSound();
    }

    /// <summary>
    /// Flips the stored mute rather than the button's label; the volume is kept, so unmuting
    /// returns to the old level.
    /// </summary>
    private void ToggleMute(AudioBus bus)
    {
        MixerSettings.SetMuted(Runtime, bus, !MixerSettings.Muted(Prefs, bus));
        Toggle();
        RefreshSound();
    }

    private void RefreshSound()
    {
        foreach (var (bus, (slider, value, mute)) in _buses)
        {
            int v = MixerSettings.Volume(Prefs, bus);
            bool muted = MixerSettings.Muted(Prefs, bus);
            // During a drag the knob is left to the pointer. Writing back the rounded value, 0.73
            // for a knob at 0.734, would pull it away on every change.
            if (!slider.IsDragging)
            {
                slider.Value = v / 100f;
            }
            value.Content = v.ToString(CultureInfo.InvariantCulture) + "%";
            value.Color = muted ? UiBuild.Muted : UiBuild.Ink;
            mute.Label = muted ? "MUTED" : "ON";
            mute.NormalColor = muted ? new Color(0.42f, 0.2f, 0.2f) : new Color(0.18f, 0.42f, 0.29f);
        }
    }

    // ----- flight -----

    private Button? _control;
    private Button? _invert;
    private Text? _sensitivity;
    private Button? _assists;
    private Button? _difficulty;

    private Button? _aimHelp;

    private void BuildFlight(SceneObject page)
    {
        // Six rows a little closer than the other pages' so the last clears the DONE button.
        const float step = 76, h = 70;
        // Rows start at 144, 220, 296, 372, 448 and 524. The last is 70 high and ends at 594,
        // exactly where the DONE button begins (660 - 66), so there is no room for a seventh.
        float y = PageY + 16;
        Row(page, "CONTROL MODE", "mouse aim, assisted or full manual flying", y, h);
        // Steps through the modes and wraps: 0, 1, 2, then 0 again. The 3 is the number of modes,
        // which must be numbered from 0 without gaps; the same holds for the difficulty button
        // below.
        _control = UiBuild.Button(page, "Control", "", 760, y + 13, 200, 44, () => ChangeFlight(f => f with { Control = (ControlMode)(((int)f.Control + 1) % 3) }), 18);
        y += step;
        Row(page, "INVERT PITCH", "pull back to climb, as in a cockpit", y, h);
        _invert = UiBuild.Button(page, "Invert", "", 760, y + 13, 200, 44, () => ChangeFlight(f => f with { InvertPitch = !f.InvertPitch }), 18);
        y += step;
        Row(page, "MOUSE SENSITIVITY", "how far the aim point moves with the mouse", y, h);
        // At the lowest sensitivity another press stores the same value again; the + button stops
        // at the maximum in the same way.
        UiBuild.Button(page, "Slower", "-", 700, y + 13, 56, 44, () => ChangeFlight(f => f with { MouseSensitivity = Math.Max(FlightSettings.MinSensitivity, f.MouseSensitivity - 1) }), 22);
        _sensitivity = UiBuild.Label(page, "Sensitivity", "", 760, y + 13, 140, 44, 22, align: TextAlign.Center);
        UiBuild.Button(page, "Faster", "+", 904, y + 13, 56, 44, () => ChangeFlight(f => f with { MouseSensitivity = Math.Min(FlightSettings.MaxSensitivity, f.MouseSensitivity + 1) }), 22);
        y += step;
        Row(page, "ASSISTS", "levelling and catching the jet when the controls are let go", y, h);
        _assists = UiBuild.Button(page, "Assists", "", 760, y + 13, 200, 44, () => ChangeFlight(f => f with { Assists = !f.Assists }), 18);
        y += step;
        Row(page, "AIM HELP ON FOOT", "a shot just off a soldier bends to him", y, h);
        _aimHelp = UiBuild.Button(page, "Aim help", "", 760, y + 13, 200, 44, ToggleAimHelp, 18);
        y += step;
        Row(page, "DIFFICULTY", "enemy accuracy, aggression and damage, in the air and on foot", y, h);
        _difficulty = UiBuild.Button(page, "Difficulty", "", 760, y + 13, 200, 44, () => ChangeFlight(f => f with { Difficulty = (Difficulty)(((int)f.Difficulty + 1) % 3) }), 18);
    }

    /// <summary>
    /// Aim help is kept by FootSettings and not in the FlightSettings record, so it cannot go
    /// through ChangeFlight.
    /// </summary>
    private void ToggleAimHelp()
    {
        Toggle();
        FootSettings.SetAimAssist(Prefs, !FootSettings.AimAssist(Prefs));
        RefreshFlight();
    }

    /// <summary>
    /// Loads the stored settings afresh, lets the caller return a changed copy and saves it whole.
    /// No copy is held between clicks, so a handler alters its one field without bringing back old
    /// values of the others.
    /// </summary>
    private void ChangeFlight(Func<FlightSettings, FlightSettings> change)
    {
        Toggle();
        change(FlightSettings.Load(Prefs)).Save(Prefs);
        RefreshFlight();
    }

    private void RefreshFlight()
    {
        var f = FlightSettings.Load(Prefs);
        if (_control is not null)
        {
            _control.Label = FlightSettings.Describe(f.Control);
        }
        OnOff(_invert, f.InvertPitch);
        if (_sensitivity is not null)
        {
            _sensitivity.Content = f.MouseSensitivity.ToString(CultureInfo.InvariantCulture) + " / " + FlightSettings.MaxSensitivity.ToString(CultureInfo.InvariantCulture);
        }
        OnOff(_assists, f.Assists);
        if (_aimHelp is not null)
        {
            bool on = FootSettings.AimAssist(Prefs);
            OnOff(_aimHelp, on);
            // Must follow OnOff, which sets the colours but also writes a plain ON or OFF into the
            // label.
            _aimHelp.Label = on ? "AIM HELP ON" : "AIM HELP OFF";
        }
        if (_difficulty is not null)
        {
            _difficulty.Label = FlightSettings.Describe(f.Difficulty);
        }
    }

    // ----- display -----

    private void BuildDisplay(SceneObject page)
    {
        float y = PageY + 16;
        Row(page, "WINDOW SIZE", "the window's size when not fullscreen", y);
        UiBuild.Button(page, "Smaller", "<", 640, y + 16, 56, 44, () => StepSize(-1), 22);
        _sizeText = UiBuild.Label(page, "Size", "", 700, y + 16, 200, 44, 22, align: TextAlign.Center);
        UiBuild.Button(page, "Larger", ">", 904, y + 16, 56, 44, () => StepSize(1), 22);
        y += 92;
        Row(page, "FULLSCREEN", "the whole screen, without a border (also F11)", y);
        _fullscreen = UiBuild.Button(page, "Fullscreen", "OFF", 760, y + 16, 200, 44, ToggleFullscreen, 18);
        y += 92;
        Row(page, "VERTICAL SYNC", "frames in step with the screen: no tearing", y);
        _vsync = UiBuild.Button(page, "VSync", "ON", 760, y + 16, 200, 44, ToggleVSync, 18);
        y += 92;
        Row(page, "GRAPHICS QUALITY", "draw distance, trees, clouds and particles", y);
        _qualityNote = UiBuild.Label(page, "Note quality", "", 400, y + 26, 340, 24, 15, UiBuild.Muted, TextAlign.Right);
        _quality = UiBuild.Button(page, "Quality", "MEDIUM", 760, y + 16, 200, 44, StepQuality, 18);
    }

    /// <summary>
    /// Moves to the next quality and wraps from the last name to the first, so one button reaches
    /// them all.
    /// </summary>
    private void StepQuality()
    {
        Toggle();
        DisplaySettings.SaveQuality(Runtime, (DisplaySettings.Quality(Runtime) + 1) % DisplaySettings.QualityNames.Length);
        RefreshDisplay();
    }

    private static void Row(SceneObject page, string name, string note, float y, float height = 76)
    {
        // Moves the texts up when a row is lower than the standard 76. For a height of 70 the
        // inset is 3, so the name sits at y + 5 instead of y + 8 and the note at y + 35.5 instead
        // of y + 40.
        float inset = (76 - height) / 2;
        UiBuild.Box(page, "Row " + name, 36, y, PanelW - 72, height, UiBuild.Row, 10);
        UiBuild.Label(page, "Name " + name, name, 60, y + 8 - inset, 400, 34, 22, bold: true);
        UiBuild.Label(page, "Note " + name, note, 60, y + 40 - inset * 1.5f, 640, 26, 15, UiBuild.Muted);
    }

    private void StepSize(int step)
    {
        var d = App.Display;
        int i = Array.IndexOf(DisplaySettings.Sizes, (d.Width, d.Height));
        // A window size that is not in the list gives -1 and counts as entry 1, so a step leads to
        // entry 0 or 2. At either end of the list the clamp keeps the size.
        i = Math.Clamp((i < 0 ? 1 : i) + step, 0, DisplaySettings.Sizes.Length - 1);
        var (w, h) = DisplaySettings.Sizes[i];
        Toggle();
        DisplaySettings.Save(Runtime, w, h, d.Fullscreen, d.VSync);
        RefreshDisplay();
    }

    /// <summary>
    /// Flips the state the display has now rather than a remembered one, so the button stays right
    /// after a switch made outside this page. Width, height and vertical sync are passed on
    /// unchanged.
    /// </summary>
    private void ToggleFullscreen()
    {
        var d = App.Display;
        Toggle();
        DisplaySettings.Save(Runtime, d.Width, d.Height, !d.Fullscreen, d.VSync);
        RefreshDisplay();
    }

    private void ToggleVSync()
    {
        var d = App.Display;
        Toggle();
        DisplaySettings.Save(Runtime, d.Width, d.Height, d.Fullscreen, !d.VSync);
        RefreshDisplay();
    }

    private void RefreshDisplay()
    {
        var d = App.Display;
        if (_sizeText is not null)
        {
            _sizeText.Content = d.Width.ToString(CultureInfo.InvariantCulture) + " x " + d.Height.ToString(CultureInfo.InvariantCulture);
        }
        OnOff(_fullscreen, d.Fullscreen);
        OnOff(_vsync, d.VSync);
        int q = DisplaySettings.Quality(Runtime);
        // Only the first refresh records the level; the note below compares every later choice
        // with it, so going to high and back again shows no restart message.
        if (_qualityAtOpen < 0)
        {
            _qualityAtOpen = q;
        }
        if (_quality is not null)
        {
            _quality.Label = DisplaySettings.QualityNames[q];
        }
        if (_qualityNote is not null)
        {
            // Anti-aliasing (high only) is chosen as the window opens.
            bool aaChanged = (q == 2) != (_qualityAtOpen == 2);
            _qualityNote.Content = aaChanged
                ? (q == 2 ? "Anti-aliasing comes on from the next start." : "Anti-aliasing goes off from the next start.")
                : (q == 2 ? "With anti-aliasing." : "High also adds anti-aliasing.");
        }
    }

    /// <summary>Shows a switch's state in its label and colour.</summary>
    public static void OnOff(Button? b, bool on)
    {
        // Lets a refresh run before its page's buttons exist.
        if (b is null)
        {
            return;
        }
        b.Label = on ? "ON" : "OFF";
        b.NormalColor = on ? new Color(0.18f, 0.42f, 0.29f) : new Color(0.29f, 0.31f, 0.35f);
        b.HoverColor = on ? new Color(0.24f, 0.55f, 0.38f) : new Color(0.38f, 0.41f, 0.46f);
    }

    // ----- controls -----

    private void BuildControls(SceneObject page)
    {
        // Built before the screen joins the runtime, so the runtime comes from the build.
        var keys = _built!.Input.KeyBindings;
        // Without bindings the page has only this label: _rows stays empty and _conflicts null,
        // and RefreshControls returns early for the same reason.
        if (keys is null)
        {
            UiBuild.Label(page, "None", "No input map: nothing to rebind.", 36, PageY + 20, 600, 30, 18, UiBuild.Muted);
            return;
        }
        // An input gives one line, and an axis with a name for its other direction gives two:
        // "Horizontal" becomes "Roll right" and "Roll left". An input missing from Shown appears
        // once, under its raw name.
        var lines = new List<(string Input, bool Negative, string Label)>();
        foreach (var name in keys.Names)
        {
            var (plus, minus) = Shown.TryGetValue(name, out var s) ? s : (name, null);
            lines.Add((name, false, plus));
            if (keys.Get(name).IsAxis && minus is not null)
            {
                lines.Add((name, true, minus));
            }
        }
        const int perColumn = 12;
        const float rowH = 32;
        // Rounds up to whole sheets of 24 lines: 24 lines give 47 / 24 = 1 sheet and 25 give 48 /
        // 24 = 2.
        _sheets = (lines.Count + 2 * perColumn - 1) / (2 * perColumn);
        for (int c = 0; c < 2; c++)
        {
            float x = 36 + c * 516;
            UiBuild.Label(page, "Head " + c, "ACTION", x + 8, PageY, 190, 24, 14, UiBuild.Muted);
            UiBuild.Label(page, "Head keys " + c, "KEYS", x + 206, PageY, 200, 24, 14, UiBuild.Muted);
            UiBuild.Label(page, "Head pad " + c, "GAMEPAD", x + 412, PageY, 90, 24, 14, UiBuild.Muted);
        }
        for (int i = 0; i < lines.Count; i++)
        {
            var (input, negative, label) = lines[i];
            int sheet = i / (2 * perColumn);
            int at = i % (2 * perColumn);
            float x = 36 + (at / perColumn) * 516;
            float y = PageY + 26 + (at % perColumn) * rowH;
            // The suffix keeps the object names of an axis's two directions apart.
            string id = input + (negative ? " -" : "");
            // One object per line, so a sheet of lines shows and hides together.
            var line = UiBuild.Child(page, "Line " + id);
            var name = UiBuild.Label(UiBuild.Box(line, "Row", x, y, 504, rowH - 4, UiBuild.Row, 6), "Name", label, 8, 0, 196, rowH - 4, 15);
            var slots = new Button[2];
            for (int k = 0; k < 2; k++)
            {
                // A copy for the handler: a for loop has one shared k, so both buttons would
                // otherwise pass its final value, 2.
                int slot = k;
                slots[k] = UiBuild.Button(line, "Key " + k, "", x + 206 + k * 102, y + 2, 98, rowH - 8,
                    () => BeginCapture(input, negative, slot), 14, new Color(0.2f, 0.27f, 0.38f));
                slots[k].Rounding = 5;
            }
            Button? pad = null;
            // An input has one gamepad binding for both directions, so only its first line carries
            // the button.
            if (!negative)
            {
                pad = UiBuild.Button(line, "Pad", "", x + 412, y + 2, 88, rowH - 8, () => NextPad(input), 13, new Color(0.2f, 0.24f, 0.31f));
                pad.Rounding = 5;
            }
            _rows.Add((input, negative, name, slots, pad));
            _lines.Add((line, sheet));
        }
        if (_sheets > 1)
        {
            UiBuild.Button(page, "Previous", "<", 620, PanelH - 66, 56, 46, () => ShowSheet(_sheet - 1), 22);
            _sheetText = UiBuild.Label(page, "Sheet", "", 680, PanelH - 66, 100, 46, 18, align: TextAlign.Center);
            UiBuild.Button(page, "Next", ">", 784, PanelH - 66, 56, 46, () => ShowSheet(_sheet + 1), 22);
        }
        // Comes after the sheet label is made, so the label gets its "1 / 2" and the lines of
        // later sheets start hidden.
        ShowSheet(0);
        float bottom = PanelH - 66;
        UiBuild.Button(page, "Reset", "RESET TO DEFAULTS", 36, bottom, 260, 46, ResetKeys, 18, new Color(0.45f, 0.26f, 0.16f));
        // The 12 and 32 repeat perColumn and rowH and must change with them. The text starts at
        // 542 and ends at 572, between the last row and the buttons at 594.
        _conflicts = UiBuild.Label(page, "Conflicts", "", 36, PageY + 26 + 12 * 32 + 4, PanelW - 72, 30, 15, UiBuild.Warn);
    }

    private readonly List<(SceneObject Line, int Sheet)> _lines = new();
    private int _sheets = 1;
    private int _sheet;
    private Text? _sheetText;

    /// <summary>Shows one sheet of the controls (the list is longer than one screen).</summary>
    public void ShowSheet(int sheet)
    {
        // Keeps the arrows within the list at both ends; the inner Max covers an empty list, where
        // _sheets is 0 and the upper bound would be -1.
        _sheet = Math.Clamp(sheet, 0, Math.Max(0, _sheets - 1));
        foreach (var (line, s) in _lines)
        {
            line.SetActive(s == _sheet);
        }
        if (_sheetText is not null)
        {
            _sheetText.Content = (_sheet + 1).ToString(CultureInfo.InvariantCulture) + " / " + _sheets.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Makes the one dialog that all slots share; BeginCapture fills in its title for the input
    /// being bound. The box is centred in the panel: (1080 - 600) / 2 = 240.
    /// </summary>
    private void BuildCapture()
    {
        _capture = UiBuild.Child(_panel!, "Rebind");
        UiBuild.Shade(_capture, "Shade", 0.55f);
        var box = UiBuild.Box(_capture, "Box", (PanelW - 600) / 2, 200, 600, 230, new Color(0.12f, 0.17f, 0.27f), 12);
        UiBuild.Label(box, "Ask", "PRESS A KEY FOR", 0, 24, 600, 30, 18, UiBuild.Muted, TextAlign.Center);
        _captureTitle = UiBuild.Label(box, "Input", "", 0, 58, 600, 44, 30, UiBuild.Accent, TextAlign.Center, bold: true);
        _captureNote = UiBuild.Label(box, "Note", "", 20, 108, 560, 30, 16, UiBuild.Warn, TextAlign.Center);
        UiBuild.Label(box, "Help", "Escape cancels   ·   Backspace clears the slot", 0, 140, 600, 26, 15, UiBuild.Muted, TextAlign.Center);
        UiBuild.Button(box, "Cancel", "CANCEL", 215, 172, 170, 42, () => EndCapture(null), 18, new Color(0.29f, 0.31f, 0.35f));
        _capture.SetActive(false);
    }

    /// <summary>Opens the rebinding dialog for one slot of one input (0 the first key, 1 the second).</summary>
    public void BeginCapture(string input, bool negative, int slot)
    {
        Click();
        // From here on OnUpdate sends input to Capture, until EndCapture clears this.
        _waiting = (input, negative, slot);
        var (plus, minus) = Shown.TryGetValue(input, out var s) ? s : (input, null);
        // For the second direction of an axis without its own name, the raw input name is shown.
        _captureTitle!.Content = (negative ? minus ?? input : plus).ToUpperInvariant();
        _captureNote!.Content = "";
        _capture?.SetActive(true);
        _captureFrame = Time.FrameCount;
    }

    private long _captureFrame;

    /// <summary>
    /// Goes through the frame's events in order and acts on the first usable key. Escape, backspace
    /// and a successful bind end the dialog; a refused key leaves _waiting set, so the player can
    /// try another.
    /// </summary>
    private void Capture((string Input, bool Negative, int Slot) w)
    {
        // Keys already down when the dialog opened (the click that opened it) do not count.
        if (Time.FrameCount == _captureFrame)
        {
            return;
        }
        foreach (var e in Input.Events)
        {
            // The left button is skipped because it presses CANCEL; taken as a key, that click
            // would be bound instead. So this dialog cannot bind it.
            if (e.Kind != InputEventKind.Down || e.Key == "mouse 0")
            {
                continue;
            }
            // Escape and backspace are handled before the binding step, so neither can be assigned
            // to an input here.
            if (e.Key == "escape")
            {
                EndCapture(null);
                return;
            }
            if (e.Key == "backspace")
            {
                Input.KeyBindings!.ClearKey(w.Input, w.Negative, w.Slot);
                EndCapture("cleared");
                return;
            }
            // Keys the input map has no name for are passed over in silence and the dialog goes on
            // waiting.
            if (!InputMap.KeyNames.Contains(e.Key))
            {
                continue;
            }
            // Null means the key was bound; otherwise the result names the input that already has
            // it, and the note shows that name.
            var taken = Input.KeyBindings!.RebindKey(w.Input, w.Negative, w.Slot, e.Key);
            if (taken is not null)
            {
                _captureNote!.Content = $"{KeyText(e.Key)} is already used by {ShownName(taken)}: press another key";
                Log.Info($"settings: {e.Key} refused for {w.Input}, used by {taken}");
                return;
            }
            Log.Info($"settings: {w.Input}{(w.Negative ? " -" : "")} key {w.Slot + 1} = {e.Key}");
            EndCapture("bound");
            return;
        }
    }

    /// <summary>
    /// Common end of a rebind, whether bound, cleared or cancelled. Close calls it with nothing
    /// pending too, and then it only redraws the labels.
    /// </summary>
    private void EndCapture(string? _)
    {
        _waiting = null;
        _capture?.SetActive(false);
        RefreshControls();
    }

    /// <summary>
    /// Moves the input to the next gamepad control that no other input blocks. The list is sorted
    /// so that repeated clicks go through it in a steady order.
    /// </summary>
    private void NextPad(string input)
    {
        var keys = Input.KeyBindings!;
        var current = keys.Get(input);
        // Buttons for buttons, axes for axes (a trigger is both).
        var choices = (current.IsAxis && current.Gamepad is not null && InputMap.GamepadAxes.Contains(current.Gamepad)
            ? InputMap.GamepadAxes : InputMap.GamepadButtons).OrderBy(c => c, StringComparer.Ordinal).ToList();
        // With nothing bound this is -1, so the first try is entry 0.
        int at = current.Gamepad is null ? -1 : choices.IndexOf(current.Gamepad);
        Click();
        for (int step = 1; step <= choices.Count; step++)
        {
            // Wraps round the end: from the last of 4 choices, step 1 gives (3 + 1 + 4) % 4 = 0.
            // Refused choices are skipped, and the last step comes back to the current one, so the
            // loop ends even if all others are taken.
            var next = choices[(at + step + choices.Count) % choices.Count];
            if (keys.RebindGamepad(input, next) is null)
            {
                Log.Info($"settings: {input} gamepad = {next}");
                break;
            }
        }
        RefreshControls();
    }

    private void ResetKeys()
    {
        Click();
        Input.KeyBindings?.Reset();
        Log.Info("settings: keys reset to the defaults");
        RefreshControls();
    }

    /// <summary>
    /// Redraws the lines of all sheets, hidden ones too, so ShowSheet needs no refresh of its own.
    /// </summary>
    private void RefreshControls()
    {
        var keys = Input.KeyBindings;
        if (keys is null)
        {
            return;
        }
        var clashes = keys.Conflicts();
        var clashing = new HashSet<string>(clashes.SelectMany(c => c.Inputs), StringComparer.Ordinal);
        foreach (var (input, negative, name, slots, pad) in _rows)
        {
            var b = keys.Get(input);
            var list = negative ? b.NegativeKeys : b.Keys;
            for (int k = 0; k < slots.Length; k++)
            {
                // Each line has two slots: a missing key shows as a dash, and keys beyond the
                // second are not shown.
                slots[k].Label = k < list.Count ? KeyText(list[k]) : "—";
                // Marks only the key that clashes, while the name below turns to the warning
                // colour if any key of the input does.
                slots[k].TextColor = k < list.Count && clashes.Any(c => c.Key == list[k] && c.Inputs.Contains(input)) ? UiBuild.Warn : UiBuild.Ink;
            }
            if (pad is not null)
            {
                pad.Label = b.Gamepad is null ? "—" : b.Gamepad.ToUpperInvariant();
            }
            // A clash outranks a changed binding, so an input that is both shows the warning
            // colour.
            name.Color = clashing.Contains(input) ? UiBuild.Warn : keys.IsChanged(input) ? UiBuild.Accent : UiBuild.Ink;
        }
        if (_conflicts is not null)
        {
            // Lists each shared key with its inputs; "f" on Fire1 and Jump reads "Two actions on
            // one key: F (Fire, Jump)".
            _conflicts.Content = clashes.Count == 0
                ? ""
                : "Two actions on one key: " + string.Join("; ", clashes.Select(c => KeyText(c.Key) + " (" + string.Join(", ", c.Inputs.Select(ShownName)) + ")"));
        }
    }

    /// <summary>
    /// Names an axis by its first direction, so "Horizontal" reads "Roll right" whichever of its
    /// keys is meant.
    /// </summary>
    private static string ShownName(string input) => Shown.TryGetValue(input, out var s) ? s.Plus : input;

    /// <summary>A key as the screen writes it: "LEFT SHIFT", "MOUSE 0" as "LEFT MOUSE"...</summary>
    public static string KeyText(string key) => key switch
    {
        "mouse 0" => "LEFT MOUSE",
        "mouse 1" => "RIGHT MOUSE",
        "mouse 2" => "MIDDLE MOUSE",
        _ => key.ToUpperInvariant(),
    };

    /// <summary>
    /// Plays on the root's AudioSource, which Install adds; without one the call is silent.
    /// </summary>
    private void Click() => GetComponent<AudioSource>()?.PlayOneShot(AudioClip.Named("click"));

    // Switches and steppers click over with a lighter sound than the buttons.
    private void Toggle() => GetComponent<AudioSource>()?.PlayOneShot(AudioClip.Named("toggle"));
}

/// <summary>Opens the settings screen from a button of the scene (main menu, pause dialog).</summary>
public sealed class SettingsLink : Behaviour
{
    public AudioClip? buttonSound;

    /// <summary>
    /// Plays the sound on this button's own source, then opens the shared screen, which is built on
    /// first use and may therefore be made here.
    /// </summary>
    public void Open()
    {
        GetComponent<AudioSource>()?.PlayOneShot(buttonSound);
        SettingsScreen.Of(Runtime).Open();
    }
}
