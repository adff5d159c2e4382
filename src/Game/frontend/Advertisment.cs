using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The advertising controller on the menu object "Adv", the one place that talks to the advertising
/// SDK. The first instance becomes <see cref="AD"/> and lives for the whole run; copies met on later
/// menu visits remove themselves. It keeps a bottom banner (hidden until a driving scene shows it),
/// an interstitial (shown after some missions and after a crash, asked for again 600 s after it closes
/// or fails) and a rewarded advert whose reward skips a mission. In the no-ads mode (a debug build,
/// or the paid edition's <see cref="Is_Kest"/>) it makes no SDK call at all and hides "Button_Ad".
///
/// Settings (string keys of the settings store, with these defaults): "Ad_Unit_Banner",
/// "Ad_Unit_Interstitial", "Ad_Unit_Rewarded" (the three ad unit identifiers) and "Store_Page"
/// (the paid edition's store page opened by "Button_Ad"; only https addresses are opened).
/// </summary>
[ExecutionOrder(-50)]
public class Advertisment : Behaviour, IMenuAdverts
{
    /// <summary>The paid edition: no adverts (and "_Kest" on the version label).</summary>
    public bool Is_Kest;
    /// <summary>The controller in use; none until the first menu visit's controller starts.</summary>
    public static Advertisment? AD;
    public bool noadv;
    public bool nointerstitialadv;
    [NonSerialized] public BannerView? bv;
    [NonSerialized] public RewardedAd? rewardedAd;
    [NonSerialized] public InterstitialAd? interstitial;
    public DateTime today;
    public DateTime start_day;

    public const string BannerUnitKey = "Ad_Unit_Banner";
    public const string InterstitialUnitKey = "Ad_Unit_Interstitial";
    public const string RewardedUnitKey = "Ad_Unit_Rewarded";
    public const string StorePageKey = "Store_Page";
    public const string DefaultBannerUnit = "blockline-banner-bottom";
    public const string DefaultInterstitialUnit = "blockline-interstitial";
    public const string DefaultRewardedUnit = "blockline-rewarded-skip";
    public const string DefaultStorePage = "https://blockline.example/full-edition";
    /// <summary>The reward type that skips a mission.</summary>
    public const string SkipMissionReward = "Skip Mission";
    /// <summary>Seconds of game time before a closed or failed advert is asked for again.</summary>
    public const float RetryDelay = 600f;

    /// <summary>The store page of the paid edition (a setting).</summary>
    public static string StorePage(string fallback = DefaultStorePage) => SettingsStore.GetString(StorePageKey, fallback);

    private static string Unit(string key, string fallback)
    {
        var v = SettingsStore.GetString(key, fallback);
        return string.IsNullOrWhiteSpace(v) ? fallback : v;
    }

    bool IMenuAdverts.Is_Kest => Is_Kest;
    bool IMenuAdverts.noadv => noadv;

