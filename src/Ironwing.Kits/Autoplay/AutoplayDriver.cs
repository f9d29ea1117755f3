using System.Numerics;
using Ironwing.Engine;
using Ironwing.Kits.Ads;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Kits.Autoplay;

/// <summary>
/// A whole player for demos and headless runs: it asks the <see cref="MenuNavigator"/> for the
/// button a player would press next on the screen showing and clicks it with the mouse, pointer on the
/// button's centre, button down one frame and up the next. Inside a level the aircraft bot flies
/// and fires. The host calls <see cref="BeforeFrame"/> before every frame, after it has read the
/// devices, so the driver's pointer wins over the real one.
/// </summary>
public sealed class AutoplayDriver
{
    private readonly GameRuntime _runtime;
    private Button? _waitingOn;
    private double _waitingSince;
    private bool _releaseNext;
    private Vector2 _pointer;
    private Scene? _scene;
    private readonly MenuNavigator _menus;

    public AutoplayDriver(GameRuntime runtime)
    {
        _runtime = runtime;
        _menus = new MenuNavigator(runtime);
        // The Play button is pressed with the mouse from here, not by the aircraft bot.
        AutoPilotBot.EngageAll = true;
        AutoPilotBot.LeavePlayButton = true;
    }

    /// <summary>Real seconds a button shows before it is clicked, so a watcher can see each screen.</summary>
    public double ClickPause { get; set; } = 0.75;

    /// <summary>Where the bot goes from the main menu: PLAY (level selection) or BATTLE (hangar, mode selection, free battle).</summary>
    public AutoplayRoute Route
    {
        get => _menus.Route;
        set => _menus.Route = value;
    }

    /// <summary>The text of the last button clicked.</summary>
    public string? LastClick { get; private set; }

    public void BeforeFrame(long frame)
    {
        var input = _runtime.Input;
        if (_releaseNext)
        {
            // The pointer stays on the button for the release, or a real mouse elsewhere would move it off.
            input.MousePosition = _pointer;
            input.Release("mouse 0");
            _releaseNext = false;
            return;
        }
        NoteScene();
        if (FullScreenAdUp())
        {
            CloseAdWhenItLets();
            return;
        }
        _runtime.Ui.Layout();
        var target = NextButton();
        if (target is null || !Clickable(target))
        {
            _waitingOn = null;
            return;
        }
        double now = _runtime.Time.RealNow;
        if (target != _waitingOn)
        {
            _waitingOn = target;
            _waitingSince = now;
            return;
        }
        if (now - _waitingSince < ClickPause)
        {
            return;
        }
        _pointer = target.ScreenRect.Center;
        input.MousePosition = _pointer;
        input.Press("mouse 0");
        _releaseNext = true;
        _waitingOn = null;
        LastClick = target.ReadText();
        _menus.Clicked(target);
        _runtime.Log.Info("autoplay: click " + LastClick + " in " + _scene?.Name);
    }

    // ----- ads: a full-screen ad covers the game; close it like a player, once its close button shows -----

    private double _adCloseSeenAt = -1;

    private bool FullScreenAdUp()
    {
        if (_menus.FullScreenAdUp)
        {
            _waitingOn = null;
            return true;
        }
        _adCloseSeenAt = -1;
        return false;
    }

    /// <summary>Waits for the close button (after the ad's countdown), looks at it for a moment, then clicks it.</summary>
    private void CloseAdWhenItLets()
    {
        if (_menus.AdCloseButton() is not { } close)
        {
            return;
        }
        double now = _runtime.Time.RealNow;
        if (_adCloseSeenAt < 0)
        {
            _adCloseSeenAt = now;
            return;
        }
        if (now - _adCloseSeenAt < ClickPause)
        {
            return;
        }
        ClickAt(close.Center, OfflineAdService.CloseLabel + " (ad)");
        _adCloseSeenAt = -1;
    }

    private void ClickAt(Vector2 point, string label)
    {
        _pointer = point;
        _runtime.Input.MousePosition = _pointer;
        _runtime.Input.Press("mouse 0");
        _releaseNext = true;
        LastClick = label;
        _runtime.Log.Info("autoplay: click " + label + " in " + _scene?.Name);
    }

    // The scene sequence goes to the log, so a demo run can be followed afterwards.
    private void NoteScene()
    {
        // By the scene itself, not its name: Next and Restart load the gameplay scene again.
        var scene = _runtime.Scenes.ActiveScene;
        if (scene is not null && scene != _scene)
        {
            _scene = scene;
            _runtime.Log.Info("autoplay: scene " + scene.Name);
        }
    }

    private Button? NextButton() => _menus.NextButton();

    private bool Clickable(Button button) => _menus.Clickable(button);
}
