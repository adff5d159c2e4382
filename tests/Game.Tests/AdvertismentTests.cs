/*
 * Checks the advert controller against a simulated advertising SDK, by driving the real menu scene
 * and reading what the SDK recorded. The tests write saved progress, open the menu, then let
 * simulated time pass with Frames, so that loads, rewards and retries can happen. Results are read
 * from the SDK's call list and creation counts, from the static progress values and from the
 * settings store. Order matters: whatever the controller reads while the menu opens must be set
 * before Open, while values read later may change between steps.
 */
using Blockline.Content.Scenes;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Game.Tests;

public class AdvertismentTests : PanelTest
{
    /// <summary>
    /// Reads the static at each use, so it follows whichever controller is current; use it only
    /// after Open.
    /// </summary>
    private static Advertisment Adv => Advertisment.AD!;

    /// <summary>
    /// Each row sets just one of the two flags, so either one alone must be enough to switch
    /// adverts off.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_debug_build_or_the_paid_edition_makes_no_advertising_call_at_all(bool debug, bool kest)
    {
        Application.isDebugBuild = debug;
        Saved(progress: 0);
        Open(10, kest);
        Assert.True(Adv.noadv);
        Assert.False(Shown("Button_Ad"));
        Assert.False(Adv.RewardedAdIsLoaded());
        // Called directly, past the hidden button, so every entry point has to stop by itself
        // before it reaches the SDK.
        Adv.ShowBanner();
        Adv.HideBanner();
        Adv.ShowInterstitial();
        Adv.ShowRewardedAd();
        Adv.RequestBanner();
        Adv.RequestInterstitial();
        Adv.RequestRewardedAd();
        Frames(2f);
        OpenPanel("Button_Missions");
        Assert.False(Shown("Button_Skip"));
        Assert.Equal(1, MissionsPanel.shift_for_mission_with_no_add);
        Assert.Empty(AdSdk.Calls);
        Assert.Equal(0, AdSdk.CallCount);
        Assert.False(AdSdk.initialized);
        Assert.Equal(kest ? "v0.714b_Kest" : "v0.714b", Label("Text_version"));
    }

    [Fact]
    public void With_every_mission_completed_no_rewarded_advert_is_asked_for()
    {
        // With progress 10 there is no mission left to skip, so the banner and the interstitial
        // are created but no rewarded advert is.
        Saved(progress: 10);
        Open(10);
        Assert.Contains("Initialize", AdSdk.Calls);
        Assert.Equal(1, Created("BannerView"));
        Assert.Equal(1, Created("InterstitialAd"));
        Assert.Equal(0, Created("RewardedAd"));
        Assert.True(Shown("Button_Ad"));
        Frames(1.1f);
        Assert.Empty(AdSdk.BannersOnScreen); // loaded, and hidden until a driving scene shows it
        Adv.ShowBanner();
        Assert.Single(AdSdk.BannersOnScreen);
        Adv.HideBanner();
        Assert.Empty(AdSdk.BannersOnScreen);
    }

    [Fact]
    public void A_later_menu_visit_keeps_the_first_controller_and_its_adverts()
    {
        Saved(progress: 0);
        Open(10);
        var first = Adv;
        var interstitial = first.interstitial;
        Frames(1.1f);
        SceneManager.RegisterScene("fp_level_small", () => new GameObject("objects"));
        SceneManager.LoadNow("fp_level_small");
        EngineLoop.Frame(Dt);
        Assert.Same(first, Advertisment.AD);
        SceneManager.LoadNow(MenuScene.Name);
        // Two frames let the second visit's controller start and its removal take effect before
        // the objects are counted.
        EngineLoop.Frame(Dt);
        EngineLoop.Frame(Dt);
        Assert.Same(first, Advertisment.AD);
        Assert.Same(first, MenuAdverts.AD);
        Assert.Same(interstitial, first.interstitial);
        Assert.Single(SceneManager.AllObjects(), g => g.name == "Adv"); // the new visit's copy removed itself
        Assert.Equal(1, Created("InterstitialAd"));
        Assert.True(first.RewardedAdIsLoaded());
    }

    [Fact]
    public void A_reward_of_another_type_changes_nothing()
    {
        SettingsStore.SetString(AdSdk.RewardTypeKey, "Coins");
        Saved(progress: 3);
        Open(10);
        OpenPanel("Button_Missions");
        Frames(1.1f);
        Press("Button_Skip");
        Frames(5.5f);
        // The SDK did grant the reward, so the unchanged progress below comes from its type and
        // not from an advert that ended early.
        Assert.True(AdSdk.showing!.rewardEarned);
        AdSdk.CloseShowing();
        Frames(0.1f);
        Assert.Equal(3, Prefs.mission_complete_value);
        Assert.Equal(3, SettingsStore.GetInt("MissionComplete"));
        Assert.False(Shown("Panel_Dialog_Single_Button"));
    }

