/*
 * Follows start-up from Init through the consent update, the consent form when one is needed, and
 * the SDK's own start, with each answer given by calling the pending callback on the scripted
 * service. The manager queues these answers and acts on them at the next Pump, so the tests check
 * both before and after it. IsInitialized tracks progress: null is not started, false is waiting
 * for the SDK's answer, true is started. Consent that is already stored takes a shorter path and
 * starts the SDK inside Init.
 */
using RollHome.Engine;

namespace RollHome.Tests.ads;

/// <summary>Consent and start-up against the scripted services: who starts the advertising SDK, once, with which consent values.</summary>
public class AdsStartUpTests
{
    [Fact]
    public void First_run_with_the_form_required_starts_the_sdk_only_when_the_form_is_done()
    {
        using var rig = new AdsRig();
        rig.Ads.Init(true);
        // Consent is not yet available, so Init stops at requesting the update and leaves the SDK
        // alone.
        Assert.Equal(0, rig.Sdk.InitializeCalls);
        Assert.NotNull(rig.Consent.PendingUpdate);
        Assert.False(rig.Consent.LastParameters!.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.Disabled, rig.Consent.LastParameters.ConsentDebugSettings!.DebugGeography);
        Assert.Equal(["EMULATOR", "T1"], rig.Consent.LastParameters.ConsentDebugSettings.TestDeviceHashedIds);

        // A null argument means the update had no error. The form is requested during the pump,
        // and the SDK still waits for that form to end.
        rig.Consent.PendingUpdate!(null);
        Assert.Null(rig.Consent.PendingForm); // the answer waits for the main thread
        rig.Pump();
        Assert.NotNull(rig.Consent.PendingForm);
        Assert.Equal(0, rig.Sdk.InitializeCalls);

        // Declining still starts adverts.
        rig.Consent.PendingForm!(null);
        rig.Pump();
        Assert.Equal(1, rig.Sdk.InitializeCalls);
        Assert.False(rig.Ads.IsInitialized);
        Assert.Contains(rig.Lines, l => l.Contains("consent form is done"));
    }

    [Fact]
    public void Consent_stored_earlier_starts_at_once_and_the_later_calls_do_nothing_more()
    {
        using var rig = new AdsRig();
        rig.Consent.canRequestAds = true;
        rig.Ads.Init(true);
        Assert.Equal(1, rig.Sdk.InitializeCalls);
        DateTime started = rig.Now;
        // Moving the clock before the update answer would expose a second start, since iadTime
        // would then be 30 seconds later.
        rig.Now = rig.Now.AddSeconds(30);
        rig.Consent.PendingUpdate!(null);
        rig.Pump();
        Assert.Equal(1, rig.Sdk.InitializeCalls);
        // Eleven values make up one full set; a second start would have sent them again.
        Assert.Equal(11, rig.Sdk.ConsentValues.Count);
        Assert.Equal(started, rig.Ads.iadTime); // pacing counts from the one effective start
        Assert.Contains(rig.Lines, l => l.Contains("adverts may be requested"));
    }

    [Fact]
    public void A_refresh_error_is_logged_and_the_sdk_starts_anyway()
    {
        using var rig = new AdsRig();
        rig.Ads.Init(true);
        // An error skips the form and goes straight to starting the SDK, so a player who is
        // offline is not left without adverts.
        rig.Consent.PendingUpdate!(new FormError(2, "network down"));
        rig.Pump();
        Assert.Equal(1, rig.Sdk.InitializeCalls);
        Assert.Null(rig.Consent.PendingForm);
        Assert.Contains(rig.Lines, l => l.Contains("failed: network down"));
    }

    [Theory]
    [InlineData(true, "True", "true", "1")]
    [InlineData(false, "False", "false", "0")]
    public void Each_network_gets_its_consent_values_in_order(bool authorized, string flag, string inMobiAvailable, string inMobiGdpr)
    {
        using var rig = new AdsRig();
        rig.Consent.canRequestAds = true;
        rig.Ads.Init(authorized);
        // The list comparison checks order as well as content. The player's choice changes the
        // consent entries, while the do-not-sell, CCPA and Chartboost entries are the same in both
        // cases. With false, InMobi gets gdpr_consent_available=false,gdpr=0.
        Assert.Equal(
        [
            ("AppLovin", "consent", flag),
            ("AppLovin", "doNotSell", "True"),
            ("ironSource", "consent", flag),
            ("ironSource", "do_not_sell", "true"),
            ("EngineAds", "gdpr.consent", flag),
            ("EngineAds", "privacy.consent", flag),
            ("Chartboost", "dataUse", "GdprNonBehavioral"),
            ("Chartboost", "dataUse", "CcpaOptInSale"),
            ("Liftoff", "gdpr", flag + " v1.0.0"),
            ("Liftoff", "ccpa", "True"),
            ("InMobi", "gdpr", $"gdpr_consent_available={inMobiAvailable},gdpr={inMobiGdpr}"),
        ], rig.Sdk.ConsentValues);
    }

