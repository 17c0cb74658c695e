using Sdks.AppEvents;
using Vexel;

namespace Zelk;

/// <summary>
/// Starts the app-events SDK: initialise, then on success activate the app. The SDK completes on a worker thread;
/// its completion is handed to the main-thread dispatcher, so the state, the app activation and the caller's
/// callback all run on the main thread.
/// </summary>
public class SetUpFacebookModule : ISetUpSdkService
{
    private SdkState m_State = SdkState.NotInit;

    /// <summary>While the SDK is starting or started, a further call only logs and never calls back.</summary>
    public void Init(Action<bool>? callback)
    {
        if (m_State == SdkState.Initialized)
        {
            Log.Error("Call Init Facebook but initialized");
            return;
        }

        if (m_State == SdkState.Initializing)
        {
            Log.Error("Call Init Facebook while initializing");
            return;
        }

        if (AppEventsSdk.IsInitialized)
        {
            m_State = SdkState.Initialized;
            AppEventsSdk.ActivateApp();
            Log.Info("Facebook init done");
            MainThreadDispatcher.Current.Run(() => callback?.Invoke(true));
            return;
        }

        m_State = SdkState.Initializing;
        AppEventsSdk.Init(() => MainThreadDispatcher.Current.Run(() => OnInitComplete(callback)));
    }

    public SdkState GetState() => m_State;

    /// <summary>What the SDK says, which may run ahead of <see cref="GetState"/> until the dispatcher is pumped.</summary>
    public bool IsReady() => AppEventsSdk.IsInitialized;

    private void OnInitComplete(Action<bool>? callback)
    {
        if (AppEventsSdk.IsInitialized)
        {
            m_State = SdkState.Initialized;
            AppEventsSdk.ActivateApp();
            Log.Info("Facebook init done");
        }
        else
        {
            m_State = SdkState.NotInit;
            Log.Error("Facebook init fail");
        }

        var appId = AppEventsSdk.AppId;
        Log.Error("Facebook AppID: " + (string.IsNullOrWhiteSpace(appId) ? "null" : appId));
        MainThreadDispatcher.Current.Run(() => callback?.Invoke(AppEventsSdk.IsInitialized));
    }
}
