using System.Globalization;
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.Ads;

/// <summary>
/// The ad service of the game's offline build. It behaves like a mediation service as far as
/// the game can tell: loads finish after a latency and may fail (no fill, no network), a
/// shown ad covers the game until the player closes it, and every outcome comes back as an
/// event, delivered during this component's update, never inside one of the calls. The ads
/// are the game's own cross-promotions; clicking one raises its clicked events and opens
/// nothing.
///
/// Latencies count on the real clock, so ads load while the game is frozen, and they stop
/// while the app is in the background. Fill and failure are drawn from a generator seeded
/// from the game's seed, so a headless run with a seed repeats exactly, without the ads
/// taking numbers from the game's own generator. Nothing is fetched before the player has
/// seen the privacy notice: requests made before wait for the consent.
///
/// It sits beside the ad manager on an object kept across scene loads; the first one created
/// becomes <see cref="AdServices.Current"/>, a later copy stays idle.
/// </summary>
public sealed class OfflineAdService : Behaviour, IAdService, IAdOverlay
{
    /// <summary>Real seconds a load takes: drawn between the two for every load.</summary>
    [BoundByName]
    public float LatencyMin = 0.4f;
    [BoundByName]
    public float LatencyMax = 1.5f;

    /// <summary>Share of loads that find an ad (the rest report no fill).</summary>
    [BoundByName]
    public float FillRate = 0.9f;

    /// <summary>Share of loads that fail on the network before any fill is tried.</summary>
    [BoundByName]
    public float NetworkFailureRate = 0.05f;

    /// <summary>Seconds an interstitial shows before its close button appears.</summary>
    [BoundByName]
    public float InterstitialCloseDelay = 3f;

    /// <summary>Seconds a rewarded video plays before the reward and the close button.</summary>
    [BoundByName]
    public float RewardedVideoLength = 6f;

    /// <summary>Banner height in the 720-high reference layout; the banner spans the bottom edge.</summary>
    public float BannerHeight = 60f;

    /// <summary>What the ads promote.</summary>
    [BoundByName]
    public List<AdPromotion> Promotions = new();

    public const string CloseLabel = "CLOSE";

    private enum Load
    {
        None,
        Waiting,
        Loading,
        Loaded,
    }

    private enum FullScreen
    {
        None,
        Interstitial,
        RewardedVideo,
    }

    private enum Ev
    {
        BannerLoaded,
        BannerLoadFailed,
        BannerClicked,
        BannerScreenPresented,
        BannerScreenDismissed,
        BannerLeftApplication,
        InterstitialReady,
        InterstitialLoadFailed,
        InterstitialShowSucceeded,
        InterstitialShowFailed,
        InterstitialClicked,
        InterstitialOpened,
        InterstitialClosed,
        RewardedOpened,
        RewardedClosed,
        RewardedAvailabilityChanged,
        RewardedStarted,
        RewardedEnded,
        RewardedRewarded,
        RewardedShowFailed,
    }

    private readonly record struct Pending(Ev Kind, AdError? Error, AdPlacement? Placement, bool Flag);

    // A slot per kind: what it is doing and when its load finishes on the service's clock.
    private struct Slot
    {
        public Load State;
        public double DueAt;
        public int Promotion;
    }

    private static readonly AdError NoFill = new(509, "no fill");
    private static readonly AdError NetworkDown = new(520, "network unreachable");
    private static readonly AdError NotReady = new(509, "no ad ready to show");
    private static readonly AdError NotInitialised = new(508, "the service is not initialised");
    private static readonly AdPlacement RewardedPlacement = new("DefaultRewardedVideo", "Second try", 1);

    private readonly List<Pending> _queue = new(32);
    private Slot _banner;
    private Slot _interstitial;
    private Slot _rewarded;
    private bool _bannerShown;
    private bool _rewardedAvailable;
    private FullScreen _fullScreen;
    private int _fullScreenPromotion;
    private double _shownAt;
    private bool _rewardGiven;
    private double _clock;
    private bool _paused;
    private GameRandom _random = new(0);
    private bool _dormant;

    /// <summary>The app key the game initialised the service with; kept, never shown or logged.</summary>
    private string _appKey = "";

    /// <summary>Whether the game gave an app key (the key itself stays inside the service).</summary>
    public bool HasAppKey => _appKey.Length > 0;

    public bool Initialised { get; private set; }

