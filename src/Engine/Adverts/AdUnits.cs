namespace Blockline.Engine;

/// <summary>Banner sizes: the standard 320 × 50 strip.</summary>
public enum AdSize { Banner }

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>What a load asks for; the stand-in has only the default request.</summary>
public sealed class AdRequest
{
    public static AdRequest Default => new();
}

/// <summary>Why a load failed.</summary>
public sealed class AdError
{
    public readonly string message;
    public AdError(string message) => this.message = message ?? "";
    public string GetMessage() => message;
    public override string ToString() => message;
}

/// <summary>What watching a rewarded advert to its end earns: a type and an amount.</summary>
public readonly record struct AdReward(string type, double amount);

/// <summary>The life of one advert: asked for, on its way, ready, failed, on screen, used up, thrown away.</summary>
public enum AdState { Idle, Loading, Loaded, Failed, Showing, Shown, Destroyed }

/// <summary>
/// One advert of the stand-in SDK. A load answers after <see cref="AdSdk.LoadSeconds"/> of real time,
/// with the advert or with a failure (see <see cref="AdSdk.FailLoads"/>); events are queued and raised
/// on the main thread inside the engine frame, never inside the call that caused them.
/// </summary>
public abstract class AdUnit
{
    public string adUnitId { get; }
    public AdState state { get; internal set; } = AdState.Idle;
    internal double answerAt;
    internal bool willFail;
    internal string failMessage = "";

    /// <summary>The advert is ready.</summary>
    public event Action? OnAdLoaded;
    /// <summary>The load failed; the advert can be loaded again.</summary>
    public event Action<AdError>? OnAdFailedToLoad;

    protected AdUnit(string adUnitId, string kind)
    {
        this.adUnitId = adUnitId ?? "";
        AdSdk.Record(kind + " created (" + this.adUnitId + ")");
        AdSdk.Track(this);
    }

    internal abstract string Kind { get; }

    /// <summary>Starts a load; ignored while one is on its way, while the advert is ready or on screen, or once destroyed.</summary>
    public void LoadAd(AdRequest request)
    {
        AdSdk.Record(Kind + ".LoadAd");
        if (state is AdState.Loading or AdState.Loaded or AdState.Showing or AdState.Destroyed) return;
        AdSdk.BeginLoad(this);
    }

    /// <summary>Throws the advert away: no more events; a shown advert leaves the screen.</summary>
    public void Destroy()
    {
        AdSdk.Record(Kind + ".Destroy");
        if (state == AdState.Destroyed) return;
        AdSdk.Discard(this);
        state = AdState.Destroyed;
    }

    internal void RaiseLoaded() => OnAdLoaded?.Invoke();
    internal void RaiseFailed(AdError e) => OnAdFailedToLoad?.Invoke(e);
}

/// <summary>A banner strip at the top or bottom of the screen, drawn over everything while shown and loaded.</summary>
public sealed class BannerView : AdUnit
{
    public AdSize size { get; }
    public AdPosition position { get; }
    /// <summary>Shown (it appears once it is loaded).</summary>
    public bool visible { get; private set; } = true;

    public BannerView(string adUnitId, AdSize size, AdPosition position) : base(adUnitId, "BannerView")
    {
        this.size = size;
        this.position = position;
    }

    internal override string Kind => "BannerView";

    public void Show() { AdSdk.Record("BannerView.Show"); if (state != AdState.Destroyed) visible = true; }
    public void Hide() { AdSdk.Record("BannerView.Hide"); visible = false; }

    /// <summary>On screen now: shown and loaded.</summary>
    public bool onScreen => visible && state == AdState.Loaded;
}

/// <summary>A full-screen advert to be shown between levels; used up once shown.</summary>
public class FullScreenAd : AdUnit
{
    /// <summary>The advert covers the screen.</summary>
    public event Action? OnAdOpening;
    /// <summary>The player closed the advert.</summary>
    public event Action? OnAdClosed;

    private readonly string kind;

    internal FullScreenAd(string adUnitId, string kind) : base(adUnitId, kind) => this.kind = kind;

    internal override string Kind => kind;

    public bool IsLoaded()
    {
        AdSdk.Record(kind + ".IsLoaded");
        return state == AdState.Loaded;
    }

    /// <summary>Covers the screen when the advert is ready and no other advert is on screen; else nothing.</summary>
    public void Show()
    {
        AdSdk.Record(kind + ".Show");
        if (state != AdState.Loaded || AdSdk.showing is not null) return;
        AdSdk.Open(this);
    }

    internal void RaiseOpening() => OnAdOpening?.Invoke();
    internal void RaiseClosed() => OnAdClosed?.Invoke();
}

/// <summary>An interstitial: a full-screen advert the player may close at any time.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(string adUnitId) : base(adUnitId, "InterstitialAd") { }
}

/// <summary>A rewarded advert: watched to the end of its countdown it earns its reward, closed earlier it earns nothing.</summary>
public sealed class RewardedAd : FullScreenAd
{
    /// <summary>The countdown ran out: the reward is earned (raised before the advert closes).</summary>
    public event Action<AdReward>? OnUserEarnedReward;

    public RewardedAd(string adUnitId) : base(adUnitId, "RewardedAd") { }

    /// <summary>The reward this advert's unit gives (the stand-in's account setting).</summary>
    public AdReward reward => AdSdk.RewardOf(adUnitId);

    internal void RaiseReward(AdReward r) => OnUserEarnedReward?.Invoke(r);
}
