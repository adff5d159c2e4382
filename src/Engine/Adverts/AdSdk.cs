namespace Blockline.Engine;

/// <summary>
/// The advertising SDK, as a stand-in with the calls and events of a real one: initialise; a banner;
/// interstitial and rewarded adverts with load, loaded, show, close, load failure and earned reward.
/// Nothing goes over the network: a load answers after <see cref="LoadSeconds"/> of real time, and
/// full-screen adverts are clearly marked placeholder screens with a countdown and a close control
/// (a click on it, or Escape, closes). While one covers the screen it takes the input devices.
/// Every event is queued and raised on the main thread at the start of an engine frame.
///
/// Settings read from the settings store (or the environment):
/// - "Ads_Fail_Loads" (int, 1 = every load fails; also the environment variable BLOCKLINE_ADS_FAIL=1),
///   read when a load starts;
/// - "Ads_Reward_Type" (string, default "Skip Mission"): the reward type of the rewarded units.
/// </summary>
public static class AdSdk
{
    public const string FailLoadsKey = "Ads_Fail_Loads";
    public const string FailLoadsVariable = "BLOCKLINE_ADS_FAIL";
    public const string RewardTypeKey = "Ads_Reward_Type";
    public const string DefaultRewardType = "Skip Mission";

    /// <summary>Real seconds a load takes to answer.</summary>
    public static float LoadSeconds = 1f;
    /// <summary>Real seconds of an interstitial's countdown.</summary>
    public static float InterstitialSeconds = 5f;
    /// <summary>Real seconds a rewarded advert must stay open to earn its reward.</summary>
    public static float RewardedSeconds = 5f;

    private static readonly List<string> calls = new();
    private static readonly List<AdUnit> units = new();
    private static readonly Queue<(AdUnit? unit, Action raise)> events = new();
    private static bool warnedUninitialised;

    /// <summary>Initialise has been called.</summary>
    public static bool initialized { get; private set; }

    /// <summary>Every call the game made into the SDK, in order (for tests and the log).</summary>
    public static IReadOnlyList<string> Calls => calls;

    /// <summary>The full-screen advert on screen, or null.</summary>
    public static AdScreen? showing { get; private set; }

    /// <summary>The banners on screen now (shown and loaded).</summary>
    public static IEnumerable<BannerView> BannersOnScreen =>
        units.OfType<BannerView>().Where(b => b.onScreen).ToArray();

    /// <summary>Loads fail: the setting "Ads_Fail_Loads" is not 0, or BLOCKLINE_ADS_FAIL is 1 or true.</summary>
    public static bool FailLoads
    {
        get
        {
            var env = Environment.GetEnvironmentVariable(FailLoadsVariable);
            if (!string.IsNullOrEmpty(env) && (env == "1" || env.Equals("true", StringComparison.OrdinalIgnoreCase))) return true;
            return SettingsStore.GetInt(FailLoadsKey, 0) != 0;
        }
    }

    /// <summary>Starts the SDK; the completion handler is called in a later frame.</summary>
    public static void Initialize(Action? onComplete)
    {
        Record("Initialize");
        initialized = true;
        Queue(null, () => onComplete?.Invoke());
    }

    /// <summary>The reward of a rewarded unit: the setting "Ads_Reward_Type" (default "Skip Mission"), amount 1.</summary>
    public static AdReward RewardOf(string adUnitId)
    {
        string type = SettingsStore.GetString(RewardTypeKey, DefaultRewardType);
        return new AdReward(string.IsNullOrEmpty(type) ? DefaultRewardType : type, 1);
    }

    /// <summary>Closes the full-screen advert on screen, as its close control does.</summary>
    public static void CloseShowing() => showing?.Close();

    // ---------------------------------------------------------------- inside the SDK

    /// <summary>Calls made since the start, all of them (the list keeps the latest few thousand).</summary>
    public static long CallCount { get; private set; }

    private const int KeptCalls = 4096;

    internal static void Record(string call)
    {
        EnsureModule();
        CallCount++;
        if (calls.Count >= KeptCalls) calls.RemoveRange(0, KeptCalls / 2);
        calls.Add(call);
        if (!call.EndsWith(".IsLoaded", StringComparison.Ordinal)) Log.Info("ads: " + call); // asked every frame by the missions panel
    }

