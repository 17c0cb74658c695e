using Vexel;

namespace Zelk;

/// <summary>
/// What the platform stand-ins share: each logs what would be shown and answers every dialog at once with
/// the positive choice. The image, the mail address and the button texts are not used.
/// </summary>
public abstract class NativeMock : IPlatformNative
{
    public void Share(string title, string message)
    {
        Log.Info("Share");
        Log.Info(title + " : " + message);
    }

    public void Share(string title, string message, Texture2D image)
    {
        Log.Info("Share image");
        Log.Info(title + " : " + message);
    }

    public void ShowPreloader() => Log.Info("ShowPreloader");

    public void HidePreloader() => Log.Info("HidePreloader");

    public void SendMail(string title, string message, string address)
    {
        Log.Info("SendMail");
        Log.Info(title + " : " + message);
    }

    public void ShowConfirm(string title, string message, Action<bool>? callback, string positiveBtnText, string negativeBtnText)
    {
        Log.Info("ShowConfirm");
        Log.Info(title + " : " + message);
        callback?.Invoke(true);
    }

    public void ShowAlert(string title, string message, Action<bool>? callback, string btnText)
    {
        Log.Info("ShowAlert");
        Log.Info(title + " : " + message);
        callback?.Invoke(true);
    }
}
