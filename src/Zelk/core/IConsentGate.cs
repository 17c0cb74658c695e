namespace Zelk;

/// <summary>
/// A scene component that holds back the bus's start-up until the player's consent is recorded.
/// </summary>
public interface IConsentGate
{
    /// <summary>Calls <paramref name="onGetDone"/> once consent is recorded, at once when it was recorded before.</summary>
    /// <param name="config">The services hub's configuration; null when the scene has no hub.</param>
    void StartGetConsent(ServicesConfig? config, Action? onGetDone);
}
