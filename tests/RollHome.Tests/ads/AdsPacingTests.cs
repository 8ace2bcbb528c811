/*
 * Drives the manager through a rig whose clock, SDK and frames are moved by hand. A test answers a
 * pending load or raises an advert event on the scripted object, then calls Pump, because the
 * manager acts on SDK events during a pump and not when they are raised. The rules share state:
 * adState goes to 1 on open and 2 on close, then counts back to 0 through Update, while iadTime
 * and the rig's clock pace interstitials. Started leaves the call list empty, so load counts cover
 * just what the test itself causes.
 */
using RollHome.Engine;

namespace RollHome.Tests.ads;

/// <summary>The four formats' loading, showing and pacing, and the full-screen state, against the scripted SDK.</summary>
public class AdsPacingTests
{
    /// <summary>
    /// Requests an interstitial, answers it and pumps once so that the manager holds it. The
    /// returned object lets the test raise its events and count its shows.
    /// </summary>
    private static ScriptedAd LoadedInterstitial(AdsRig rig)
    {
        rig.Ads.LoadIad();
        ScriptedAd ad = rig.Sdk.Answer("iad");
        rig.Pump();
        return ad;
    }

    [Fact]
    public void App_open_waits_for_the_first_interstitial_request_then_loads_on_a_resume_and_shows_on_the_next()
    {
        using var rig = new AdsRig().Started();
        // Failing the load begun at start-up leaves no app-open advert in hand, so the later
        // resume has to request one.
        rig.Sdk.Answer("sad", fail: true);
        rig.Pump();
        rig.Ads.OnAppActive(false);
        Assert.Empty(rig.Sdk.Calls); // no interstitial asked for yet in this run: nothing shown or loaded

        rig.Ads.ShowInterstitial(25, null, null);
        // The interstitial request logs a load of its own; clearing it leaves just what the app
        // switches cause. True means leaving the app and does nothing, false means coming back.
        rig.Sdk.Calls.Clear();
        rig.Ads.OnAppActive(true);
        Assert.Empty(rig.Sdk.Calls);
        rig.Ads.OnAppActive(false);
        Assert.Equal(["load sad"], rig.Sdk.Calls);
        ScriptedAd ad = rig.Sdk.Answer("sad");
        rig.Pump();
        // An advert that arrives after the resume is kept for the next one and does not pop up in
        // the middle of play.
        Assert.Equal(0, ad.Shows);
        rig.Ads.OnAppActive(false);
        Assert.Equal(1, ad.Shows);
    }

    [Theory]
    [InlineData(3 * 60 + 59, true)]
    [InlineData(4 * 60, false)]
    public void An_app_open_advert_four_hours_old_is_replaced_instead_of_shown(int minutesLater, bool shown)
    {
        // The limit is exact: at 239 minutes the advert is still shown, at 240 it is destroyed and
        // a new load starts.
        using var rig = new AdsRig().Started();
        ScriptedAd ad = rig.Sdk.Answer("sad");
        rig.Pump();
        // Without this request the app-open advert would be held back whatever its age, and the
        // test would prove nothing about expiry.
        rig.Ads.ShowInterstitial(25, null, null);
        rig.Sdk.Calls.Clear();
        rig.Now = rig.Now.AddMinutes(minutesLater);
        rig.Ads.OnAppActive(false);
        Assert.Equal(shown ? 1 : 0, ad.Shows);
        Assert.Equal(!shown, ad.Destroyed);
        Assert.Equal(shown ? ["show sad"] : ["load sad"], rig.Sdk.Calls);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(48, false)]
    [InlineData(49, true)]
    public void After_a_full_screen_advert_closes_an_app_open_advert_waits_49_ticks(int ticks, bool shown)
    {
        using var rig = new AdsRig().Started();
        ScriptedAd sad = rig.Sdk.Answer("sad");
        ScriptedAd iad = LoadedInterstitial(rig);
        // Thirty seconds clears the 25 second wait from start-up, so the interstitial really is
        // shown before its events are raised.
        rig.Now = rig.Now.AddSeconds(30);
        rig.Ads.ShowInterstitial(25, null, null);
        iad.Open();
        iad.Close();
        rig.Pump(); // both events arrive; the close leaves the state at 2
        Assert.Equal(2, rig.Ads.adState);
        // Counting starts at 2: 10 ticks give 12 and 48 give 50, both still blocking, while the
        // 49th wraps to 0 and lets the advert show.
        for (int i = 0; i < ticks; i++)
            rig.Ads.Update();
        rig.Ads.OnAppActive(false);
        Assert.Equal(shown ? 1 : 0, sad.Shows);
    }

