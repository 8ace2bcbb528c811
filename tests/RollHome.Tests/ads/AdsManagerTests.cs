/*
 * Exercises the manager on its own, with no scripted services, to pin its cool-down counter and
 * how it settles when nothing can answer.
 */
namespace RollHome.Tests.ads;

public class AdsManagerTests
{
    [Theory]
    // state before, updates → state after
    [InlineData(0, 10, 0)]
    [InlineData(1, 10, 1)]
    [InlineData(2, 48, 50)]
    [InlineData(2, 49, 0)]
    [InlineData(12, 39, 0)]
    [InlineData(50, 1, 0)]
    public void The_full_screen_cool_down_counts_up_and_wraps_after_fifty(int before, int updates, int after)
    {
        var ads = new AdsManager { adState = before };
        // States 0 and 1 stay put; from 2 each update adds one, so 48 updates reach 50 and the
        // 49th wraps to 0, as do 39 updates from 12.
        for (int i = 0; i < updates; i++)
            ads.Update();
        Assert.Equal(after, ads.adState);
    }

    [Fact]
    public void With_no_network_a_load_request_ends_at_once_so_the_next_can_be_made()
    {
        var ads = new AdsManager();
        ads.LoadIad();
        Assert.False(ads.isIadLoading);
        Assert.Null(ads.iad);
        ads.ShowInterstitial(25, null, null);
        // The request sets this flag even though there was nothing to show.
        Assert.True(ads.canShowSplash);
    }

    [Fact]
    public void Start_up_without_services_goes_back_to_not_started_with_the_consent_flag_kept()
    {
        var ads = new AdsManager();
        ads.Init(true);
        Assert.Null(ads.IsInitialized);
        Assert.True(ads.IsAuthorizedConsent);
        Assert.NotEqual(default, ads.iadTime);
        Assert.Equal(2, ads.TestDeviceIds.Count);
    }
}
