namespace Zelk;

/// <summary>The stand-alone login: always logged in as "Cheater"; an empty callback is skipped.</summary>
public class LoginMock : ILoginService
{
    private const string USER = "Cheater";

    public void Login(string inputName, Action<bool>? callback, bool isOldNick) => callback?.Invoke(true);

    public void IsHaveServerName(Action<bool>? callback) => callback?.Invoke(false);

    public string GetUserId() => USER;

    public bool IsLoggedIn() => true;

    public string GetUserName() => USER;

    public void SubmitName(string name, Action<bool>? callback) => callback?.Invoke(true);

    public void SubmitCountry(string countryCode)
    {
    }

    public bool IsSubmitCountry() => true;

    public string GetCountry() => string.Empty;

    public void LogOut()
    {
    }
}