    public override void Start()
    {
        var inUse = MenuAdverts.AD;
        if ((AD != null && !ReferenceEquals(AD, this)) || (inUse != null && !ReferenceEquals(inUse, this)))
        {
            // the controller of an earlier menu visit stays in charge
            Destroy(gameObject);
            return;
        }
        AD = this;
        MenuAdverts.AD = this;
        DontDestroyOnLoad(gameObject);
        TrainLinks.show_interstitial = show_interstitial_if_any;
        noadv = Application.isDebugBuild;
        nointerstitialadv = false;
        if (Is_Kest) noadv = true;

        if (noadv)
        {
            var b = GameObject.Find("Button_Ad");
            if (b != null) b!.SetActive(false);
            return;
        }
        AdSdk.Initialize(() => { });
        RequestBanner();
        RequestInterstitial();
        var prefs = MenuFind.On<MenuPlayerPrefs>("Canvas");
        if (prefs != null && prefs!.mission_complete_value < prefs.mission_number_value) RequestRewardedAd();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(AD, this)) AD = null;
    }

    // ---------------------------------------------------------------- requests

    public void RequestBanner()
    {
        if (noadv) return;
        bv = new BannerView(Unit(BannerUnitKey, DefaultBannerUnit), AdSize.Banner, AdPosition.Bottom);
        bv.LoadAd(AdRequest.Default);
        bv.Hide();
    }

    public void RequestInterstitial()
    {
        if (noadv || nointerstitialadv) return;
        if (interstitial is not null) interstitial.Destroy();
        interstitial = new InterstitialAd(Unit(InterstitialUnitKey, DefaultInterstitialUnit));
        interstitial.OnAdClosed += HandleInterstitialAdClosed;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.LoadAd(AdRequest.Default);
    }

    public void RequestRewardedAd()
    {
        if (noadv) return;
        if (rewardedAd is not null) rewardedAd.Destroy();
        rewardedAd = new RewardedAd(Unit(RewardedUnitKey, DefaultRewardedUnit));
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.LoadAd(AdRequest.Default);
    }

    // ---------------------------------------------------------------- operations

    public void ShowBanner()
    {
        if (noadv || bv is null) return;
        bv.Show();
    }

    public void HideBanner()
    {
        if (noadv || bv is null) return;
        bv.Hide();
    }

    /// <summary>Shows the interstitial through the advertising controller, when one exists.</summary>
    public static void show_interstitial_if_any()
    {
        if (AD != null) AD.ShowInterstitial();
    }

    public void ShowInterstitial()
    {
        if (noadv || nointerstitialadv || interstitial is null) return;
        bool loaded = interstitial.IsLoaded();
        Log.Info("interstitial.IsLoaded()  " + loaded);
        if (loaded) interstitial.Show();
    }

    public bool RewardedAdIsLoaded()
    {
        if (noadv || rewardedAd is null) return false;
        return rewardedAd.IsLoaded();
    }

    public void ShowRewardedAd()
    {
        if (noadv || rewardedAd is null) return;
        if (rewardedAd.IsLoaded()) rewardedAd.Show();
    }

    /// <summary>Does nothing (kept for the SDK's interface).</summary>
    public void Destroy() { }

    // ---------------------------------------------------------------- SDK events (raised in the frame, on the main thread)

    public void HandleRewardedAdClosed()
    {
        Log.Info("HandleRewardedAdClosed event received");
        RequestRewardedAd();
    }

    public void HandleUserEarnedReward(AdReward reward)
    {
        Log.Info("HandleRewardedAdRewarded event received for " + reward.amount.ToString(CultureInfo.InvariantCulture) + " " + reward.type);
        if (reward.type != SkipMissionReward) return;
        var panel = GameObject.Find("Panel_Mission_Menu");
        var missions = panel == null ? null : panel!.GetComponent<Mission_Menu>();
        if (missions != null && missions!.isActiveAndEnabled)
        {
            missions.skip_mission_invoke();
            return;
        }
        // the missions panel is gone (another scene, or closed): the skip still counts, on the main loop
        Invoke(nameof(skip_mission_without_panel), 0f);
    }

    /// <summary>Counts one more mission as completed when the missions panel is not there to do it.</summary>
    public void skip_mission_without_panel()
    {
        var prefs = MenuFind.On<MenuPlayerPrefs>("Canvas");
        string key = prefs != null ? prefs!.mission_complete : "MissionComplete";
        int count = prefs != null ? prefs!.mission_number_value : MenuPlayerPrefs.CountMissionScenes();
        int done = SettingsStore.GetInt(key);
        if (prefs != null) done = Math.Max(done, prefs!.mission_complete_value);
        if (done >= count) return;
        done++;
        if (prefs != null) prefs!.mission_complete_value = done;
        SettingsStore.SetInt(key, done);
        SettingsStore.Save();
    }

    public void HandleInterstitialAdClosed()
    {
        Log.Info("HandleInterstitialAdClosed event received");
        Invoke(nameof(RequestInterstitial), RetryDelay);
    }

    public void HandleOnAdFailedToLoad(AdError error)
    {
        Log.Info("Interstitial failed to load: " + error.GetMessage());
        Invoke(nameof(RequestInterstitial), RetryDelay);
    }

    /// <summary>A rewarded advert that failed to load is asked for again 600 s later, like the interstitial.</summary>
    public void HandleRewardedAdFailedToLoad(AdError error)
    {
        Log.Info("Rewarded advert failed to load: " + error.GetMessage());
        Invoke(nameof(RequestRewardedAd), RetryDelay);
    }
}
