using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.Shooter;

/// <summary>
/// The first-person view on the player's camera: the mouse (while the pointer is captured),
/// the look keys and the right stick turn the body left and right and tilt the view up and
/// down; shots kick it up and it settles back; the eye bobs with the walk and sinks with a crouch.
/// </summary>
public sealed class FpsCamera : Behaviour, IPlayerCameraControl
{
    public const string LookXInput = "Horizontal right stick";
    public const string LookYInput = "Vertical right stick";

    /// <summary>The player object; the nearest player above the camera when left empty.</summary>
    public SceneObject? playerObj;

    /// <summary>Degrees per pixel of mouse movement.</summary>
    public float MouseSensitivity = 0.12f;

    /// <summary>Degrees per second with a stick (or a look key) fully over.</summary>
    public float StickSpeed = 140f;

    public float MaxPitch = 85f;

    public bool InvertY;

    /// <summary>How fast a recoil kick settles, per second.</summary>
    public float RecoilRecovery = 8f;

    /// <summary>With aim help on, a stick turning the view over a soldier turns it this much slower (sticky aim for the gamepad; the mouse is left alone).</summary>
    public float StickyAim = 0.45f;

    /// <summary>Aim help is on (the player's setting); the demo bot never gets it.</summary>
    public bool AimAssist { get; set; }

    /// <summary>Bob of the eye while walking, metres.</summary>
    public float BobAmount = 0.04f;

    private FpsPlayer? _player;
    private float _yaw;
    private float _pitch;
    private float _recoil;
    private float _bobPhase;
    private bool _fallen;
    private float _fall;

    public SceneObject? PlayerObject => playerObj;

    /// <summary>Up and down of the view, degrees, up positive (recoil included).</summary>
    public float Pitch => _pitch + _recoil;

    /// <summary>Left and right of the body, degrees.</summary>
    public float Yaw => _yaw;

    public Camera? Camera { get; private set; }

    protected override void OnCreate()
    {
        _player = playerObj?.GetComponent<FpsPlayer>() ?? SceneObject.GetComponentInParent<FpsPlayer>();
        playerObj ??= _player?.SceneObject;
        Camera = GetComponent<Camera>();
        if (playerObj is not null)
        {
            _yaw = Transform.ToEuler(playerObj.Transform.Rotation).Y;
        }
    }

    protected override void OnStart() => AimAssist = FootSettings.AimAssist(Prefs);

    /// <summary>The middle of the view is on a living soldier in plain sight.</summary>
    private bool OverSoldier() =>
        Physics.Raycast(Transform.Position, Transform.Forward, 150, out var hit)
        && hit.SceneObject.GetComponentInParent<CharacterDamage>() is { IsDead: false } c && c.GetComponent<SoldierAI>() is { Ally: false };

    protected override void OnUpdate()
    {
        if (_player is null)
        {
            return;
        }
        float dt = Time.DeltaF;
        if (_fallen)
        {
            // Killed: the view sinks to the ground and tips over.
            _fall = Math.Min(1, _fall + Time.RealDeltaF * 1.5f);
            Transform.LocalPosition = new Vector3(0, _player.EyeHeight * (1 - 0.8f * _fall), 0);
            Transform.LocalRotation = Transform.FromEuler(new Vector3(-_pitch * (1 - _fall) + 20 * _fall, 0, 60 * _fall));
            return;
        }
        if (dt > 0 && !_player.MenuShown && !_player.Restarting)
        {
            var mouse = Input.MouseDelta;
            float lookX = Input.GetAxis(LookXInput);
            float lookY = Input.GetAxis(LookYInput);
            if ((lookX != 0 || lookY != 0) && AimAssist && _player.SceneObject.GetComponent<ShooterBot>() is not { Enabled: true } && OverSoldier())
            {
                lookX *= StickyAim;
                lookY *= StickyAim;
            }
            _yaw += mouse.X * MouseSensitivity + lookX * StickSpeed * dt;
            float up = -mouse.Y * MouseSensitivity + lookY * StickSpeed * dt;
            _pitch = Math.Clamp(_pitch + (InvertY ? -up : up), -MaxPitch, MaxPitch);
            _recoil -= _recoil * Math.Min(1, RecoilRecovery * dt);
            _player.Transform.Rotation = Transform.FromEuler(new Vector3(0, _yaw, 0));
            if (_player.Grounded && _player.Speed > 0.5f)
            {
                _bobPhase += dt * _player.Speed * 2.2f;
            }
        }
        float bob = MathF.Sin(_bobPhase) * BobAmount * Math.Min(1, _player.Speed / 4);
        Transform.LocalPosition = new Vector3(0, _player.EyeHeight + bob, 0);
        // Pitch: positive is up; the engine turns about x with positive down.
        Transform.LocalRotation = Transform.FromEuler(new Vector3(-(_pitch + _recoil), 0, 0));
    }

    /// <summary>Turns the view to these angles at once (scene set-up, tests).</summary>
    public void LookAt(float yaw, float pitch)
    {
        _yaw = yaw;
        _pitch = Math.Clamp(pitch, -MaxPitch, MaxPitch);
        if (_player is not null)
        {
            _player.Transform.Rotation = Transform.FromEuler(new Vector3(0, _yaw, 0));
        }
        Transform.LocalRotation = Transform.FromEuler(new Vector3(-_pitch, 0, 0));
    }

    /// <summary>A shot's kick: up by <paramref name="up"/> degrees, sideways by <paramref name="side"/>.</summary>
    public void Kick(float up, float side)
    {
        _recoil = Math.Min(_recoil + up, 12);
        _yaw += side;
    }

    internal void Fall() => _fallen = true;
}