    [Theory]
    [InlineData(24.9, false)]
    [InlineData(25.0, true)]
    public void An_interstitial_waits_25_seconds_from_start_up(double seconds, bool shown)
    {
        using var rig = new AdsRig().Started();
        ScriptedAd iad = LoadedInterstitial(rig);
        // The wait is inclusive: 24.9 seconds refuses and exactly 25.0 shows. The flag checked
        // below is set in both cases, so a refused request still opens the way for app-open
        // adverts.
        rig.Now = rig.Now.AddSeconds(seconds);
        rig.Ads.ShowInterstitial(25, null, null);
        Assert.True(rig.Ads.canShowSplash);
        Assert.Equal(shown ? 1 : 0, iad.Shows);
    }

    [Fact]
    public void A_second_level_end_within_25_seconds_of_an_interstitial_closing_shows_none()
    {
        using var rig = new AdsRig().Started();
        ScriptedAd first = LoadedInterstitial(rig);
        rig.Now = rig.Now.AddSeconds(40);
        rig.Ads.ShowInterstitial(25, null, null);
        first.Open();
        rig.Pump();
        Assert.Equal(1, rig.Ads.adState);
        Assert.Equal(0f, AudioListener.volume);
        first.Close();
        rig.Pump();
        Assert.Null(rig.Ads.iad);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(1, rig.Sdk.LoadsOf("iad")); // the close requests no new one

        // The wait is measured from the close, not from the previous show or load. At 10 seconds
        // the loaded advert is held, and 15 more make exactly 25, when the same advert is shown.
        rig.Now = rig.Now.AddSeconds(10);
        ScriptedAd second = LoadedInterstitial(rig);
        rig.Ads.ShowInterstitial(25, null, null);
        Assert.Equal(0, second.Shows);
        rig.Now = rig.Now.AddSeconds(15);
        rig.Ads.ShowInterstitial(25, null, null);
        Assert.Equal(1, second.Shows);
    }

    [Fact]
    public void A_show_request_without_an_interstitial_starts_one_load_only()
    {
        using var rig = new AdsRig().Started();
        // While a load is out, both show requests and direct load requests are absorbed by it. Its
        // failure clears isIadLoading, and the next request then counts as load number two.
        rig.Ads.ShowInterstitial(25, null, null);
        rig.Ads.ShowInterstitial(25, null, null);
        rig.Ads.LoadIad();
        Assert.Equal(1, rig.Sdk.LoadsOf("iad"));
        rig.Sdk.Answer("iad", fail: true);
        rig.Pump();
        Assert.False(rig.Ads.isIadLoading);
        rig.Ads.LoadIad();
        Assert.Equal(2, rig.Sdk.LoadsOf("iad"));
    }

    /// <summary>
    /// The order in which the SDK raises its events after the advert has opened; CloseOnly is a
    /// viewer who leaves without earning the reward.
    /// </summary>
    public enum Order { RewardThenClose, CloseThenReward, CloseOnly }

    [Theory]
    [InlineData(Order.RewardThenClose, "show,close,reward")]
    [InlineData(Order.CloseThenReward, "show,close,reward")]
    [InlineData(Order.CloseOnly, "show,close")]
    public void The_reward_runs_once_after_the_close_whichever_comes_first(Order order, string expected)
    {
        using var rig = new AdsRig().Started();
        ScriptedAd ad = rig.Sdk.Answer("rad");
        rig.Pump();
        var seen = new List<string>();
        rig.Ads.ShowRewardAd(() => seen.Add("reward"), () => seen.Add("show"), () => seen.Add("close"));
        ad.Open();
        rig.Pump();
        Assert.Equal(0f, AudioListener.volume);
        // Both events are raised before one pump, so the manager sees them together. The expected
        // text puts the reward after the close even when it was raised first.
        if (order == Order.RewardThenClose)
            ad.EarnReward();
        ad.Close();
        if (order == Order.CloseThenReward)
            ad.EarnReward();
        rig.Pump();
        Assert.Equal(expected, string.Join(",", seen));
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(2, rig.Ads.adState);
        Assert.Null(rig.Ads.rad);
        Assert.Equal(1, rig.Sdk.LoadsOf("rad")); // the next one starts loading at once
        // The flag is left true just in the case where no reward was earned.
        Assert.Equal(order == Order.CloseOnly, rig.Ads.isRewardEnd);
    }