    [Fact]
    public void The_start_answer_logs_each_adapter_then_loads_rewarded_app_open_and_banner_and_hides_the_banner()
    {
        using var rig = new AdsRig();
        rig.Consent.canRequestAds = true;
        rig.Ads.Init(true);
        // Clearing here removes the Initialize call, so the later comparison holds just what the
        // start answer sets off.
        rig.Sdk.Calls.Clear();
        // One adapter that is not ready is logged but does not hold back the start or the loads.
        rig.Sdk.PendingInit!(ScriptedAdSdk.Status(("house", AdapterState.Ready), ("AppLovin", AdapterState.NotReady)));
        rig.Pump();
        Assert.True(rig.Ads.IsInitialized);
        Assert.Contains("Adapter: house is initialized.", rig.Lines);
        Assert.Contains("Adapter: AppLovin not ready.", rig.Lines);
        Assert.Equal(["load rad", "load sad", "create banner", "load banner"], rig.Sdk.Calls);
        Assert.False(rig.Sdk.Banners.Single().Visible);
        Assert.Contains("======================:banner", rig.Lines);
    }

    [Fact]
    public void A_start_without_status_goes_back_to_not_started_so_a_later_call_starts_again()
    {
        using var rig = new AdsRig();
        rig.Ads.Init(true);
        rig.Consent.PendingUpdate!(new FormError(1, "x"));
        rig.Pump();
        // A null status counts as a failed start: IsInitialized returns to null, and no advert
        // load is left pending.
        rig.Sdk.PendingInit!(null);
        rig.Pump();
        Assert.Null(rig.Ads.IsInitialized);
        Assert.Empty(rig.Sdk.Pending);
    }

    [Fact]
    public void The_privacy_button_can_be_pressed_exactly_while_privacy_options_are_required()
    {
        using var rig = new AdsRig();
        var button = new SceneObject("Privacy").AddComponent<Button>();
        // Starting from true shows that assigning the button to the manager updates it at once.
        button.interactable = true;
        rig.Ads.privacyButton = button;
        Assert.False(button.interactable); // status still unknown

        rig.Ads.Init(true);
        // The status is set before the answer is pumped because the manager reads it then to
        // decide whether the button can be pressed.
        rig.Consent.status = PrivacyOptionsRequirementStatus.Required;
        rig.Consent.PendingUpdate!(null);
        rig.Pump();
        Assert.True(button.interactable);

        rig.Ads.ShowPrivacyOptionsForm();
        rig.Consent.status = PrivacyOptionsRequirementStatus.NotRequired;
        // Even a form that ends in an error makes the manager read the status again, so the button
        // follows the change to NotRequired.
        rig.Consent.PendingPrivacyForm!(new FormError(4, "dismissed"));
        rig.Pump();
        Assert.False(button.interactable);
        Assert.Contains(rig.Lines, l => l.Contains("privacy options form failed: dismissed"));

        // A button whose screen has gone is left alone.
        EngineObject.Destroy(button.gameObject);
        rig.Pump();
        rig.Ads.ResetConsentInformation();
        Assert.Equal(1, rig.Consent.Resets);
    }

    [Fact]
    public async Task Answers_from_a_worker_thread_are_acted_on_only_on_the_main_thread()
    {
        using var rig = new AdsRig();
        rig.Consent.canRequestAds = true;
        rig.Ads.Init(true);
        // Awaiting the task guarantees that the callback has already returned on its worker
        // thread, so the false below shows queuing and not a race.
        await Task.Run(() => rig.Sdk.PendingInit!(ScriptedAdSdk.Status(("house", AdapterState.Ready))));
        Assert.False(rig.Ads.IsInitialized);
        rig.Pump();
        Assert.True(rig.Ads.IsInitialized);
    }
}
