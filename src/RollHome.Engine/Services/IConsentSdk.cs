namespace RollHome.Engine;

/// <summary>
/// The consent SDK as the game sees it: refresh the consent information, ask whether adverts may be requested,
/// show the consent form when it is required, show the privacy-options form, and forget the stored choice.
/// Callbacks may arrive on any thread; the game moves them to the main thread itself.
/// </summary>
public interface IConsentSdk
{
    void Update(ConsentRequestParameters parameters, Action<FormError?> done);
    bool CanRequestAds();
    void LoadAndShowConsentFormIfRequired(Action<FormError?> done);
    void ShowPrivacyOptionsForm(Action<FormError?> done);
    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }
    void Reset();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent;
    public ConsentDebugSettings? ConsentDebugSettings;
}

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography;
    public List<string> TestDeviceHashedIds = new();
}

public enum DebugGeography
{
    Disabled,
    Eea,
    NotEea,
}

public enum PrivacyOptionsRequirementStatus
{
    Unknown,
    NotRequired,
    Required,
}

public sealed record FormError(int errorCode, string message);