    public bool ConsentGiven { get; private set; }

    public bool PersonalisedAds { get; private set; } = true;

    public bool Paused => _paused;

    /// <summary>The ad kinds the game initialised the service with.</summary>
    public IReadOnlyList<string> AdUnitsInitialised { get; private set; } = [];

    /// <summary>How many times the game initialised the service (once per process).</summary>
    public int InitCount { get; private set; }

    public bool BannerVisible => _bannerShown && _banner.State == Load.Loaded;

    public bool FullScreenUp => _fullScreen != FullScreen.None;

    public bool InterstitialShowing => _fullScreen == FullScreen.Interstitial;

    public bool RewardedVideoShowing => _fullScreen == FullScreen.RewardedVideo;

    /// <summary>The close button of the full-screen ad is up (after its countdown).</summary>
    public bool CloseButtonShown => _fullScreen switch
    {
        FullScreen.Interstitial => _clock - _shownAt >= InterstitialCloseDelay,
        FullScreen.RewardedVideo => _clock - _shownAt >= RewardedVideoLength,
        _ => false,
    };

    /// <summary>Loads started (after consent), by kind: banner, interstitial, rewarded video.</summary>
    public (int Banner, int Interstitial, int RewardedVideo) LoadsStarted { get; private set; }

    /// <summary>Whether this is the service the game talks to (the first one created).</summary>
    public bool IsCurrent => ReferenceEquals(AdServices.Current, this);

    protected override void OnCreate()
    {
        if (AdServices.Current is { } current && !ReferenceEquals(current, this) && !(current is Behaviour gone && !gone.IsAlive()))
        {
            // A copy that came with a later scene, or the app has put another service in place:
            // that one goes on serving.
            _dormant = true;
            return;
        }
        AdServices.Current = this;
        _random = new GameRandom(unchecked(Random.Seed * 7919 + 1301));
        Input.Gate = GateInput;
        if (SceneObject.Parent is null)
        {
            Runtime.KeepAcrossLoads(SceneObject);
        }
    }

    protected override void OnRemove()
    {
        if (IsCurrent)
        {
            AdServices.Current = null;
            if (Input.Gate == GateInput)
            {
                Input.Gate = null;
            }
        }
    }

    // ----- the game's calls -----

    public void Init(string appKey, IReadOnlyList<string> adUnits)
    {
        if (_dormant)
        {
            return;
        }
        _appKey = appKey;
        AdUnitsInitialised = adUnits.ToArray();
        InitCount++;
        Initialised = true;
        if (Has(AdUnits.RewardedVideo) && _rewarded.State == Load.None)
        {
            // Rewarded videos load by themselves, so one is at hand when the player asks.
            _rewarded.State = Load.Waiting;
        }
        StartWaitingLoads();
    }

    public void SetConsent(bool noticeSeen)
    {
        ConsentGiven = noticeSeen;
        StartWaitingLoads();
    }

    public void SetPersonalisedAds(bool personalised) => PersonalisedAds = personalised;

    public void LoadBanner(AdBannerSize size, AdBannerPosition position)
    {
        if (_banner.State == Load.None)
        {
            _banner.State = Load.Waiting;
            StartWaitingLoads();
        }
    }

    public void DisplayBanner()
    {
        // A released banner has nothing to show until it is loaded again.
        if (_banner.State != Load.None)
        {
            _bannerShown = true;
        }
    }

    public void HideBanner() => _bannerShown = false;

    public void DestroyBanner()
    {
        _banner.State = Load.None;
        _bannerShown = false;
    }

    public void LoadInterstitial()
    {
        if (_interstitial.State == Load.None && _fullScreen != FullScreen.Interstitial)
        {
            _interstitial.State = Load.Waiting;
            StartWaitingLoads();
        }
    }

