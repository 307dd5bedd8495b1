using System.Globalization;
using Engine;

namespace BubbleBay.Ads;

/// <summary>
/// The local test network's second front end, shaped like the LevelPlay SDK. It keeps one banner
/// slot, one interstitial and one rewarded video, which it loads again by itself after each show.
/// Its adverts are the shared network's banner views and full-screen adverts (same timeline,
/// configuration, strip layer and cover), marked "LEVELPLAY", and every callback comes on the main
/// thread, inside the network's once-a-frame pump. A load that gets no answer is given up by the SDK
/// after <see cref="NoAnswerTimeoutSeconds"/> and reported as failed, as this SDK does. Scripted
/// mode: a test releases the start-up (<see cref="ReleaseStart"/>) and each load through the network.
/// </summary>
public sealed class LocalLevelPlay : ILevelPlaySdk
{
    public const string Brand = "LEVELPLAY";
    public const string InterstitialPlacement = "DefaultInterstitial";
    public const string RewardedPlacement = "DefaultRewardedVideo";
    /// <summary>Seconds after which the SDK gives up a load that got no answer.</summary>
    public const double NoAnswerTimeoutSeconds = 60;
    /// <summary>Seconds before a rewarded video that failed to load is asked for again.</summary>
    public const double RewardedRetrySeconds = 30;

    private readonly LocalAdNetwork _network;
    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    private bool _initAsked;
    private bool _started;
    private int _pendingStarts;
    private LocalBannerView? _banner;
    private bool _interstitialLoading;
    private LocalFullScreenAd? _interstitial;
    private bool _rewardedLoading;
    private LocalFullScreenAd? _rewarded;
    private long _auctions;
    private readonly HashSet<int> _warnedSizes = [];

    public LocalLevelPlay(LocalAdNetwork network) => _network = network;

    public LocalAdNetwork Network => _network;

    // ------------------------------------------------------------------ what tests and tools read

    public IReadOnlyDictionary<string, string> MetaData => _metaData;
    public string? AppKey { get; private set; }
    public int InitCalls { get; private set; }
    public int IntegrationChecks { get; private set; }
    /// <summary>The last paused state the app passed on; null before the first.</summary>
    public bool? Paused { get; private set; }
    /// <summary>The SDK's banner now, or null.</summary>
    public LocalBannerView? Banner => _banner;
    public LocalFullScreenAd? Interstitial => _interstitial;
    public LocalFullScreenAd? RewardedVideo => _rewarded;
    /// <summary>Banner loads asked for while one was in flight, and so ignored.</summary>
    public int IgnoredBannerLoads { get; private set; }
    public int IgnoredInterstitialLoads { get; private set; }

    public string PluginVersion => _network.Config.Version;

    public string EngineVersion => "BubbleBay engine " + (typeof(Runtime).Assembly.GetName().Version?.ToString(3) ?? "0.0.0");

    // ------------------------------------------------------------------ events (main thread)

    public event Action? SdkInitializationCompleted;
    public event Action<ImpressionData>? ImpressionDataReady;
    public event Action<LevelPlayAdInfo>? BannerLoaded;
    public event Action<LevelPlayError?>? BannerLoadFailed;
    public event Action<LevelPlayAdInfo>? BannerClicked;
    public event Action<LevelPlayAdInfo>? BannerScreenPresented;
    public event Action<LevelPlayAdInfo>? BannerScreenDismissed;
    public event Action<LevelPlayAdInfo>? BannerLeftApplication;
    public event Action<LevelPlayAdInfo>? InterstitialReady;
    public event Action<LevelPlayError?>? InterstitialLoadFailed;
    public event Action<LevelPlayAdInfo>? InterstitialOpened;
    public event Action<LevelPlayAdInfo>? InterstitialClicked;
    public event Action<LevelPlayAdInfo>? InterstitialShowSucceeded;
    public event Action<LevelPlayError?, LevelPlayAdInfo>? InterstitialShowFailed;
    public event Action<LevelPlayAdInfo>? InterstitialClosed;
    public event Action<LevelPlayAdInfo>? RewardedVideoOpened;
    public event Action<LevelPlayAdInfo>? RewardedVideoClosed;
    public event Action<LevelPlayAdInfo>? RewardedVideoAvailable;
    public event Action? RewardedVideoUnavailable;
    public event Action<LevelPlayError?, LevelPlayAdInfo>? RewardedVideoShowFailed;
    public event Action<LevelPlayPlacement, LevelPlayAdInfo>? RewardedVideoRewarded;
    public event Action<LevelPlayPlacement, LevelPlayAdInfo>? RewardedVideoClicked;

