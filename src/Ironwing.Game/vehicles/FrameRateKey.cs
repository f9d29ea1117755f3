using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The "Frame rate" input (F3) over any scene: the first press shows the large readout, the
/// second the small one, the third hides it again. It lives on an object kept across scene
/// loads, which the app sets up before the first scene.
/// </summary>
public sealed class FrameRateKey : Behaviour
{
    public const string InputName = "Frame rate";

    public const string ObjectName = "Frame rate readout";

    private fpsDisplay? _large;
    private FPS_Display? _small;

    /// <summary>0 hidden, 1 large, 2 small.</summary>
    public int Mode { get; private set; }

    /// <summary>Makes the kept object with the key and both readouts, hidden. Call before the first scene loads.</summary>
    public static FrameRateKey Install(GameRuntime runtime)
    {
        var obj = new SceneObject(ObjectName);
        var large = obj.AddComponent<fpsDisplay>();
        large.Enabled = false;
        var small = obj.AddComponent<FPS_Display>();
        small.Enabled = false;
        var key = obj.AddComponent<FrameRateKey>();
        runtime.AttachRoot(obj, null);
        return key;
    }

    protected override void OnCreate()
    {
        _large = GetComponent<fpsDisplay>();
        _small = GetComponent<FPS_Display>();
    }

    protected override void OnUpdate()
    {
        if (!Input.GetButtonDown(InputName))
        {
            return;
        }
        Mode = (Mode + 1) % 3;
        if (_large is not null)
        {
            _large.Enabled = Mode == 1;
        }
        if (_small is not null)
        {
            _small.Enabled = Mode == 2;
        }
        Log.Info(Mode switch
        {
            1 => "frame rate readout: large",
            2 => "frame rate readout: small",
            _ => "frame rate readout: hidden",
        });
    }
}