    public bool IsInterstitialReady() => _interstitial.State == Load.Loaded && !FullScreenUp;

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady())
        {
            Raise(Ev.InterstitialShowFailed, Initialised ? NotReady : NotInitialised);
            return;
        }
        _interstitial.State = Load.None;
        Open(FullScreen.Interstitial, _interstitial.Promotion);
        Raise(Ev.InterstitialOpened);
        Raise(Ev.InterstitialShowSucceeded);
    }

    public bool IsRewardedVideoAvailable() => _rewardedAvailable && !FullScreenUp;

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable())
        {
            Raise(Ev.RewardedShowFailed, Initialised ? NotReady : NotInitialised);
            return;
        }
        _rewarded.State = Load.None;
        _rewardedAvailable = false;
        _rewardGiven = false;
        Open(FullScreen.RewardedVideo, _rewarded.Promotion);
        Raise(Ev.RewardedOpened);
        Raise(Ev.RewardedAvailabilityChanged, flag: false);
        Raise(Ev.RewardedStarted);
    }

    public void OnApplicationPause(bool isPaused) => _paused = isPaused;

    // ----- events -----

    public event Action? BannerAdLoadedEvent;
    public event Action<AdError?>? BannerAdLoadFailedEvent;
    public event Action? BannerAdClickedEvent;
    public event Action? BannerAdScreenPresentedEvent;
    public event Action? BannerAdScreenDismissedEvent;
    public event Action? BannerAdLeftApplicationEvent;
    public event Action? InterstitialAdReadyEvent;
    public event Action<AdError?>? InterstitialAdLoadFailedEvent;
    public event Action? InterstitialAdShowSucceededEvent;
    public event Action<AdError?>? InterstitialAdShowFailedEvent;
    public event Action? InterstitialAdClickedEvent;
    public event Action? InterstitialAdOpenedEvent;
    public event Action? InterstitialAdClosedEvent;
    public event Action? RewardedVideoAdOpenedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action? RewardedVideoAdStartedEvent;
    public event Action? RewardedVideoAdEndedEvent;
    public event Action<AdPlacement?>? RewardedVideoAdRewardedEvent;
    public event Action<AdError?>? RewardedVideoAdShowFailedEvent;

    // ----- the frame -----

    protected override void OnUpdate()
    {
        if (_dormant)
        {
            return;
        }
        if (!_paused)
        {
            _clock += Time.RealDelta;
        }
        Finish(ref _banner, Ev.BannerLoaded, Ev.BannerLoadFailed);
        Finish(ref _interstitial, Ev.InterstitialReady, Ev.InterstitialLoadFailed);
        if (_rewarded.State == Load.Loading && _clock >= _rewarded.DueAt)
        {
            var error = Outcome();
            _rewarded.State = error is null ? Load.Loaded : Load.None;
            if (error is null && !_rewardedAvailable)
            {
                _rewardedAvailable = true;
                Raise(Ev.RewardedAvailabilityChanged, flag: true);
            }
            else if (error is not null)
            {
                // Try again a little later: the service keeps a rewarded video at hand by itself.
                _rewarded.State = Load.Loading;
                _rewarded.DueAt = _clock + Latency() + 5;
            }
        }
        if (_fullScreen == FullScreen.RewardedVideo && !_rewardGiven && _clock - _shownAt >= RewardedVideoLength)
        {
            _rewardGiven = true;
            Raise(Ev.RewardedEnded);
            Raise(Ev.RewardedRewarded, placement: RewardedPlacement);
        }
        Deliver();
    }

    private void Finish(ref Slot slot, Ev loaded, Ev failed)
    {
        if (slot.State != Load.Loading || _clock < slot.DueAt)
        {
            return;
        }
        var error = Outcome();
        slot.State = error is null ? Load.Loaded : Load.None;
        if (error is null)
        {
            Raise(loaded);
        }
        else
        {
            Raise(failed, error);
        }
    }

    private AdError? Outcome()
    {
        if (_random.Value < NetworkFailureRate)
        {
            return NetworkDown;
        }
        return _random.Value < FillRate ? null : NoFill;
    }

    private double Latency() => LatencyMax <= LatencyMin ? Math.Max(0, LatencyMin) : _random.Range(Math.Max(0, LatencyMin), LatencyMax);

    private void StartWaitingLoads()
    {
        if (!Initialised || !ConsentGiven || _dormant)
        {
            return;
        }
        if (Start(ref _banner))
        {
            LoadsStarted = LoadsStarted with { Banner = LoadsStarted.Banner + 1 };
        }
        if (Start(ref _interstitial))
        {
            LoadsStarted = LoadsStarted with { Interstitial = LoadsStarted.Interstitial + 1 };
        }
        if (Start(ref _rewarded))
        {
            LoadsStarted = LoadsStarted with { RewardedVideo = LoadsStarted.RewardedVideo + 1 };
        }
    }

    private bool Start(ref Slot slot)
    {
        if (slot.State != Load.Waiting)
        {
            return false;
        }
        slot.State = Load.Loading;
        slot.DueAt = _clock + Latency();
        slot.Promotion = Promotions.Count == 0 ? 0 : _random.Range(0, Promotions.Count);
        return true;
    }

    private bool Has(string unit)
    {
        foreach (var u in AdUnitsInitialised)
        {
            if (u == unit)
            {
                return true;
            }
        }
        return false;
    }

    private void Open(FullScreen kind, int promotion)
    {
        _fullScreen = kind;
        _fullScreenPromotion = promotion;
        _shownAt = _clock;
        _countdownTexts = CountdownTexts(kind);
    }

    /// <summary>"Close in 3", "Close in 2", ... by the seconds left, made as the ad opens so the frames that show it allocate nothing.</summary>
    private string[] CountdownTexts(FullScreen kind)
    {
        double length = kind == FullScreen.RewardedVideo ? RewardedVideoLength : InterstitialCloseDelay;
        int most = (int)Math.Ceiling(Math.Clamp(length, 0, 600));
        var texts = new string[most + 1];
        for (int secs = 1; secs <= most; secs++)
        {
            texts[secs] = CountdownText(kind, secs);
        }
        return texts;
    }

    private static string CountdownText(FullScreen kind, int secs) =>
        (kind == FullScreen.RewardedVideo ? "Reward in " : "Close in ") + secs.ToString(CultureInfo.InvariantCulture);

    private void Close()
    {
        var kind = _fullScreen;
        _fullScreen = FullScreen.None;
        if (kind == FullScreen.Interstitial)
        {
            Raise(Ev.InterstitialClosed);
        }
        else if (kind == FullScreen.RewardedVideo)
        {
            Raise(Ev.RewardedClosed);
            _rewarded.State = Load.Waiting;
            StartWaitingLoads();
        }
    }

    private void Raise(Ev kind, AdError? error = null, AdPlacement? placement = null, bool flag = false) =>
        _queue.Add(new Pending(kind, error, placement, flag));

    // Events raised while delivering wait for the next frame, so a handler never runs inside another.
    private void Deliver()
    {
        int count = _queue.Count;
        if (count == 0)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var e = _queue[i];
            switch (e.Kind)
            {
                case Ev.BannerLoaded: BannerAdLoadedEvent?.Invoke(); break;
                case Ev.BannerLoadFailed: BannerAdLoadFailedEvent?.Invoke(e.Error); break;
                case Ev.BannerClicked: BannerAdClickedEvent?.Invoke(); break;
                case Ev.BannerScreenPresented: BannerAdScreenPresentedEvent?.Invoke(); break;
                case Ev.BannerScreenDismissed: BannerAdScreenDismissedEvent?.Invoke(); break;
                case Ev.BannerLeftApplication: BannerAdLeftApplicationEvent?.Invoke(); break;
                case Ev.InterstitialReady: InterstitialAdReadyEvent?.Invoke(); break;
                case Ev.InterstitialLoadFailed: InterstitialAdLoadFailedEvent?.Invoke(e.Error); break;
                case Ev.InterstitialShowSucceeded: InterstitialAdShowSucceededEvent?.Invoke(); break;
                case Ev.InterstitialShowFailed: InterstitialAdShowFailedEvent?.Invoke(e.Error); break;
                case Ev.InterstitialClicked: InterstitialAdClickedEvent?.Invoke(); break;
                case Ev.InterstitialOpened: InterstitialAdOpenedEvent?.Invoke(); break;
                case Ev.InterstitialClosed: InterstitialAdClosedEvent?.Invoke(); break;
                case Ev.RewardedOpened: RewardedVideoAdOpenedEvent?.Invoke(); break;
                case Ev.RewardedClosed: RewardedVideoAdClosedEvent?.Invoke(); break;
                case Ev.RewardedAvailabilityChanged: RewardedVideoAvailabilityChangedEvent?.Invoke(e.Flag); break;
                case Ev.RewardedStarted: RewardedVideoAdStartedEvent?.Invoke(); break;
                case Ev.RewardedEnded: RewardedVideoAdEndedEvent?.Invoke(); break;
                case Ev.RewardedRewarded: RewardedVideoAdRewardedEvent?.Invoke(e.Placement); break;
                case Ev.RewardedShowFailed: RewardedVideoAdShowFailedEvent?.Invoke(e.Error); break;
            }
        }
        _queue.RemoveRange(0, count);
    }

    /// <summary>Raises one of the twenty events by its place in the subscription order (0..19), as the service would; for checking the game's handlers.</summary>
    internal void RaiseForTest(int index, AdError? error = null, AdPlacement? placement = null, bool available = false) =>
        Raise((Ev)index, error, placement, available);

    // ----- input: the ads take their clicks before the game sees them -----

    private void GateInput(InputState input)
    {
        if (_dormant)
        {
            return;
        }
        float w = App.ScreenWidth, h = App.ScreenHeight;
        bool click = input.GetMouseButtonDown(0);
        var at = input.MousePosition;
        if (FullScreenUp)
        {
            if (CloseButtonShown && ((click && CloseRect(w, h).Contains(at)) || input.GetKeyDown("escape")))
            {
                Close();
            }
            else if (click && _fullScreen == FullScreen.Interstitial && CardRect(w, h).Contains(at))
            {
                Raise(Ev.InterstitialClicked);
            }
            // The game underneath gets nothing while the ad covers it.
            input.Discard();
            return;
        }
        if (click && BannerVisible && BannerRect(w, h).Contains(at))
        {
            Raise(Ev.BannerClicked);
            input.Discard();
        }
    }

    // ----- drawing -----

    private static float Scale(float h) => Math.Max(0.25f, h / 720f);

    /// <summary>
    /// The smart banner along the bottom edge, centred: up to 728 reference units wide, always
    /// leaving 270 units free at each side, where the screens keep their corner buttons and gauges.
    /// </summary>
    public RectF BannerRect(float w, float h)
    {
        float s = Scale(h);
        float bw = Math.Clamp(w / s - 2 * CornerRoom, 320, 728) * s, bh = BannerHeight * s;
        return new RectF((w - bw) / 2, h - bh, bw, bh);
    }

    /// <summary>Reference units the banner leaves free at each side.</summary>
    public const float CornerRoom = 270;

    private static RectF CardRect(float w, float h)
    {
        float s = Scale(h);
        float cw = Math.Min(w - 40 * s, 860 * s), ch = Math.Min(h - 40 * s, 520 * s);
        return new RectF((w - cw) / 2, (h - ch) / 2, cw, ch);
    }

    private static RectF CloseRect(float w, float h)
    {
        var card = CardRect(w, h);
        float s = Scale(h);
        return new RectF(card.Right - 170 * s, card.Y + 18 * s, 150 * s, 52 * s);
    }

    public RectF? FindButton(string label, float width, float height) =>
        label == CloseLabel && CloseButtonShown ? CloseRect(width, height) : null;

    private AdPromotion Promotion(int index) =>
        Promotions.Count == 0 ? Fallback : Promotions[Math.Clamp(index, 0, Promotions.Count - 1)];

    private static readonly AdPromotion Fallback = new() { Title = "IRONWING", Line = "Four mission sets, sixty sorties.", Action = "PLAY" };

    private static readonly Color Gold = new(0.95f, 0.66f, 0.23f);
    private static readonly Color Ink = new(0.04f, 0.07f, 0.13f);
    private static readonly Color Paper = new(0.96f, 0.97f, 0.98f);
    private static readonly Color Muted = new(0.56f, 0.65f, 0.77f);

    // The countdown's texts are made when the ad opens, not while it is painted.
    private int _countdownShown = -1;
    private string _countdownText = "";
    private string[] _countdownTexts = [];

    public void Paint(IAdCanvas canvas, float width, float height)
    {
        float s = Scale(height);
        if (BannerVisible && !FullScreenUp)
        {
            var r = BannerRect(width, height);
            var p = Promotion(_banner.Promotion);
            canvas.Panel(r, new Color(0.07f, 0.11f, 0.19f, 0.97f));
            canvas.Panel(new RectF(r.X, r.Y, r.Width, 2 * s), Gold);
            Badge(canvas, new RectF(r.X + 12 * s, r.Y + (r.Height - 24 * s) / 2, 40 * s, 24 * s), s);
            canvas.Text(new RectF(r.X + 64 * s, r.Y + 4 * s, r.Width * 0.6f, r.Height * 0.5f), p.Title, (int)(22 * s), Paper, TextAlign.Left, bold: true);
            canvas.Text(new RectF(r.X + 64 * s, r.Y + r.Height * 0.5f, r.Width * 0.65f, r.Height * 0.45f), p.Line, (int)(16 * s), Muted, TextAlign.Left);
            var chip = new RectF(r.Right - 150 * s, r.Y + (r.Height - 40 * s) / 2, 130 * s, 40 * s);
            canvas.Panel(chip, Gold, 8 * s);
            canvas.Text(chip, p.Action, (int)(18 * s), Ink, TextAlign.Center, bold: true);
        }
        if (!FullScreenUp)
        {
            return;
        }
        canvas.Panel(new RectF(0, 0, width, height), new Color(0.01f, 0.02f, 0.05f, 0.7f));
        var card = CardRect(width, height);
        var promo = Promotion(_fullScreenPromotion);
        canvas.Panel(card, new Color(0.08f, 0.13f, 0.23f), 18 * s);
        canvas.Outline(card, Gold, 18 * s, 2 * s);
        Badge(canvas, new RectF(card.X + 24 * s, card.Y + 30 * s, 48 * s, 28 * s), s);
        string kind = _fullScreen == FullScreen.RewardedVideo ? "REWARDED VIDEO" : "FROM IRONWING STUDIO";
        canvas.Text(new RectF(card.X + 84 * s, card.Y + 30 * s, 400 * s, 28 * s), kind, (int)(16 * s), Muted, TextAlign.Left, bold: true);
        canvas.Text(new RectF(card.X + 40 * s, card.Y + 130 * s, card.Width - 80 * s, 90 * s), promo.Title, (int)(64 * s), Paper, TextAlign.Center, bold: true);
        canvas.Panel(new RectF(card.X + card.Width / 2 - 160 * s, card.Y + 228 * s, 320 * s, 4 * s), Gold);
        canvas.Text(new RectF(card.X + 60 * s, card.Y + 250 * s, card.Width - 120 * s, 90 * s), promo.Line, (int)(26 * s), Muted, TextAlign.Center);
        var cta = new RectF(card.X + card.Width / 2 - 130 * s, card.Bottom - 120 * s, 260 * s, 64 * s);
        canvas.Panel(cta, Gold, 12 * s);
        canvas.Text(cta, promo.Action, (int)(28 * s), Ink, TextAlign.Center, bold: true);
        if (!PersonalisedAds)
        {
            canvas.Text(new RectF(card.X + 24 * s, card.Bottom - 40 * s, card.Width - 48 * s, 24 * s), "Not personalised", (int)(14 * s), Muted, TextAlign.Right);
        }

        double length = _fullScreen == FullScreen.RewardedVideo ? RewardedVideoLength : InterstitialCloseDelay;
        double left = length - (_clock - _shownAt);
        if (_fullScreen == FullScreen.RewardedVideo)
        {
            // The video's progress along the card's foot.
            float done = (float)Math.Clamp((_clock - _shownAt) / Math.Max(0.01, length), 0, 1);
            var bar = new RectF(card.X + 24 * s, card.Bottom - 14 * s, card.Width - 48 * s, 6 * s);
            canvas.Panel(bar, new Color(1, 1, 1, 0.15f), 3 * s);
            canvas.Panel(bar with { Width = bar.Width * done }, Gold, 3 * s);
        }
        var close = CloseRect(width, height);
        if (left > 0)
        {
            int secs = (int)Math.Ceiling(left);
            if (secs < _countdownTexts.Length && _countdownTexts[secs] is { } made)
            {
                _countdownText = made;
            }
            else if (secs != _countdownShown)
            {
                // The ad's length was changed while it showed: made once per shown second.
                _countdownText = CountdownText(_fullScreen, secs);
            }
            _countdownShown = secs;
            canvas.Text(close, _countdownText, (int)(20 * s), Paper, TextAlign.Right, bold: true);
        }
        else
        {
            canvas.Panel(close, new Color(0.48f, 0.15f, 0.19f), 10 * s);
            canvas.Text(close, CloseLabel, (int)(22 * s), Paper, TextAlign.Center, bold: true);
        }
    }

    private static void Badge(IAdCanvas canvas, RectF r, float s)
    {
        canvas.Panel(r, Gold, 5 * s);
        canvas.Text(r, "AD", (int)(16 * s), Ink, TextAlign.Center, bold: true);
    }

    /// <summary>The centre of the full-screen ad's card, where a click lands on the ad itself.</summary>
    public Vector2 CardCentre(float w, float h) => CardRect(w, h).Center;
}