    // ------------------------------------------------------------------ start-up

    public void SetMetaData(string key, string value)
    {
        _metaData[key ?? ""] = value ?? "";
        Log.Trace($"test network (LevelPlay): metadata {key} = {value}");
    }

    public void ValidateIntegration()
    {
        IntegrationChecks++;
        Log.Trace($"test network (LevelPlay): integration check: adapter {_network.Config.AdapterClassName} ready, {_metaData.Count} metadata keys");
    }

    public void Init(string appKey)
    {
        InitCalls++;
        if (string.IsNullOrWhiteSpace(appKey))
        {
            // A real SDK refuses to start without a key; say so once, in words a tester can act on.
            Log.Warning("LevelPlay test network: asked to start without an app key; it does not start and no LevelPlay advert loads this run (set the ads manager's LevelPlay app key).");
            return;
        }
        if (_initAsked)
        {
            Log.Trace("test network (LevelPlay): start asked again; ignored");
            return;
        }
        _initAsked = true;
        AppKey = appKey;
        var config = _network.Config;
        if (config.StartNeverCompletes)
        {
            Log.Trace("test network (LevelPlay): start asked; it is set never to complete");
            return;
        }
        lock (_network.Gate)
        {
            if (config.Scripted)
            {
                _pendingStarts++;
                return;
            }
            _network.Schedule(_network.Now + config.StartDelaySeconds, null, ReportStart, onMainThread: true);
        }
        Log.Trace($"test network (LevelPlay): starting with app key '{appKey}', report in {config.StartDelaySeconds} s");
    }

    /// <summary>Raises the start-up report asked for (scripted mode) at the next frame; the number released.</summary>
    public int ReleaseStart()
    {
        lock (_network.Gate)
        {
            var n = _pendingStarts;
            _pendingStarts = 0;
            for (var i = 0; i < n; i++) _network.Schedule(_network.Now, null, ReportStart, onMainThread: true);
            return n;
        }
    }

    private void ReportStart()
    {
        _started = true;
        SdkInitializationCompleted?.Invoke();
        // Rewarded videos become available by themselves once the SDK runs.
        LoadRewardedVideo();
    }

    public void OnApplicationPause(bool paused)
    {
        Paused = paused;
        Log.Trace($"test network (LevelPlay): app {(paused ? "paused" : "resumed")}");
    }

    // ------------------------------------------------------------------ the banner slot

    public void LoadBanner(LevelPlayBannerSize size, LevelPlayBannerPosition position)
    {
        if (!_started)
        {
            Log.Trace("test network (LevelPlay): banner load before the start-up; ignored");
            return;
        }
        if (_banner is { IsDestroyed: false, IsLoading: true } inFlight)
        {
            // One slot: a second load while the first has not answered adds nothing.
            IgnoredBannerLoads++;
            Log.Trace($"test network (LevelPlay): banner load ignored, one is already in flight ({inFlight.Size})");
            return;
        }
        var dims = SizeOf(size);
        var at = position == LevelPlayBannerPosition.TopCenter ? AdPosition.Top : AdPosition.Bottom;
        if (_banner is not { IsDestroyed: false } view || view.Size != dims || view.Position != at)
        {
            _banner?.Destroy();
            view = _network.MakeBannerView("banner", dims, at, Brand, NoAnswerTimeoutSeconds);
            view.Loaded += () => BannerLoaded?.Invoke(Info("banner"));
            view.LoadFailed += failure => BannerLoadFailed?.Invoke(ErrorOf(failure));
            view.Clicked += () => BannerClicked?.Invoke(Info("banner"));
            view.ContentOpened += () => BannerScreenPresented?.Invoke(Info("banner"));
            view.ContentClosed += () => BannerScreenDismissed?.Invoke(Info("banner"));
            view.Paid += value => Impression(value, "banner", "DefaultBanner");
            _banner = view;
        }
        // The SDK's banner is on screen as soon as it loads, unless the app hides it.
        view.Show();
        view.Load(new AdQuery());
    }

