using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.Shooter;

namespace Ironwing.Game.Tests.onfoot;

/// <summary>The practice range, headless, with the player on foot and its parts at hand.</summary>
internal static class RangeRun
{
    public const string Scene = "Range";

    private static readonly Lazy<List<InputBinding>> Bindings = new(() =>
        InputMap.Load(Path.Combine(Ironwing.Kits.GameContent.FindContentAbove(AppContext.BaseDirectory)!, "input.yaml")));

    /// <summary>The range with the game's input map, one frame in.</summary>
    public static GamePlayRun Open(Action<PreferenceStore>? prefs = null)
    {
        var run = Load(prefs);
        run.Host.Step();
        return run;
    }

    /// <summary>The range loaded, before its first frame.</summary>
    public static GamePlayRun Load(Action<PreferenceStore>? prefs = null)
    {
        var run = GamePlayRun.Open(prefs: prefs, scene: Scene);
        run.Runtime.Input.SetBindings(Bindings.Value);
        return run;
    }

    public static FpsPlayer Player(this GamePlayRun run) => run.Obj("/Player").GetComponent<FpsPlayer>()!;

    public static MainMunu Menu(this GamePlayRun run) => run.Obj("/Player").GetComponent<MainMunu>()!;

    public static int Kills(this GamePlayRun run) => run.Runtime.FindComponent<ShooterEvents>()!.EnemyDeaths;

    /// <summary>Presses and releases the named input over two frames.</summary>
    public static void Tap(this GamePlayRun run, string input)
    {
        run.Runtime.Input.Press(input);
        run.Host.Step();
        run.Runtime.Input.Release(input);
        run.Host.Step();
    }

    /// <summary>Clicks a button of the immediate-mode GUI by its text: down one frame, up the next.</summary>
    public static void ClickGui(this GamePlayRun run, string label)
    {
        var rect = GuiButton(run, label) ?? throw new InvalidOperationException($"no GUI button '{label}' drawn");
        run.Runtime.Input.MousePosition = rect.Center;
        run.Runtime.Input.Press("mouse 0");
        run.Host.Step();
        run.Runtime.Input.Release("mouse 0");
        run.Host.Step();
    }

    public static RectF? GuiButton(GamePlayRun run, string label)
    {
        foreach (var c in run.Runtime.Gui.Commands)
        {
            if (c.Kind == GuiDrawKind.Button && c.Text == label)
            {
                return c.Rect;
            }
        }
        return null;
    }
}
