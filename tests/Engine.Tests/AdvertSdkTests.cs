/*
 * Steps the engine by hand through simulated adverts and checks which events arrive, when they
 * arrive and what input still reaches the game. The constructor sets a 1280 by 720 screen, brings
 * up the input module and initialises AdSdk; Dispose restores the static durations that a test may
 * have shortened. A typical test creates an advert, subscribes to it, calls LoadAd, runs Frames
 * past the one-second load and only then calls Show. LoadedRewarded bundles that opening sequence
 * for the rewarded cases and collects their events as strings in the caller's list.
 */
using Blockline.Engine;

namespace Blockline.Engine.Tests;

/// <summary>The advertising stand-in: loads answer after a second of real time, events arrive in the frame, full-screen adverts take the input.</summary>
public class AdvertSdkTests : EngineTest
{
    private const float Dt = 1f / 60f;
    private static SimulatedInput In => Input.Simulated;

    /// <summary>
    /// Initialize is itself recorded in AdSdk.Calls, which is why the test of recorded calls
    /// expects it as the first entry.
    /// </summary>
    public AdvertSdkTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
        Input.EnsureModule();
        AdSdk.Initialize(null);
    }

    /// <summary>
    /// The three durations are static, so a changed value would otherwise carry over into the next
    /// test.
    /// </summary>
    public override void Dispose()
    {
        AdSdk.LoadSeconds = 1f;
        AdSdk.RewardedSeconds = 5f;
        AdSdk.InterstitialSeconds = 5f;
        base.Dispose();
    }

    /// <summary>
    /// The small tolerance absorbs rounding that builds up in t, so a sum landing just under the
    /// requested time adds no extra frame: 0.9 s gives 54 frames and 1.1 s gives 66.
    /// </summary>
    private static void Frames(float seconds) { for (float t = 0; t < seconds - 1e-4f; t += Dt) EngineLoop.Frame(Dt); }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, false)] // time scale 0: the load still answers, in real time
    [InlineData(1f, true)]
    public void A_load_answers_after_a_second_of_real_time_in_a_later_frame(float timeScale, bool fail)
    {
        if (fail) SettingsStore.SetInt(AdSdk.FailLoadsKey, 1);
        Time.timeScale = timeScale;
        var ad = new InterstitialAd("unit-i");
        var events = new List<string>();
        ad.OnAdLoaded += () => events.Add("loaded@" + Time.frameCount);
        ad.OnAdFailedToLoad += e => events.Add("failed:" + e.GetMessage());
        ad.LoadAd(AdRequest.Default);
        // No answer may come from inside LoadAd, so handlers run only from a later frame.
        Assert.Empty(events);
        Assert.Equal(AdState.Loading, ad.state);
        // 0.9 s stays short of the one-second load; the 0.2 s further down brings the total to 1.1
        // s.
        Frames(0.9f);
        Assert.Empty(events);
        Assert.False(ad.IsLoaded());
        Frames(0.2f);
        Assert.Single(events);
        if (fail)
        {
            Assert.StartsWith("failed:No fill", events[0]);
            Assert.False(ad.IsLoaded());
            SettingsStore.SetInt(AdSdk.FailLoadsKey, 0);
            ad.LoadAd(AdRequest.Default); // a failed advert may be loaded again
            Frames(1.1f);
            Assert.True(ad.IsLoaded());
        }
        else Assert.True(ad.IsLoaded());
        Time.timeScale = 1f;
    }

    [Fact]
    public void Calls_are_recorded_and_a_destroyed_advert_raises_nothing()
    {
        var ad = new RewardedAd("unit-r");
        bool loaded = false;
        ad.OnAdLoaded += () => loaded = true;
        ad.LoadAd(AdRequest.Default);
        // Destroyed while still loading. The 1.5 s that follow run past the moment the answer was
        // due, so a late event would be caught.
        ad.Destroy();
        Frames(1.5f);
        Assert.False(loaded);
        Assert.Equal(new[] { "Initialize", "RewardedAd created (unit-r)", "RewardedAd.LoadAd", "RewardedAd.Destroy" }, AdSdk.Calls);
    }

    /// <summary>
    /// The loaded event is not recorded, so the list is still empty on return and whatever a test
    /// finds in it comes from showing the advert.
    /// </summary>
    private static RewardedAd LoadedRewarded(List<string> events)
    {
        var ad = new RewardedAd("unit-r");
        ad.OnAdOpening += () => events.Add("opening");
        ad.OnAdClosed += () => events.Add("closed");
        ad.OnUserEarnedReward += r => events.Add($"reward {r.type} {r.amount}");
        ad.LoadAd(AdRequest.Default);
        Frames(1.1f);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    [Fact]
    public void A_rewarded_advert_watched_to_the_end_earns_its_reward_once_then_closes_on_Escape_which_the_game_never_sees()
    {
        var events = new List<string>();
        var ad = LoadedRewarded(events);
        ad.Show();
        Assert.NotNull(AdSdk.showing);
        Assert.False(ad.IsLoaded()); // used up
        EngineLoop.Frame(Dt);
        Assert.Equal(new[] { "opening" }, events);
        // Together with the frame above, the advert has now been up for about 4.82 s, short of the
        // 5 s countdown; the next 0.3 s take it to about 5.12 s.
        Frames(4.8f);
        Assert.DoesNotContain(events, e => e.StartsWith("reward"));
        Frames(0.3f);
        Assert.Equal(new[] { "opening", "reward Skip Mission 1" }, events);
        // Stays open for another second to show that the reward is not granted again in later
        // frames.
        Frames(1f);
        Assert.Single(events, e => e.StartsWith("reward"));

        bool backSeen = false;
        In.TapKey(KeyCode.Escape);
        // Input is sampled after each frame and OR-ed together, so a leak of either the press or
        // the release in any of the four frames is caught.
        for (int i = 0; i < 4; i++) { EngineLoop.Frame(Dt); backSeen |= Input.backKeyUp || Input.GetKey(KeyCode.Escape); }
        Assert.Null(AdSdk.showing);
        Assert.Equal("closed", events[^1]);
        Assert.False(backSeen, "the Escape that closed the advert reached the game");
        Assert.Equal(AdState.Shown, ad.state);
    }

    [Fact]
    public void Closed_before_its_countdown_ends_a_rewarded_advert_earns_nothing()
    {
        var events = new List<string>();
        var ad = LoadedRewarded(events);
        ad.Show();
        Frames(2f);
        // Closed 2 s into a 5 s countdown. The following 6 s go past its end, so a countdown still
        // running after the close would show up as a reward.
        AdSdk.CloseShowing();
        Frames(6f);
        Assert.Equal(new[] { "opening", "closed" }, events);
    }

    [Fact]
    public void A_click_on_the_close_control_closes_and_touches_elsewhere_reach_neither_the_advert_nor_the_game()
    {
        var ad = new InterstitialAd("unit-i");
        int closed = 0;
        ad.OnAdClosed += () => closed++;
        ad.LoadAd(AdRequest.Default);
        Frames(1.1f);
        ad.Show();
        EngineLoop.Frame(Dt);

        // Sums the touches over both phases below, the closing click included, and has to stay 0
        // until the advert is gone.
        int touchesSeen = 0;
        In.ClickMouse(0, new Vector2(640f, 360f)); // the middle of the advert
        for (int i = 0; i < 3; i++) { EngineLoop.Frame(Dt); touchesSeen += Input.touchCount; }
        Assert.NotNull(AdSdk.showing);
        Assert.Equal(0, touchesSeen);

        // pressed on the control but let go far away: no close
        var close = AdScreen.CloseButton(Screen.width, Screen.height);
        In.PressMouse(0, close.center);
        EngineLoop.Frame(Dt);
        In.ReleaseMouse(0, new Vector2(300f, 300f));
        EngineLoop.Frame(Dt);
        EngineLoop.Frame(Dt);
        Assert.NotNull(AdSdk.showing);

        // Press and release both land on the control this time, which is what closes the advert.
        In.ClickMouse(0, close.center);
        for (int i = 0; i < 3; i++) { EngineLoop.Frame(Dt); touchesSeen += Input.touchCount; }
        Assert.Null(AdSdk.showing);
        Assert.Equal(1, closed);
        Assert.Equal(0, touchesSeen);

        // the screen is the game's again
        In.ClickMouse(0, new Vector2(640f, 360f));
        EngineLoop.Frame(Dt);
        Assert.Equal(1, Input.touchCount);
    }

    [Fact]
    public void Only_one_full_screen_advert_at_a_time_and_showing_an_unloaded_one_does_nothing()
    {
        var a = new InterstitialAd("a");
        var b = new InterstitialAd("b");
        // b has not been loaded yet, so Show must leave the screen free.
        b.Show();
        Assert.Null(AdSdk.showing);
        a.LoadAd(AdRequest.Default);
        b.LoadAd(AdRequest.Default);
        Frames(1.1f);
        a.Show();
        // b is loaded by now, but a holds the screen. The refused call must not use b up, so b
        // still counts as loaded afterwards.
        b.Show();
        Assert.Same(a, AdSdk.showing!.ad);
        Assert.True(b.IsLoaded());
    }

    [Fact]
    public void A_banner_is_on_screen_only_while_shown_and_loaded()
    {
        var bv = new BannerView("unit-b", AdSize.Banner, AdPosition.Bottom);
        bv.LoadAd(AdRequest.Default);
        // Hidden before the load answers, so the answer must not bring it on screen. The later
        // Show then needs no second load.
        bv.Hide();
        Frames(1.1f);
        Assert.Empty(AdSdk.BannersOnScreen);
        bv.Show();
        Assert.Single(AdSdk.BannersOnScreen);
        bv.Hide();
        Assert.Empty(AdSdk.BannersOnScreen);
        // a banner shown before its load answers appears when it does
        var early = new BannerView("unit-b2", AdSize.Banner, AdPosition.Bottom);
        // Show is not called on this banner: a new one already counts as shown, so it waits only
        // for its load.
        early.LoadAd(AdRequest.Default);
        Assert.Empty(AdSdk.BannersOnScreen);
        Frames(1.1f);
        Assert.Single(AdSdk.BannersOnScreen);
    }

    [Fact]
    public void The_reward_type_is_a_setting()
    {
        SettingsStore.SetString(AdSdk.RewardTypeKey, "Coins");
        var events = new List<string>();
        var ad = LoadedRewarded(events);
        // Shortened so that the countdown ends within the 1 s run below; Dispose puts the 5 s
        // back.
        AdSdk.RewardedSeconds = 0.5f;
        ad.Show();
        Frames(1f);
        Assert.Contains("reward Coins 1", events);
    }
}
