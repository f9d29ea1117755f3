/*
 * Lays a control bar over the window during playback and steers the host's clock and camera from
 * it. The constructor hooks into the host's drawing, its input step, its permission to step and
 * its camera. Frame draws the bar, notes the current player and rebuilds the button list; Controls
 * later tests clicks against that list, so drawing has to come first. Keys and buttons end in the
 * same small action methods, which change the clock, the view state or the library. Pose turns the
 * view state into a camera, with null leaving the game's own in place.
 */
using System.Numerics;
using Ironwing.Desktop;
using Ironwing.Engine;
using Ironwing.Game;
using Ironwing.Kits.AirCombat;
using Raylib_cs;
using Color = Ironwing.Engine.Color;

namespace Ironwing;

/// <summary>
/// The window's controls while a recording plays back: pause, single frames, 0.25× to 4×,
/// the camera (the game's own, a chase camera behind any aircraft, a free camera), again and
/// exit; a bar at the bottom with the position in the recording. It reads the real mouse and
/// keyboard itself (the game's input belongs to the recording) and sees to it that the game
/// steps stop at the recording's last frame.
/// </summary>
internal sealed class PlaybackOverlay
{
    /// <summary>
    /// Keys 1 to 5 and _speed are positions in this table. Draw picks the labels by value, so a new
    /// speed needs a label there too.
    /// </summary>
    private static readonly double[] Speeds = [0.25, 0.5, 1, 2, 4];

    private enum View
    {
        Game,
        Chase,
        Free,
    }

    private readonly DesktopHost _host;
    private readonly ReplayLibrary _library;
    private View _view = View.Game;
    /// <summary>
    /// An index into Speeds, not a factor: 2 stands for 1×.
    /// </summary>
    private int _speed = 2;
    /// <summary>
    /// Only ever counts up; Target reduces it to the number of aircraft there are at that moment.
    /// </summary>
    private int _target;
    private Vector3 _freeEye;
    /// <summary>
    /// Radians. With both at zero the free camera looks along +Z.
    /// </summary>
    private float _yaw, _pitch;
    /// <summary>
    /// False makes Pose place the free camera from the game's view before using it.
    /// </summary>
    private bool _freePlaced;
    private Vector2 _lastMouse;
    /// <summary>
    /// Click areas of the bar as last drawn, in window pixels.
    /// </summary>
    private readonly List<(RectF Rect, Action Act)> _buttons = new();

    public PlaybackOverlay(DesktopHost host, ReplayLibrary library)
    {
        _host = host;
        _library = library;
        // The overlay set earlier is kept and drawn first, so the bar lies on top of it.
        var before = host.DrawOverlays;
        host.DrawOverlays = () =>
        {
            before?.Invoke();
            Frame();
        };
        host.BeforeSteps = Controls;
        // Outside playback each step is allowed; during it the player decides.
        host.StepAllowed = () => _library.Player is not { IsPlaying: true } p || p.CanStep();
        host.ViewOverride = Pose;
    }

    /// <summary>The last recording played back in this run.</summary>
    public ReplayPlayer? LastPlayer { get; private set; }

    private ReplayPlayer? Playing => _library.Player is { IsPlaying: true } p ? p : null;

