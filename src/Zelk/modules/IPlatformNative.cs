using Vexel;

namespace Zelk;

/// <summary>The phone's own user interface: share sheets, mail, alert and confirmation dialogs, a busy indicator.</summary>
public interface IPlatformNative
{
    void Share(string title, string message);

    void Share(string title, string message, Texture2D image);

    void ShowPreloader();

    void HidePreloader();

    void SendMail(string title, string message, string address);

    /// <summary>The callback gets true when the player takes the positive button.</summary>
    void ShowConfirm(string title, string message, Action<bool>? callback, string positiveBtnText, string negativeBtnText);

    void ShowAlert(string title, string message, Action<bool>? callback, string btnText);
}
