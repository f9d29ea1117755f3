using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// The air-combat camera: a chase view behind its target, and the cockpit cameras appended to
/// its list; the switch keys step through them. A camera in the list that the target does not
/// carry is a chase camera (its own object's, or the scene's main camera); it is moved only while
/// there is a target, which is the aircraft carrying <see cref="PlayerManager"/> unless set.
/// </summary>
public sealed class FlightCameraView : Behaviour, IFlightCameraView
{
    public SceneObject? Target;

    /// <summary>Camera objects in viewing order; its own object first when left empty.</summary>
    [BoundByName]
    public List<SceneObject> Cameras = new();

    public int Index;

    /// <summary>Where the chase view sits, in the target's frame.</summary>
    public Vector3 Offset = new(0, 5, -20);

    /// <summary>How quickly the chase view catches up, per second.</summary>
    public float Damping = 6;

    public List<string> SwitchKeys = ["v"];

    public string SwitchInput = "Switch camera";

    List<SceneObject> IFlightCameraView.Cameras => Cameras;

    SceneObject? IFlightCameraView.Target
    {
        get => Target;
        set => Target = value;
    }

    private int _shown = -1;

    protected override void OnCreate()
    {
        if (Cameras.Count == 0 && GetComponent<Camera>() is not null)
        {
            Cameras.Add(SceneObject);
        }
    }

    protected override void OnLateUpdate()
    {
        // Looked for every few frames while there is none (levels on foot have none at all).
        if (!Target.IsAlive() && Time.FrameCount % 10 == 0)
        {
            Target = Runtime.FindComponent<PlayerManager>()?.SceneObject;
        }
        if (!Target.IsAlive())
        {
            Target = null;
        }
        bool switching = Input.GetButtonDown(SwitchInput);
        for (int i = 0; i < SwitchKeys.Count && !switching; i++)
        {
            switching = Input.GetKeyDown(SwitchKeys[i]);
        }
        if (switching && Cameras.Count > 0)
        {
            Index = (Index + 1) % Cameras.Count;
        }
        if (Index != _shown && Target is not null)
        {
            Show(Index);
        }
        if (Target is null)
        {
            return;
        }
        var chase = ChaseCamera();
        if (chase is null)
        {
            return; // a cockpit camera rides with its aircraft
        }
        var t = Target.Transform;
        var want = t.Position + t.TransformDirection(Offset);
        float dt = Time.DeltaF;
        var ct = chase.Transform;
        ct.Position = dt > 0 ? Vector3.Lerp(ct.Position, want, 1 - MathF.Exp(-Damping * dt)) : ct.Position;
        ct.Rotation = Transform.LookRotation(t.Position + t.Forward * 30 - ct.Position, Vector3.UnitY);
        if (_shake > 0 && dt > 0)
        {
            // A short, fading jolt: the view jumps about its place, not the chase itself.
            _shakeTime += dt;
            float k = _shake * _shake;
            ct.Position += new Vector3(MathF.Sin(_shakeTime * 53) * k, MathF.Sin(_shakeTime * 71 + 1) * k, 0) * 0.9f;
            _shake = Math.Max(0, _shake - dt * 2.5f);
        }
    }

    private float _shake;
    private float _shakeTime;

    /// <summary>Jolts the chase view a little (the player's aircraft is hit); 1 is a strong jolt.</summary>
    public void Shake(float amount) => _shake = Math.Clamp(Math.Max(_shake, amount), 0, 1.5f);

    /// <summary>The selected camera when it is a chase camera (not carried by the target), else none.</summary>
    private SceneObject? ChaseCamera()
    {
        var selected = Index < Cameras.Count ? Cameras[Index] : SceneObject;
        if (!selected.IsAlive())
        {
            return null;
        }
        for (var p = selected; p is not null; p = p.Parent)
        {
            if (p == Target)
            {
                return null;
            }
        }
        return selected;
    }

    private void Show(int index)
    {
        _shown = index;
        for (int i = 0; i < Cameras.Count; i++)
        {
            if (Cameras[i].IsAlive() && Cameras[i].GetComponent<Camera>() is { } cam)
            {
                cam.Enabled = i == index;
            }
        }
    }

    /// <summary>Snaps the chase view behind the target (scene start, respawn).</summary>
    public void Snap()
    {
        if (Target.IsAlive() && ChaseCamera() is { } chase)
        {
            var t = Target!.Transform;
            chase.Transform.Position = t.Position + t.TransformDirection(Offset);
            chase.Transform.Rotation = Transform.LookRotation(t.Forward, Vector3.UnitY);
        }
    }

    protected override void OnStart()
    {
        if (!Target.IsAlive())
        {
            Target = Runtime.FindComponent<PlayerManager>()?.SceneObject;
        }
        Snap();
    }
}