    [Fact]
    public void An_interstitial_closed_at_t_is_asked_for_again_at_t_plus_600_s_and_not_before()
    {
        Saved(progress: 0);
        Open(10);
        Frames(1.1f);
        TrainLinks.show_interstitial!(); // as the driven train does after its first crash
        Assert.NotNull(AdSdk.showing);
        AdSdk.CloseShowing();
        EngineLoop.Frame(Dt); // the closed event is raised here
        // Taken after the frame that raises the closed event, because the wait starts there and
        // not at CloseShowing.
        double t = Time.timeAsDouble;
        Assert.Equal(1, Created("InterstitialAd"));
        // Stops half a second short of the 600 s wait; the further 1 s ends near 600.5 s, so the
        // second request must fall between the two checks.
        Frames(599.5f, 0.1f);
        Assert.Equal(1, Created("InterstitialAd"));
        Frames(1f, 0.1f);
        Assert.Equal(2, Created("InterstitialAd"));
        Assert.InRange(Time.timeAsDouble - t, 600.0, 601.0);
        Frames(1.1f);
        Assert.True(Adv.interstitial!.IsLoaded());
    }

    [Fact]
    public void The_600_s_retry_after_a_failed_load_waits_while_the_time_scale_is_0()
    {
        // Set before Open, because the first adverts are requested while the menu opens.
        SettingsStore.SetInt(AdSdk.FailLoadsKey, 1);
        Saved(progress: 0);
        Open(10);
        Frames(1.1f); // both full-screen adverts fail to load
        Assert.False(Adv.RewardedAdIsLoaded());
        Assert.Equal(1, Created("InterstitialAd"));
        Assert.Equal(1, Created("RewardedAd"));

        Time.timeScale = 0f; // a level being built
        // 700 s of frames would outlast the 600 s wait, so unchanged counts show that it runs on
        // scaled time.
        Frames(700f, 0.1f);
        Assert.Equal(1, Created("InterstitialAd"));
        Assert.Equal(1, Created("RewardedAd"));

        // Cleared before time runs again, so that the retried loads succeed.
        SettingsStore.SetInt(AdSdk.FailLoadsKey, 0);
        Time.timeScale = 1f;
        Frames(601f, 0.1f);
        Assert.Equal(2, Created("InterstitialAd"));
        Assert.Equal(2, Created("RewardedAd")); // the rewarded advert is retried like the interstitial
        Frames(1.1f);
        Assert.True(Adv.RewardedAdIsLoaded());
        Assert.True(Adv.interstitial!.IsLoaded());
    }

    [Fact]
    public void A_reward_that_arrives_without_the_missions_panel_still_counts_once()
    {
        Saved(progress: 3);
        Open(10);
        OpenPanel("Button_Missions");
        Frames(1.1f);
        Press("Button_Skip");
        var panel = Obj("Panel_Mission_Menu");
        panel.SetActive(false); // the panel is gone when the reward comes
        Obj("Panel_Menu").SetActive(true);
        Frames(5.5f);
        // Progress goes from 3 to 4 in memory and on disk while the panel is inactive; closing the
        // advert afterwards must not add a second step.
        Assert.Equal(4, Prefs.mission_complete_value);
        Assert.Equal(4, OnDiskInt("MissionComplete"));
        AdSdk.CloseShowing();
        Frames(0.2f);
        Assert.Equal(4, Prefs.mission_complete_value);
        // the panel shows the new progress when it opens again
        Press("Button_Missions");
        Assert.Equal(4, MissionsPanel.mission_complete);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_store_page_is_a_setting_and_only_an_https_page_is_opened()
    {
        var opened = new List<string>();
        Action<string> watch = opened.Add;
        Application.UrlOpened += watch;
        try
        {
            Saved(progress: 0);
            Open(3);
            // Three presses give two opened pages: the default with nothing set, none for the http
            // address, which only logs a warning, then the https one. The setting is changed after
            // Open, so it must be read at each press.
            Press("Button_Ad");
            SettingsStore.SetString(Advertisment.StorePageKey, "http://example.com/plain");
            Press("Button_Ad");
            SettingsStore.SetString(Advertisment.StorePageKey, "https://example.com/full");
            Press("Button_Ad");
        }
        finally { Application.UrlOpened -= watch; }
        // The list is compared whole and in order, so a refused address that was opened anyway
        // would fail here.
        Assert.Equal(new[] { Advertisment.DefaultStorePage, "https://example.com/full" }, opened);
        Assert.Contains(Log.Warnings, w => w.Contains("http://example.com/plain"));
    }

    [Fact]
    public void The_ad_unit_identifiers_are_settings()
    {
        SettingsStore.SetString(Advertisment.BannerUnitKey, "my-banner");
        SettingsStore.SetString(Advertisment.InterstitialUnitKey, "my-interstitial");
        SettingsStore.SetString(Advertisment.RewardedUnitKey, "my-rewarded");
        // Progress 0 leaves missions to complete, so the rewarded advert is created too and its
        // identifier can be checked.
        Saved(progress: 0);
        Open(3);
        Assert.Contains("BannerView created (my-banner)", AdSdk.Calls);
        Assert.Contains("InterstitialAd created (my-interstitial)", AdSdk.Calls);
        Assert.Contains("RewardedAd created (my-rewarded)", AdSdk.Calls);
    }
}