    private void Frame()
    {
        var player = Playing;
        if (player is null)
        {
            // A player that exists but is not playing leaves the clock alone. LastPlayer stays
            // set, so the reset repeats on each drawn frame until a player appears again.
            if (LastPlayer is not null && _library.Player is null)
            {
                // Watching ended: the game runs at its own pace again.
                _host.Clock.Paused = false;
                _host.Clock.Speed = 1;
                _view = View.Game;
            }
            return;
        }
        // A different player object is a new playback: it starts unpaused, and a free camera left
        // from the one before must be placed afresh.
        if (player != LastPlayer)
        {
            LastPlayer = player;
            _host.Clock.Paused = false;
            _freePlaced = false;
        }
        _buttons.Clear();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The layout is made for a height of 720: 1080 gives a scale of 1.5, while 360 would give
        // 0.5 and is held at 0.6 to stay readable.
        Draw(player, w, h, Math.Max(0.6f, h / 720f));
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            // A picture of the moment, beside the recording it came from.
            var name = System.IO.Path.GetFileNameWithoutExtension(player.Path ?? "replay");
            // A missing path gives null and a bare file name gives an empty folder; both fall back
            // to the library's folder.
            var folder = System.IO.Path.GetDirectoryName(player.Path) is { Length: > 0 } d ? d : _library.Folder;
            _host.SaveFrameSoFar(System.IO.Path.Combine(folder, $"{name}-frame{player.Frame}.png"));
        }
    }

    /// <summary>Between game frames: the keys and the clicks on the bar drawn last frame (scenes may change here).</summary>
    private void Controls()
    {
        // A player that Frame has not yet seen gets no input, because the buttons still belong to
        // an earlier drawing.
        if (Playing is { } player && player == LastPlayer)
        {
            HandleInput();
        }
    }

    // ----- controls -----

    private void TogglePause() => _host.Clock.Paused = !_host.Clock.Paused;

    private void StepFrame()
    {
        // Paused first, so that the clock does not run on after the single step.
        _host.Clock.Paused = true;
        _host.Clock.StepOnce();
    }

    private void SetSpeed(int index)
    {
        // Clamped so that minus at 0.25× and plus at 4× stay where they are.
        _speed = Math.Clamp(index, 0, Speeds.Length - 1);
        _host.Clock.Speed = Speeds[_speed];
    }

    private void NextView()
    {
        // The free camera takes over from the view there was, to be flown on from there.
        var from = Pose() ?? GamePose();
        // Pose depends on _view, so the starting pose has to be read before this assignment.
        _view = _view switch
        {
            View.Game => View.Chase,
            View.Chase => View.Free,
            _ => View.Game,
        };
        // With no pose to start from, Pose places the camera itself, unless it was already placed
        // during this playback.
        if (_view == View.Free && from is { } pose)
        {
            PlaceFree(pose);
        }
    }

    private ViewPose? GamePose() => Camera.Active(_host.Runtime) is { } cam
        ? new ViewPose(cam.Transform.Position, cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView)
        : null;

    private void NextTarget() => _target++;

    private void Again()
    {
        // A pause would otherwise hold the restarted recording still. Speed and view are not
        // touched here.
        _host.Clock.Paused = false;
        _library.Restart();
    }

    /// <summary>
    /// Frame puts the clock and the view back once the library has no player.
    /// </summary>
    private void Exit() => _library.StopWatching();

    private void HandleInput()
    {
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            // One click runs at most one action, and the keys of that frame are then skipped.
            foreach (var (rect, act) in _buttons)
            {
                if (rect.Contains(mouse))
                {
                    act();
                    return;
                }
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            TogglePause();
        }
        // The period key steps in any view; the right arrow steps only where it is not needed to
        // turn the free camera.
        if (Raylib.IsKeyPressed(KeyboardKey.Period) || Raylib.IsKeyPressed(KeyboardKey.Right) && _view != View.Free)
        {
            StepFrame();
        }
        for (int i = 0; i < Speeds.Length; i++)
        {
            // The digit keys have consecutive codes, so One + 3 is the 4 key and selects 2×.
            if (Raylib.IsKeyPressed(KeyboardKey.One + i))
            {
                SetSpeed(i);
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Minus))
        {
            SetSpeed(_speed - 1);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Equal))
        {
            SetSpeed(_speed + 1);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.C))
        {
            NextView();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Tab))
        {
            NextTarget();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.R))
        {
            // Restarting or leaving changes the playback, so nothing more is handled for this
            // frame.
            Again();
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            Exit();
            return;
        }
        if (_view == View.Free)
        {
            MoveFreeCamera(mouse);
        }
        // Kept up to date in the other views too, so a drag begun on entering the free camera does
        // not jump from an old position.
        _lastMouse = mouse;
    }

    // ----- cameras -----

    private ViewPose? Pose()
    {
        if (Playing is null || _view == View.Game)
        {
            return null;
        }
        // The game's camera lends its field of view to the other two; 60 degrees serves when none
        // is active.
        var game = Camera.Active(_host.Runtime);
        float fov = game?.FieldOfView ?? 60f;
        // With no living aircraft the chase view falls through to null, and so to the game's
        // camera.
        if (_view == View.Chase && Target() is { } plane)
        {
            var t = plane.Transform;
            // For a level aircraft at the origin heading along +Z, the eye is at (0, 7, -24) and
            // looks at (0, 0, 30), slightly downward. The up vector is the world's, so the horizon
            // stays level when the aircraft rolls.
            var eye = t.Position - t.Forward * 24f + t.Up * 7f;
            var look = t.Position + t.Forward * 30f;
            return new ViewPose(eye, Vector3.Normalize(look - eye), Vector3.UnitY, fov);
        }
        if (_view == View.Free)
        {
            // Reached when a new playback starts while the free view is still chosen, since
            // NextView did not place the camera for it.
            if (!_freePlaced)
            {
                PlaceFree(GamePose() ?? new ViewPose(new Vector3(0, 60, -80), Vector3.UnitZ, Vector3.UnitY, fov));
            }
            return new ViewPose(_freeEye, FreeForward(), Vector3.UnitY, fov);
        }
        return null;
    }

    /// <summary>The aircraft the chase camera follows: the player's first, Tab goes through the rest.</summary>
    private AircraftDamage? Target()
    {
        // Gathered anew on each call, so dead or disabled aircraft drop out and the same _target
        // may then mean another one.
        var planes = _host.Runtime.FindComponents<AircraftDamage>().Where(a => !a.IsDead && a.IsActiveAndEnabled).ToList();
        if (planes.Count == 0)
        {
            return null;
        }
        // With three aircraft, 4 gives 1. Adding the count and reducing again keeps the index
        // valid even if _target has overflowed to a negative number: -1 gives 2.
        return planes[((_target % planes.Count) + planes.Count) % planes.Count];
    }

    private string TargetName() => Target() is { } t ? t.SceneObject.Name : "no aircraft";

    /// <summary>
    /// The inverse of FreeForward: a view along +X gives a yaw of π/2 and a pitch of 0. Roll is
    /// dropped. The clamp keeps rounding just past 1 from making Asin return NaN.
    /// </summary>
    private void PlaceFree(ViewPose from)
    {
        var forward = Vector3.Normalize(from.Forward);
        _freeEye = from.Eye;
        _yaw = MathF.Atan2(forward.X, forward.Z);
        _pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        _freePlaced = true;
    }

    /// <summary>
    /// Unit length for any angles, so MoveFreeCamera can scale it directly by the distance.
    /// </summary>
    private Vector3 FreeForward() => new(MathF.Cos(_pitch) * MathF.Sin(_yaw), MathF.Sin(_pitch), MathF.Cos(_pitch) * MathF.Cos(_yaw));

    private void MoveFreeCamera(Vector2 mouse)
    {
        // Window time, not game time, so the camera also flies while playback is paused. The cap
        // keeps a long hitch from throwing it far: half a second counts as a tenth.
        float dt = Math.Min(0.1f, Raylib.GetFrameTime());
        float turn = 1.6f * dt;
        // Yaw grows to the right (x right, z ahead).
        if (Raylib.IsKeyDown(KeyboardKey.Left))
        {
            _yaw -= turn;
        }
        if (Raylib.IsKeyDown(KeyboardKey.Right))
        {
            _yaw += turn;
        }
        if (Raylib.IsKeyDown(KeyboardKey.Up))
        {
            _pitch += turn;
        }
        if (Raylib.IsKeyDown(KeyboardKey.Down))
        {
            _pitch -= turn;
        }
        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            // 0.005 radians a pixel, so a drag of 100 pixels turns by 0.5. Screen Y grows
            // downward, hence the minus for pitch.
            var d = mouse - _lastMouse;
            _yaw += d.X * 0.005f;
            _pitch -= d.Y * 0.005f;
        }
        // Just short of straight up or down (about 1.571), where the cross product below would
        // vanish and normalising it would give NaN.
        _pitch = Math.Clamp(_pitch, -1.5f, 1.5f);
        var forward = FreeForward();
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // The distance for this frame, already multiplied by the time.
        float speed = (Raylib.IsKeyDown(KeyboardKey.LeftShift) ? 160f : 45f) * dt;
        var move = Vector3.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.W))
        {
            move += forward;
        }
        if (Raylib.IsKeyDown(KeyboardKey.S))
        {
            move -= forward;
        }
        if (Raylib.IsKeyDown(KeyboardKey.D))
        {
            move += right;
        }
        if (Raylib.IsKeyDown(KeyboardKey.A))
        {
            move -= right;
        }
        if (Raylib.IsKeyDown(KeyboardKey.E))
        {
            move += Vector3.UnitY;
        }
        if (Raylib.IsKeyDown(KeyboardKey.Q))
        {
            move -= Vector3.UnitY;
        }
        // Held keys add up: opposite ones cancel, and W with D covers about 1.41 times the
        // distance of W alone.
        _freeEye += move * speed;
    }

    // ----- drawing -----

    private static readonly Color BarColour = new(0.04f, 0.06f, 0.1f, 0.86f);
    private static readonly Color ButtonColour = new(0.16f, 0.24f, 0.38f);
    private static readonly Color ChosenColour = new(0.88f, 0.59f, 0.16f);
    private static readonly Color TextColour = new(0.96f, 0.97f, 0.98f);
    private static readonly Color DimText = new(0.62f, 0.7f, 0.8f);

    /// <summary>
    /// Drawing also registers the click areas through Button, so _buttons must be empty on entry.
    /// Sizes are multiplied by ui to follow the window's height.
    /// </summary>
    private void Draw(ReplayPlayer player, int w, int h, float ui)
    {
        var p = _host.Painter;
        var r = player.Recording;
        float barH = 64 * ui;
        var bar = new RectF(0, h - barH, w, barH);
        p.Panel(bar, BarColour);

        // The position in the recording, as a thin line along the top of the bar.
        float done = r.Frames == 0 ? 1 : Math.Clamp(player.Frame / (float)player.LastFrame, 0, 1);
        p.Panel(new RectF(0, bar.Y, w, 4 * ui), new Color(1, 1, 1, 0.12f));
        p.Panel(new RectF(0, bar.Y, w * done, 4 * ui), ChosenColour);

        // x is the left edge of the next button; each call to Button returns the one after it.
        float x = 14 * ui, y = bar.Y + 12 * ui, bh = 42 * ui;
        int font = (int)(18 * ui);
        bool paused = _host.Clock.Paused || player.Finished;
        x = Button(x, y, 96 * ui, bh, paused ? "PLAY" : "PAUSE", paused && !player.Finished, TogglePause, font);
        x = Button(x, y, 80 * ui, bh, "STEP", false, StepFrame, font) + 12 * ui;
        for (int i = 0; i < Speeds.Length; i++)
        {
            // The loop variable is shared by the lambdas; without this copy each button would see
            // its final value, 5, and SetSpeed would clamp that to 4×.
            int index = i;
            string label = Speeds[i] switch { 0.25 => "0.25×", 0.5 => "0.5×", 1 => "1×", 2 => "2×", _ => "4×" };
            x = Button(x, y, 62 * ui, bh, label, _speed == i, () => SetSpeed(index), font);
        }
        x += 12 * ui;
        string view = _view switch
        {
            View.Game => "CAMERA: GAME",
            View.Chase => "CAMERA: CHASE",
            _ => "CAMERA: FREE",
        };
        x = Button(x, y, 170 * ui, bh, view, false, NextView, font);
        if (_view == View.Chase)
        {
            x = Button(x, y, 150 * ui, bh, "NEXT AIRCRAFT", false, NextTarget, font);
        }

        // Placed back from the right edge, so these two stay put when the left-hand row grows.
        float right = w - 14 * ui;
        float exitW = 90 * ui, againW = 96 * ui;
        Button(right - exitW, y, exitW - 6 * ui, bh, "EXIT", false, Exit, font);
        Button(right - exitW - againW, y, againW - 6 * ui, bh, "AGAIN", false, Again, font);

        // Where we are, between the controls and the right-hand buttons.
        float infoX = x + 10 * ui, infoW = right - exitW - againW - infoX - 10 * ui;
        // Left out when the row is too tight. At 1280 by 720 there are 318 pixels here, or 162
        // with the extra chase button.
        if (infoW > 80 * ui)
        {
            string time = $"{Clock(player.Frame)} / {Clock(r.Frames)}";
            p.Text(new RectF(infoX, y - 4 * ui, infoW, 26 * ui), time, (int)(20 * ui), TextColour, TextAlign.Right, bold: true);
            p.Text(new RectF(infoX, y + 20 * ui, infoW, 24 * ui), $"frame {player.Frame} of {player.LastFrame}", (int)(15 * ui), DimText, TextAlign.Right);
        }

        // The recording's name above the bar, and what the keys do.
        var tag = new RectF(14 * ui, bar.Y - 40 * ui, 560 * ui, 32 * ui);
        p.Panel(tag, BarColour, 8 * ui);
        p.Text(tag with { X = tag.X + 12 * ui, Width = tag.Width - 24 * ui }, $"REPLAY  ·  {r.LevelLabel}  ·  {ResultWord(r.Result)}", (int)(18 * ui), TextColour, TextAlign.Left, bold: true);
        string keys = _view == View.Free
            ? "Free camera: W A S D move · Q / E down, up · arrows or right mouse look · Shift faster"
            : "Space pause · . step · 1-5 speed · C camera · Tab aircraft · R again · F12 picture · Esc exit";
        if (_view == View.Chase)
        {
            keys = $"Following {TargetName()} · Tab next aircraft · C camera";
        }
        var hint = new RectF(w - 14 * ui - 640 * ui, bar.Y - 40 * ui, 640 * ui, 32 * ui);
        p.Panel(hint, BarColour, 8 * ui);
        p.Text(hint with { X = hint.X + 12 * ui, Width = hint.Width - 24 * ui }, keys, (int)(15 * ui), DimText, TextAlign.Right);

        if (player.Finished)
        {
            var box = new RectF(w / 2f - 330 * ui, 24 * ui, 660 * ui, 48 * ui);
            p.Panel(box, BarColour, 10 * ui);
            // The outline's colour tells whether the playback came out as recorded.
            p.Outline(box, player.MatchesRecording ? ChosenColour : new Color(0.9f, 0.3f, 0.3f), 10 * ui, 2);
            p.Text(box, "End of the recording: " + player.Summary, (int)(17 * ui), TextColour);
        }
    }

    private static string ResultWord(string result) => result switch
    {
        Recording.ResultWon => "won",
        Recording.ResultLost => "lost",
        _ => "left before the end",
    };

    /// <summary>
    /// Counts 60 frames to a second whatever the playback speed: 3725 frames are 62 whole seconds,
    /// shown as 1:02.
    /// </summary>
    private static string Clock(int frames)
    {
        int s = frames / 60;
        return $"{s / 60}:{s % 60:00}";
    }

    /// <summary>
    /// Draws one button and registers its area in the same call, so what is clickable matches what
    /// is seen. Returns the left edge for the next button, after a gap of 6 pixels.
    /// </summary>
    private float Button(float x, float y, float w, float h, string label, bool chosen, Action act, int font)
    {
        var rect = new RectF(x, y, w, h);
        var mouse = Raylib.GetMousePosition();
        // The chosen colour wins over the hover colour.
        var colour = chosen ? ChosenColour : rect.Contains(mouse) ? new Color(0.24f, 0.36f, 0.56f) : ButtonColour;
        var p = _host.Painter;
        p.Panel(rect, colour, 8);
        p.Text(rect, label, font, chosen ? new Color(0.1f, 0.07f, 0.02f) : TextColour, TextAlign.Center, bold: true);
        _buttons.Add((rect, act));
        return x + w + 6;
    }
}
