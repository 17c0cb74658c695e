namespace Zelk;

/// <summary>Starts an outside SDK and follows its state.</summary>
public interface ISetUpSdkService
{
    /// <summary>The callback receives whether the SDK is ready.</summary>
    void Init(Action<bool>? callback);

    SdkState GetState();

    bool IsReady();
}
