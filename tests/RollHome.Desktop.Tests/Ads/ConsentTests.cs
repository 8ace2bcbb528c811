/*
 * Checks how the desktop consent service finds the player's region, asks for consent and keeps the
 * answer. ServiceRig opens a real preference store in a temporary folder, plugs it into the static
 * Prefs and drives the engine frame by frame. A typical test builds a DesktopConsent for a region,
 * calls Refresh, opens a form and pumps frames until the callback or the dialog arrives. Prefs,
 * Resources.ContentRoot and Time.timeScale are process-wide, so a rig must be disposed before its
 * settings can disturb another test.
 */
using RollHome.Desktop.Ads;
using RollHome.Engine;
using RollHome.Engine.Storage;

namespace RollHome.Desktop.Tests.Ads;

/// <summary>A bare runtime with a preference store of its own, for the desktop services that keep choices.</summary>
internal sealed class ServiceRig : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists before the store
    /// is opened and plugged in.
    /// </summary>
    public readonly Runtime Runtime = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "rollhome-desk-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// NextRun puts a new object here, so read the property again afterwards; a reference kept from
    /// before is to a closed store.
    /// </summary>
    public PreferenceStore Store { get; private set; }
    /// <summary>
    /// Captured by the initialiser, before the constructor overwrites the static root, so that
    /// Dispose can put the old value back.
    /// </summary>
    private readonly string previousContent = Resources.ContentRoot;

    public ServiceRig()
    {
        Directory.CreateDirectory(folder);
        Store = PreferenceStore.Open(Path.Combine(folder, "prefs.db"));
        Prefs.Use(Store);
        Resources.ContentRoot = RepoContent.Root;
        // Dialogs and full-screen adverts set this static to 0, so a rig starts from a known 1 for
        // the tests that compare it before and after.
        Time.timeScale = 1;
        Log.ToStderr = false;
    }

    /// <summary>Closes the store and opens it again, as the next run of the game would.</summary>
    public void NextRun()
    {
        // The old store is closed before the same path is opened again, so what is read next has
        // come through the database. The runtime carries on unchanged; a test stands for the
        // restarted game by building a new service object.
        Store.Dispose();
        Store = PreferenceStore.Open(Path.Combine(folder, "prefs.db"));
        Prefs.Use(Store);
    }

    /// <summary>
    /// Advances game time by a sixtieth of a second per frame without waiting in real time: 60
    /// frames pass one second to the engine.
    /// </summary>
    public void Pump(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Frame(1 / 60.0);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; loads answer from worker threads.</summary>
    public void Until(Func<bool> done, string what)
    {
        // The limit is wall-clock time, since worker threads do not follow the game clock. The
        // condition is tested before the first frame, so one that already holds costs no frame at
        // all.
        DateTime limit = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, $"{what} did not happen");
            Pump();
            // Gives the worker threads time to finish, and keeps the loop from spinning.
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        // The order matters: the runtime ends while preferences still work, Prefs lets go of the
        // store before it closes, and the folder goes last because an open database file can block
        // its deletion.
        Runtime.Dispose();
        Prefs.Use(null);
        Store.Dispose();
        Resources.ContentRoot = previousContent;
        Directory.Delete(folder, true);
    }
}

public class ConsentTests
{
    /// <summary>
    /// The rows cover the separators "_" and "-", an encoding or modifier after the country, and
    /// the fallback: with LC_ALL at "C", which names no country, LANG's "en_US.UTF-8" gives US. A
    /// language alone, such as "en", gives null.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", null, "DE")]
    [InlineData("en_GB@euro", null, "GB")]
    [InlineData(null, "fr-CH", "CH")]
    [InlineData("C", "en_US.UTF-8", "US")]
    [InlineData("zh_CN.UTF-8", null, "CN")]
    [InlineData("C", null, null)]
    [InlineData("en", null, null)]
    public void The_region_is_the_locales_country(string? lcAll, string? lang, string? region)
    {
        // Stands in for the environment, so the locale of the machine running the test has no
        // influence.
        string? Get(string name) => name switch { "LC_ALL" => lcAll, "LANG" => lang, _ => null };
        Assert.Equal(region, DesktopConsent.RegionFromLocale(Get));
    }

