using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.Ads;

namespace Ironwing.Game.Tests.ads;

/// <summary>
/// The game's own content from the start-up scene, headless, with the ad manager and the offline
/// ad service the scene carries; helpers to reach them, to wait for their events and to click on
/// the ads the way the mouse does.
/// </summary>
internal static class AdsGame
{
    /// <summary>Opens the start-up scene and runs its first frame (the manager's scene start).</summary>
    public static GamePlayRun Startup(bool noticeSeen = false, Action<OfflineAdService>? settings = null, Action<PreferenceStore>? prefs = null)
    {
        var run = GamePlayRun.Open(scene: "Startup", prefs: p =>
        {
            if (noticeSeen)
            {
                p.SetInt(AdConsent.NoticeSeenKey, 1);
            }
            prefs?.Invoke(p);
        });
        settings?.Invoke(Service);
        run.Host.Step();
        return run;
    }

    public static OfflineAdService Service => AdServices.Current as OfflineAdService ?? throw new InvalidOperationException("no offline ad service");

    public static VantorAdsManager Manager => VantorAdsManager.instance ?? throw new InvalidOperationException("no ad manager");

    /// <summary>Runs until the log has a line with that text, at most that many frames.</summary>
    public static void RunUntilLogged(this GamePlayRun run, string text, int maxFrames = 600) =>
        Assert.True(run.Host.RunUntil(() => run.Runtime.Log.Contains(text), maxFrames), $"never logged: {text}");

    /// <summary>Runs until the log has that line n times.</summary>
    public static void RunUntilCount(this GamePlayRun run, string text, int n, int maxFrames = 600) =>
        Assert.True(run.Host.RunUntil(() => run.Count(text) >= n, maxFrames), $"logged fewer than {n} times: {text}");

    public static int Count(this GamePlayRun run, string text) => run.LogTexts.Count(t => t == text);

    /// <summary>Presses and releases the mouse at a window point (two frames).</summary>
    public static void ClickAt(this GamePlayRun run, System.Numerics.Vector2 point)
    {
        run.Runtime.Input.MousePosition = point;
        run.Runtime.Input.Press("mouse 0");
        run.Host.Step();
        run.Runtime.Input.Release("mouse 0");
        run.Host.Step();
    }

    /// <summary>Clicks the full-screen ad's close button; fails if it is not showing yet.</summary>
    public static void CloseAd(this GamePlayRun run)
    {
        var rect = Service.FindButton(OfflineAdService.CloseLabel, run.Runtime.App.ScreenWidth, run.Runtime.App.ScreenHeight)
                   ?? throw new InvalidOperationException("the ad's close button is not showing");
        run.ClickAt(rect.Center);
    }

    public static LogLevel LevelOf(this GamePlayRun run, string text) => run.Runtime.Log.Entries.Last(e => e.Text == text).Level;

    /// <summary>Every text the service draws now, on the game's window size.</summary>
    public static List<string> DrawnTexts(this OfflineAdService service, GameRuntime runtime)
    {
        var canvas = new RecordingCanvas();
        service.Paint(canvas, runtime.App.ScreenWidth, runtime.App.ScreenHeight);
        return canvas.Texts;
    }

    public sealed class RecordingCanvas : IAdCanvas
    {
        public List<string> Texts { get; } = new();

        public void Panel(RectF rect, Color color, float rounding = 0) { }

        public void Outline(RectF rect, Color color, float rounding = 0, float thickness = 1) { }

        public void Text(RectF rect, string text, int fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false) => Texts.Add(text);
    }
}
