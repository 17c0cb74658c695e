using Vexel;

namespace Zelk;

/// <summary>A network adapter's state for one advert kind, and the helpers that report outcomes on the main thread.</summary>
public class AdsStateData
{
    public Action<AdsEventArgs>? onLoad;
    public Action<AdsEventArgs>? onShow;
    public Action? onClick;
    public bool isLoading;
    public bool isLoaded;
    public bool isWaitToShow;

    /// <summary>The callbacks stay.</summary>
    public void Reset()
    {
        isWaitToShow = false;
        isLoading = false;
        isLoaded = false;
    }

    /// <summary>
    /// Runs the callback on the main thread: at once when called there, else at the next pump. Answers empty so
    /// an adapter can clear its slot in the same statement (<c>onLoad = SafeInvoke(onLoad, result)</c>).
    /// </summary>
    public static Action<AdsEventArgs>? SafeInvoke(Action<AdsEventArgs>? callback, AdsEventArgs param)
    {
        if (callback is not null)
        {
            MainThreadDispatcher.Current.Run(() => callback(param));
        }

        return null;
    }

    /// <inheritdoc cref="SafeInvoke(Action{AdsEventArgs}?, AdsEventArgs)"/>
    public static Action? SafeInvoke(Action? callback)
    {
        if (callback is not null)
        {
            MainThreadDispatcher.Current.Run(callback);
        }

        return null;
    }

    public static void DebugLog(string s) => Log.Info(s);
}