    public void DisplayBanner() => _banner?.Show();

    public void HideBanner() => _banner?.Hide();

    public void DestroyBanner()
    {
        _banner?.Destroy();
        _banner = null;
    }

    /// <summary>A test or tool: the banner's click led the user out of the app.</summary>
    public void RaiseBannerLeftApplication() => _network.RaiseNow(() => BannerLeftApplication?.Invoke(Info("banner")), onMainThread: true);

    /// <summary>
    /// The sizes behind the presets. The smart banner is the wide 90-unit strip on a screen taller
    /// than 720 units (counting whole density steps, as the back end does) and the phone strip elsewhere.
    /// </summary>
    internal BannerDimensions SizeOf(LevelPlayBannerSize size)
    {
        switch (size)
        {
            case LevelPlayBannerSize.BANNER: return new BannerDimensions(320, 50, "banner");
            case LevelPlayBannerSize.LARGE: return new BannerDimensions(320, 90, "large");
            case LevelPlayBannerSize.RECTANGLE: return new BannerDimensions(300, 250, "rectangle");
            case LevelPlayBannerSize.SMART:
                var s = _network.Screen;
                var k = Math.Round((s.Dpi > 0 ? s.Dpi : 160) / 160.0, MidpointRounding.ToEven);
                return s.Height > k * 720 ? new BannerDimensions(728, 90, "smart") : new BannerDimensions(320, 50, "smart");
            default:
                if (_warnedSizes.Add((int)size))
                    Log.Warning(string.Create(CultureInfo.InvariantCulture, $"LevelPlay test network: there is no banner size {(int)size}; the standard banner loads instead."));
                return new BannerDimensions(320, 50, "banner");
        }
    }

    // ------------------------------------------------------------------ interstitials

    public void LoadInterstitial()
    {
        if (!_started)
        {
            Log.Trace("test network (LevelPlay): interstitial load before the start-up; ignored");
            return;
        }
        if (_interstitialLoading)
        {
            IgnoredInterstitialLoads++;
            Log.Trace("test network (LevelPlay): interstitial load ignored, one is already in flight");
            return;
        }
        _interstitialLoading = true;
        _network.LoadFullScreen(FullScreenFormat.Interstitial, InterstitialPlacement, new AdQuery(), (ad, failure) =>
        {
            _interstitialLoading = false;
            if (ad is not LocalFullScreenAd loaded)
            {
                InterstitialLoadFailed?.Invoke(ErrorOf(failure));
                return;
            }
            _interstitial = loaded;
            loaded.Opened += () =>
            {
                InterstitialOpened?.Invoke(Info("interstitial"));
                InterstitialShowSucceeded?.Invoke(Info("interstitial"));
            };
            loaded.FailedToShow += f => InterstitialShowFailed?.Invoke(ShowErrorOf(f), Info("interstitial"));
            loaded.Clicked += () => InterstitialClicked?.Invoke(Info("interstitial"));
            loaded.Closed += () => InterstitialClosed?.Invoke(Info("interstitial"));
            loaded.Paid += value => Impression(value, "interstitial", InterstitialPlacement);
            InterstitialReady?.Invoke(Info("interstitial"));
        }, Brand, NoAnswerTimeoutSeconds);
    }

