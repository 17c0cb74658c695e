namespace Zelk;

/// <summary>
/// A scene component that holds back the bus's start-up until the player's consent is recorded.
/// It calls <paramref name="onGetDone"/> once consent is recorded, at once when it was recorded before.
/// </summary>
public interface IConsentGate
{
    void StartGetConsent(Action onGetDone);
}
