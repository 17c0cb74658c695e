namespace Zelk;

/// <summary>A start-up that fails at once; stands in for an SDK this build does not carry.</summary>
public class SetUpSdkMock : ISetUpSdkService
{
    public void Init(Action<bool>? callback) => callback?.Invoke(false);

    public SdkState GetState() => SdkState.FailInit;

    public bool IsReady() => false;
}