    [Fact]
    public void A_rewarded_request_with_nothing_loaded_runs_no_action_and_the_loading_indicator_waits_for_the_load()
    {
        using var rig = new AdsRig().Started();
        // With the start-up load failed there is no rewarded advert, so the indicator stays up
        // after a pump.
        rig.Sdk.Answer("rad", fail: true);
        rig.Pump();
        var spinner = new SceneObject("Spinner").AddComponent<AdLoading>();
        rig.Pump();
        Assert.True(spinner.gameObject.activeSelf);

        bool ran = false;
        // The request starts a load but drops the three actions; they are not kept for when the
        // advert arrives, so the player has to ask again.
        rig.Ads.ShowRewardAd(() => ran = true, () => ran = true, () => ran = true);
        Assert.False(ran);
        Assert.Equal(1, rig.Sdk.LoadsOf("rad"));
        rig.Sdk.Answer("rad");
        rig.Pump();
        Assert.False(spinner.gameObject.activeSelf);
        Assert.True(rig.Ads.IsRewardAdReady());

        // Shown again once one is ready, it hides itself at once.
        spinner.gameObject.SetActive(true);
        rig.Pump();
        Assert.False(spinner.gameObject.activeSelf);
    }

    [Fact]
    public void Opening_any_full_screen_advert_silences_the_game_and_closing_it_sets_full_volume()
    {
        using var rig = new AdsRig().Started();
        ScriptedAd sad = rig.Sdk.Answer("sad");
        rig.Pump();
        // A volume other than 0 or 1 shows that closing sets 1 and does not bring back the earlier
        // 0.4.
        AudioListener.volume = 0.4f;
        rig.Ads.ShowInterstitial(25, null, null);
        rig.Ads.OnAppActive(false);
        sad.Open();
        rig.Pump();
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(1, rig.Ads.adState);
        sad.Close();
        rig.Pump();
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(2, rig.Ads.adState);
        Assert.Equal(1, rig.Sdk.LoadsOf("sad")); // the next app-open advert loads at once
    }

    [Fact]
    public void The_banner_is_made_once_shown_and_hidden_and_a_failed_load_is_not_retried()
    {
        using var rig = new AdsRig().Started();
        ScriptedBanner banner = rig.Sdk.Banners.Single();
        // After the failure the same banner object is still shown, hidden and removed; the manager
        // neither loads again nor makes a second one.
        banner.Failed();
        rig.Pump();
        Assert.False(rig.Ads.isBadLoading);
        Assert.Contains("======================:banner2", rig.Lines);
        rig.Ads.ShowBanner();
        Assert.True(banner.Visible);
        Assert.Contains("======================:banner3", rig.Lines);
        rig.Ads.HideBanner();
        Assert.False(banner.Visible);
        Assert.Single(rig.Sdk.Banners);
        rig.Ads.RemoveBanner();
        Assert.True(banner.Destroyed);
        Assert.Null(rig.Ads.bad);
    }

    [Fact]
    public void Empty_unit_ids_turn_their_format_off()
    {
        using var rig = new AdsRig();
        // The blank settings go in before Init, which leads to the first loads. The SDK itself
        // still starts, so Initialize is the one call recorded.
        AdSettings.Current = new AdSettings();
        rig.Consent.canRequestAds = true;
        rig.Ads.Init(true);
        rig.Sdk.PendingInit!(ScriptedAdSdk.Status(("house", AdapterState.Ready)));
        rig.Pump();
        rig.Ads.LoadIad();
        rig.Ads.ShowRewardAd(null, null, null);
        Assert.Equal(["Initialize"], rig.Sdk.Calls);
        Assert.False(rig.Ads.isRadLoading || rig.Ads.isBadLoading || rig.Ads.isIadLoading);
    }
}