    /// <summary>
    /// NO and CH are the telling rows: neither is in the European Union, yet both need consent. An
    /// unknown region, null, counts as not needing it.
    /// </summary>
    [Theory]
    [InlineData("DE", true)]
    [InlineData("GB", true)]
    [InlineData("CH", true)]
    [InlineData("NO", true)]
    [InlineData("US", false)]
    [InlineData("CN", false)]
    [InlineData(null, false)]
    public void Consent_is_required_in_the_eea_the_uk_and_switzerland(string? region, bool required) =>
        Assert.Equal(required, DesktopConsent.RegionRequiresConsent(region));

    /// <summary>
    /// Runs one consent update to its answer and returns the error, null meaning success. The
    /// callback stores the error before raising the flag, so the error is in place when the wait
    /// ends.
    /// </summary>
    private static FormError? Refresh(ServiceRig rig, DesktopConsent consent, DebugGeography geography = DebugGeography.Disabled)
    {
        FormError? result = null;
        bool done = false;
        consent.Update(new ConsentRequestParameters { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = geography } }, e =>
        {
            result = e;
            done = true;
        });
        rig.Until(() => Volatile.Read(ref done), "the refresh answer");
        return result;
    }

    [Fact]
    public void Where_no_consent_is_needed_adverts_and_measurement_are_allowed_and_no_form_shows()
    {
        using var rig = new ServiceRig();
        var consent = new DesktopConsent("US");
        // The requirement stays Unknown until an update has answered, even though the region was
        // given to the constructor.
        Assert.Equal(PrivacyOptionsRequirementStatus.Unknown, consent.PrivacyOptionsRequirementStatus);
        Assert.Null(Refresh(rig, consent));
        Assert.True(consent.CanRequestAds());
        Assert.True(consent.MeasurementAllowed);
        Assert.Equal(PrivacyOptionsRequirementStatus.NotRequired, consent.PrivacyOptionsRequirementStatus);
        bool formDone = false;
        // The callback must come even when there is no form to show, or a caller waiting for it at
        // start-up would never go on.
        consent.LoadAndShowConsentFormIfRequired(_ => formDone = true);
        rig.Until(() => formDone, "the form answer");
        Assert.Null(consent.OpenDialog);
    }

    [Fact]
    public void Declining_is_stored_and_lets_adverts_start_now_and_at_once_in_the_next_run()
    {
        using var rig = new ServiceRig();
        var consent = new DesktopConsent("DE");
        Refresh(rig, consent);
        Assert.False(consent.CanRequestAds());
        Assert.Equal(PrivacyOptionsRequirementStatus.Required, consent.PrivacyOptionsRequirementStatus);
        bool formDone = false;
        consent.LoadAndShowConsentFormIfRequired(_ => formDone = true);
        rig.Until(() => consent.OpenDialog != null, "the consent dialog");
        Assert.Equal(0f, Time.timeScale); // the level does not play on behind the form
        Assert.NotNull(PointerRouter.UIObjectAt(new System.Numerics.Vector2(10, 10))); // presses stop at the dialog
        consent.OpenDialog!.Decline();
        rig.Until(() => formDone, "the form answer");
        Assert.Equal(1f, Time.timeScale);
        // Declining is a choice too: it unlocks advert requests, while measurement and
        // personalised adverts stay off.
        Assert.True(consent.CanRequestAds());
        Assert.False(consent.MeasurementAllowed);
        Assert.False(consent.PersonalisedAdsAllowed);

        rig.NextRun();
        var later = new DesktopConsent("DE");
        Assert.True(later.CanRequestAds()); // before any refresh: the advertising SDK may start at once
        Assert.False(later.MeasurementAllowed);
    }

    [Fact]
    public void The_form_answers_keys_a_player_without_a_mouse_can_decline()
    {
        using var rig = new ServiceRig();
        var consent = new DesktopConsent("DE");
        Refresh(rig, consent);
        bool formDone = false;
        consent.LoadAndShowConsentFormIfRequired(_ => formDone = true);
        rig.Until(() => consent.OpenDialog != null, "the consent dialog");
        // One frame per key lets the focus move before the next key is read. Two steps down and
        // Enter must land on an answer that leaves personalised adverts off.
        foreach (KeyCode k in new[] { KeyCode.Down, KeyCode.Down, KeyCode.Enter })
        {
            Input.Enqueue(new KeyEvent(k, true, KeyModifiers.None, false));
            Input.Enqueue(new KeyEvent(k, false, KeyModifiers.None));
            rig.Pump();
        }
        rig.Until(() => formDone, "the form answer");
        Assert.True(consent.HasChoice);
        Assert.False(consent.PersonalisedAdsAllowed);
    }

    [Fact]
    public void Manage_options_keeps_each_choice_and_the_privacy_form_reopens_with_them()
    {
        using var rig = new ServiceRig();
        var consent = new DesktopConsent("FR");
        Refresh(rig, consent);
        consent.LoadAndShowConsentFormIfRequired(_ => { });
        rig.Until(() => consent.OpenDialog != null, "the consent dialog");
        ConsentDialog dialog = consent.OpenDialog!;
        dialog.ShowManage();
        Assert.True(dialog.ManageShown);
        // The two values differ on purpose, so saving them swapped or as one value would fail the
        // checks below.
        dialog.Set(personalisedAds: false, measure: true);
        dialog.Save();
        rig.Pump();
        Assert.True(consent.MeasurementAllowed);
        Assert.False(consent.PersonalisedAdsAllowed);

        // Starts as an error because null is the success answer; starting from null, the wait
        // below would end before the form had answered.
        FormError? privacy = new(0, "not answered");
        consent.ShowPrivacyOptionsForm(e => privacy = e);
        rig.Until(() => consent.OpenDialog != null, "the privacy options form");
        Assert.True(consent.OpenDialog!.ManageShown);
        consent.OpenDialog.Consent();
        rig.Until(() => privacy == null, "the privacy form answer");
        Assert.True(consent.PersonalisedAdsAllowed);
    }

    [Fact]
    public void The_privacy_form_is_refused_where_it_is_not_required()
    {
        using var rig = new ServiceRig();
        var consent = new DesktopConsent("US");
        Refresh(rig, consent);
        // The reverse of the privacy form test above: an error is expected here, so null means no
        // answer yet.
        FormError? error = null;
        consent.ShowPrivacyOptionsForm(e => error = e);
        rig.Until(() => error != null, "the privacy form answer");
        Assert.Contains("not required", error!.message);
    }

    [Fact]
    public void Reset_forgets_the_choice_and_a_reset_asked_for_at_start_waits_for_the_store()
    {
        using var rig = new ServiceRig();
        var consent = new DesktopConsent("DE");
        Refresh(rig, consent);
        consent.Choose(true, true);
        Assert.True(consent.CanRequestAds());
        consent.Reset();
        Assert.False(consent.HasChoice);
        // Reset drops the result of the update as well as the choice, so the requirement is
        // unknown until the next update.
        Assert.Equal(PrivacyOptionsRequirementStatus.Unknown, consent.PrivacyOptionsRequirementStatus);

        consent.Choose(true, true);
        rig.NextRun();
        // With no store plugged in, the new service cannot erase anything yet. The saved consent
        // is still in the store when it returns, so the reset has to take effect by the time the
        // first question is asked.
        Prefs.Use(null);
        var fresh = new DesktopConsent("DE", resetAtStart: true); // made before the store is open, as at start-up
        Prefs.Use(rig.Store);
        Assert.False(fresh.CanRequestAds());
        Assert.False(fresh.HasChoice);
    }

    /// <summary>
    /// Both rows set the geography against the region, so a status taken from the region would be
    /// the wrong one.
    /// </summary>
    [Theory]
    [InlineData(DebugGeography.Eea, "US", PrivacyOptionsRequirementStatus.Required)]
    [InlineData(DebugGeography.NotEea, "DE", PrivacyOptionsRequirementStatus.NotRequired)]
    public void A_debug_geography_overrides_the_region(DebugGeography geography, string region, PrivacyOptionsRequirementStatus status)
    {
        using var rig = new ServiceRig();
        var consent = new DesktopConsent(region);
        Refresh(rig, consent, geography);
        Assert.Equal(status, consent.PrivacyOptionsRequirementStatus);
    }
}
