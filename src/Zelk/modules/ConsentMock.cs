using Sdks.AppEvents;
using Vexel;

namespace Zelk;

/// <summary>
/// The stand-alone consent service: the acceptance is the int 1 under <see cref="IS_ACCEPT_CONSENT"/> in the
/// engine's preference store, not a data service; only the key's presence counts.
/// </summary>
public class ConsentMock : IConsentService
{
    public const string IS_ACCEPT_CONSENT = "IS_ACCEPT_CONSENT";

    public void CheckConsent(Action<bool>? onConsentState) => onConsentState?.Invoke(IsHaveConsent());

    public bool IsHaveConsent() => Prefs.HasKey(IS_ACCEPT_CONSENT);

    /// <summary>Saves the store at once, so the answer survives a crash right after it; then analytics may leave the device.</summary>
    public void SetAcceptConsent()
    {
        Prefs.SetInt(IS_ACCEPT_CONSENT, 1);
        Prefs.Save();
        AppEventsSdk.GrantConsent();
    }
}
