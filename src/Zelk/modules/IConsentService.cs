namespace Zelk;

/// <summary>Whether the player has accepted the privacy terms.</summary>
public interface IConsentService
{
    void CheckConsent(Action<bool>? onConsentState);

    bool IsHaveConsent();

    /// <summary>Records the acceptance durably at once.</summary>
    void SetAcceptConsent();
}