    internal static void Track(AdUnit u) => units.Add(u);

    internal static void BeginLoad(AdUnit u)
    {
        if (!initialized && !warnedUninitialised)
        {
            warnedUninitialised = true;
            Log.Warning("ads: an advert is loaded before the SDK is initialised");
        }
        u.state = AdState.Loading;
        u.answerAt = Time.realtimeSinceStartup + Math.Max(0f, LoadSeconds);
        u.willFail = FailLoads;
        u.failMessage = u.willFail
            ? $"No fill: loads are set to fail ({FailLoadsKey} or {FailLoadsVariable})"
            : "";
    }

    internal static void Discard(AdUnit u)
    {
        units.Remove(u);
        if (showing is not null && ReferenceEquals(showing.ad, u)) showing = null;
    }

    internal static void Open(FullScreenAd ad)
    {
        ad.state = AdState.Showing;
        float seconds = ad is RewardedAd ? RewardedSeconds : InterstitialSeconds;
        showing = new AdScreen(ad, Math.Max(0f, seconds), Time.realtimeSinceStartup);
        Queue(ad, ad.RaiseOpening);
    }

    internal static void Closed(AdScreen screen)
    {
        if (!ReferenceEquals(showing, screen)) return;
        // a countdown that ran out in this very frame still earns its reward, before the close
        EarnIfDue(screen);
        showing = null;
        if (screen.ad.state == AdState.Showing) screen.ad.state = AdState.Shown;
        Queue(screen.ad, screen.ad.RaiseClosed);
    }

    private static void EarnIfDue(AdScreen s)
    {
        if (s.ad is not RewardedAd r || s.rewardEarned || s.remaining > 0f) return;
        s.rewardEarned = true;
        var reward = r.reward;
        Queue(r, () => r.RaiseReward(reward));
    }

    private static void Queue(AdUnit? unit, Action raise) => events.Enqueue((unit, raise));

    /// <summary>The SDK's share of a frame: answers due loads, runs the countdown, raises the queued events.</summary>
    internal static void Tick()
    {
        Input.Update(); // this frame's poll (and the advert's share of it) comes first
        double now = Time.realtimeSinceStartup;
        foreach (var u in units.ToArray())
        {
            if (u.state != AdState.Loading || u.answerAt > now) continue;
            if (u.willFail)
            {
                u.state = AdState.Failed;
                var err = new AdError(u.failMessage);
                Queue(u, () => u.RaiseFailed(err));
            }
            else
            {
                u.state = AdState.Loaded;
                Queue(u, u.RaiseLoaded);
            }
        }
        if (showing is not null) EarnIfDue(showing);

        // events raised by handlers of these events wait for the next frame
        int n = events.Count;
        for (int i = 0; i < n && events.Count > 0; i++)
        {
            var (unit, raise) = events.Dequeue();
            if (unit is not null && unit.state == AdState.Destroyed) continue;
            try { raise(); }
            catch (Exception ex) { Log.Exception(ex, "an advertising event handler"); }
        }
    }

    private static bool TakeInput(RawInputState raw)
    {
        var s = showing;
        if (s is null) return false;
        s.TakeInput(raw, Screen.width, Screen.height);
        return true;
    }

    private static void EnsureModule()
    {
        if (EngineLoop.GetModule<AdSdkModule>() is not null) return;
        EngineLoop.AddModule(new AdSdkModule());
        Input.interceptor = TakeInput;
        Input.EnsureModule();
    }

    /// <summary>Forgets every advert and call (engine reset: a new process).</summary>
    internal static void ResetAll()
    {
        calls.Clear();
        CallCount = 0;
        units.Clear();
        events.Clear();
        showing = null;
        initialized = false;
        warnedUninitialised = false;
        if (Input.interceptor == TakeInput) Input.interceptor = null;
    }
}

/// <summary>Hooks the SDK into the frame.</summary>
internal sealed class AdSdkModule : IEngineModule
{
    public void BeginFrame() => AdSdk.Tick();
    public void Shutdown() => AdSdk.ResetAll();
}
