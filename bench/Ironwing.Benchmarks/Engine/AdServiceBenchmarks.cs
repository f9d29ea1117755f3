using BenchmarkDotNet.Attributes;
using Ironwing.Engine;
using Ironwing.Game;
using Ironwing.Kits.Ads;

namespace Ironwing.Benchmarks;

/// <summary>
/// A headless frame with the ad manager and the offline ad service settled (everything loaded,
/// nothing in flight), against the same frame without them; and the same with the banner up
/// and painted. The ads should allocate nothing per frame and cost next to nothing.
/// </summary>
[MemoryDiagnoser]
public class AdServiceBenchmarks
{
    private HeadlessHost _withAds = null!;
    private HeadlessHost _withoutAds = null!;
    private OfflineAdService _service = null!;
    private readonly NullCanvas _canvas = new();

    [GlobalSetup]
    public void Setup()
    {
        _withoutAds = Host(withAds: false);
        _withAds = Host(withAds: true);
        _service = (OfflineAdService)AdServices.Current!;
        _service.SetConsent(true);
        // Let every load come back, then stay idle.
        _withAds.RunFrames(300);
        if (!_service.IsInterstitialReady() || !VantorAdsManager.instance!.isRewardedAvailable)
        {
            throw new InvalidOperationException("the ads did not settle");
        }
    }

    private static HeadlessHost Host(bool withAds)
    {
        var runtime = new GameRuntime(seed: 1);
        runtime.Scenes.SetSource(new CodeSceneSource().Add("bench", () =>
        {
            var roots = new List<SceneObject>();
            if (withAds)
            {
                var ads = new SceneObject("AdsManager");
                var service = ads.AddComponent<OfflineAdService>();
                (service.LatencyMin, service.LatencyMax, service.FillRate, service.NetworkFailureRate) = (0.1f, 0.2f, 1, 0);
                ads.AddComponent<VantorAdsManager>().AdsKey = "bench-key";
                roots.Add(ads);
            }
            roots.Add(new SceneObject("Empty"));
            return roots;
        }));
        runtime.Scenes.LoadNow("bench");
        var host = new HeadlessHost(runtime);
        host.RunFrames(3);
        return host;
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutAds() => _withoutAds.Step();

    [Benchmark]
    public void FrameWithIdleAds()
    {
        _service.HideBanner();
        _withAds.Step();
    }

    [Benchmark]
    public void FrameWithBannerPainted()
    {
        _service.DisplayBanner();
        _withAds.Step();
        _service.Paint(_canvas, 1280, 720);
    }

    private sealed class NullCanvas : IAdCanvas
    {
        public void Panel(RectF rect, Color color, float rounding = 0) { }

        public void Outline(RectF rect, Color color, float rounding = 0, float thickness = 1) { }

        public void Text(RectF rect, string text, int fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false) { }
    }
}
