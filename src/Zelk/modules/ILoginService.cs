namespace Zelk;

public interface ILoginService
{
    void Login(string inputName, Action<bool>? callback, bool isOldNick);

    void IsHaveServerName(Action<bool>? callback);

    string GetUserId();

    bool IsLoggedIn();

    string GetUserName();

    void SubmitName(string name, Action<bool>? callback);

    void SubmitCountry(string countryCode);

    bool IsSubmitCountry();

    string GetCountry();

    void LogOut();
}