    public bool IsInterstitialReady() => _interstitial is { } ad && ad.CanShowAd();

    public void ShowInterstitial()
    {
        if (_interstitial is { } ad && ad.CanShowAd())
        {
            ad.Show();
            return;
        }
        _network.RaiseNow(() => InterstitialShowFailed?.Invoke(new LevelPlayError(509, "No interstitial is ready to show."), Info("interstitial")), onMainThread: true);
    }

    // ------------------------------------------------------------------ rewarded videos

    public bool IsRewardedVideoAvailable() => _rewarded is { } ad && ad.CanShowAd();

    public void ShowRewardedVideo()
    {
        if (_rewarded is not { } ad || !ad.CanShowAd())
        {
            _network.RaiseNow(() => RewardedVideoShowFailed?.Invoke(new LevelPlayError(509, "No rewarded video is available."), Info("rewarded_video")), onMainThread: true);
            return;
        }
        ad.Show(_ => RewardedVideoRewarded?.Invoke(new LevelPlayPlacement(RewardedPlacement, "coins", 1), Info("rewarded_video")));
    }

    private void LoadRewardedVideo()
    {
        if (_rewardedLoading || IsRewardedVideoAvailable()) return;
        _rewardedLoading = true;
        _network.LoadFullScreen(FullScreenFormat.Rewarded, RewardedPlacement, new AdQuery(), (ad, failure) =>
        {
            _rewardedLoading = false;
            if (ad is not LocalFullScreenAd loaded)
            {
                Log.Trace($"test network (LevelPlay): rewarded video did not load ({failure?.Message ?? "no error"}); asked again in {RewardedRetrySeconds} s");
                lock (_network.Gate) _network.Schedule(_network.Now + RewardedRetrySeconds, null, LoadRewardedVideo, onMainThread: true);
                return;
            }
            _rewarded = loaded;
            loaded.Opened += () =>
            {
                RewardedVideoOpened?.Invoke(Info("rewarded_video"));
                RewardedVideoUnavailable?.Invoke();
            };
            loaded.FailedToShow += f => RewardedVideoShowFailed?.Invoke(ShowErrorOf(f), Info("rewarded_video"));
            loaded.Clicked += () => RewardedVideoClicked?.Invoke(new LevelPlayPlacement(RewardedPlacement, "coins", 1), Info("rewarded_video"));
            loaded.Closed += () =>
            {
                RewardedVideoClosed?.Invoke(Info("rewarded_video"));
                LoadRewardedVideo();
            };
            loaded.Paid += value => Impression(value, "rewarded_video", RewardedPlacement);
            RewardedVideoAvailable?.Invoke(Info("rewarded_video"));
        }, Brand, NoAnswerTimeoutSeconds);
    }

    // ------------------------------------------------------------------ records

    private LevelPlayAdInfo Info(string adUnit) => new(adUnit, _network.Config.AdapterClassName, "Bidding");

    private static LevelPlayError? ErrorOf(LoadFailure? failure) => failure is null ? null : new LevelPlayError(failure.Code, failure.Message);

    private static LevelPlayError? ShowErrorOf(ShowFailure? failure) => failure is null ? null : new LevelPlayError(failure.Code, failure.Message);

    /// <summary>One impression record per paid value: revenue in the currency's whole units.</summary>
    private void Impression(AdValue value, string adUnit, string placement)
    {
        var auction = string.Create(CultureInfo.InvariantCulture, $"local-{++_auctions}");
        ImpressionDataReady?.Invoke(new ImpressionData(
            AuctionId: auction,
            AdUnit: adUnit,
            AdNetwork: _network.Config.AdapterClassName,
            InstanceName: "Bidding",
            InstanceId: "0",
            Placement: placement,
            Revenue: value.ValueMicros / 1_000_000.0));
    }
}
