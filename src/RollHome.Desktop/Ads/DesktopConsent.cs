using RollHome.Engine;
using RollHome.Engine.Storage;

namespace RollHome.Desktop.Ads;

/// <summary>
/// The consent service of the desktop edition, standing in for the phone's consent SDK. Whether consent is
/// required follows the player's region (the EEA, the UK and Switzerland ask for it); the region comes from the
/// locale's country unless a tester names one. The player's choice (personalised adverts, measurement) is kept
/// in the preference store, as durable as progress, so a later run can request adverts at once. The form is
/// <see cref="ConsentDialog"/>, shown on the main thread; every answer is given from there.
/// </summary>
public sealed class DesktopConsent : IConsentSdk, IMeasurementConsent
{
    internal const string KEY_CHOSEN = "consent_chosen";
    internal const string KEY_ADS = "consent_personalisedAds";
    internal const string KEY_MEASUREMENT = "consent_measurement";
    /// <summary>Whether the last refresh found consent required, so a later run knows before it refreshes.</summary>
    internal const string KEY_REQUIRED = "consent_required";

    /// <summary>The countries whose rules ask for consent: the EEA, the United Kingdom and Switzerland.</summary>
    public static readonly IReadOnlySet<string> CONSENT_REGIONS = new HashSet<string>(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU", "MT",
        "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB", "CH",
    };

    private readonly string? region;
    private bool? required;
    private ConsentDialog? open;

    private bool resetPending;

    /// <param name="region">two-letter country; null when neither the tester nor the locale says.</param>
    /// <param name="resetAtStart">forget the stored choice as soon as the preference store is open.</param>
    public DesktopConsent(string? region, bool resetAtStart = false)
    {
        this.region = region?.ToUpperInvariant();
        resetPending = resetAtStart;
    }

    /// <summary>The store opens after the services are installed; a reset asked for on the command line waits for it.</summary>
    private void ResetIfAsked()
    {
        if (resetPending && Prefs.Store != null)
        {
            resetPending = false;
            Reset();
        }
    }

    public string? Region => region;

    /// <summary>The locale's country (de_DE.UTF-8 gives DE), from the variables the C library reads; null when none says.</summary>
    public static string? RegionFromLocale(Func<string, string?> getVariable)
    {
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            string? value = getVariable(name);
            if (string.IsNullOrWhiteSpace(value))
                continue;
            string first = value.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            int cut = first.IndexOfAny(['.', '@']);
            if (cut >= 0)
                first = first[..cut];
            int sep = first.IndexOfAny(['_', '-']);
            if (sep < 0)
                continue;
            string country = first[(sep + 1)..];
            if (country.Length == 2 && country.All(char.IsAsciiLetter))
                return country.ToUpperInvariant();
        }
        return null;
    }

    public static bool RegionRequiresConsent(string? region) => region != null && CONSENT_REGIONS.Contains(region);

    private static bool Stored(string key) => Prefs.Store != null && Prefs.GetInt(key, 0) == 1;

    private static void Store(string key, bool value)
    {
        if (Prefs.Store != null)
            Prefs.SetInt(key, value ? 1 : 0);
    }

    /// <summary>Whether this run needs consent: known after a refresh, before it from what the last run found.</summary>
    public bool Required => ResetThen(() => required ?? (Prefs.Store != null && Prefs.HasKey(KEY_REQUIRED) ? Stored(KEY_REQUIRED) : RegionRequiresConsent(region)));

    private T ResetThen<T>(Func<T> read)
    {
        ResetIfAsked();
        return read();
    }

    public bool HasChoice => Stored(KEY_CHOSEN);

    public bool PersonalisedAdsAllowed => !Required || (HasChoice && Stored(KEY_ADS));

    public bool MeasurementAllowed => !Required || (HasChoice && Stored(KEY_MEASUREMENT));

    public void Update(ConsentRequestParameters parameters, Action<FormError?> done)
    {
        ResetIfAsked();
        DebugGeography geography = parameters.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled;
        required = geography switch
        {
            DebugGeography.Eea => true,
            DebugGeography.NotEea => false,
            _ => RegionRequiresConsent(region),
        };
        Store(KEY_REQUIRED, required.Value);
        Log.Debug($"consent: region {region ?? "unknown"}, consent {(required.Value ? "required" : "not required")}{(HasChoice ? ", a choice is stored" : "")}");
        Task.Run(() => done(null));
    }

    /// <summary>Adverts may be requested where no consent is needed, or once the player has chosen (either way).</summary>
    public bool CanRequestAds() => ResetThen(() => (required.HasValue || (Prefs.Store != null && Prefs.HasKey(KEY_REQUIRED))) && (!Required || HasChoice));

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus =>
        !required.HasValue ? PrivacyOptionsRequirementStatus.Unknown
        : required.Value ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired;

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> done)
    {
        if (!Required || HasChoice)
        {
            Task.Run(() => done(null));
            return;
        }
        MainThread.Post(() => ShowForm(done, privacyOptions: false));
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> done)
    {
        if (PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
        {
            Task.Run(() => done(new FormError(1, "privacy options are not required here")));
            return;
        }
        MainThread.Post(() => ShowForm(done, privacyOptions: true));
    }

    private void ShowForm(Action<FormError?> done, bool privacyOptions)
    {
        if (open != null && open.IsOpen)
        {
            done(new FormError(2, "the privacy form is already open"));
            return;
        }
        open = ConsentDialog.Show(privacyOptions, Stored(KEY_ADS), Stored(KEY_MEASUREMENT), (ads, measurement) =>
        {
            Choose(ads, measurement);
            open = null;
            done(null);
        });
    }

    /// <summary>Keeps the player's choice; declining is a choice too, and adverts start either way.</summary>
    public void Choose(bool personalisedAds, bool measurement)
    {
        Store(KEY_ADS, personalisedAds);
        Store(KEY_MEASUREMENT, measurement);
        Store(KEY_CHOSEN, true);
        Log.Debug($"consent: the player chose personalised adverts {(personalisedAds ? "yes" : "no")}, measurement {(measurement ? "yes" : "no")}");
    }

    public void Reset()
    {
        if (Prefs.Store != null)
            foreach (string key in new[] { KEY_CHOSEN, KEY_ADS, KEY_MEASUREMENT, KEY_REQUIRED })
                Prefs.DeleteKey(key);
        required = null;
        Log.Debug("consent: the stored privacy choice is forgotten");
    }

    internal ConsentDialog? OpenDialog => open;
}
