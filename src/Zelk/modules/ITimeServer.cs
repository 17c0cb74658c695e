namespace Zelk;

/// <summary>The current UTC time from a time endpoint, with the device clock as fallback.</summary>
public interface ITimeServer
{
    void SetCheckType(TimeCheckType checkType);

    /// <summary>Starts a request loop that asks again <paramref name="delayTime"/> real seconds after each request started.</summary>
    void RequestTimeAuto(float delayTime, Action<bool>? callback);

    /// <summary>Starts one request, unless one is in flight: then nothing happens and the callback is not called.</summary>
    void RequestTimeNow(Action<bool>? callback);

    bool IsHaveTimeNow();

    /// <summary>The last reply in local time, else the device's local time.</summary>
    DateTime GetTimeNowToLocal();

    /// <summary>The last reply in UTC, else the device's local time.</summary>
    DateTime GetTimeNow();

    void SetServerURL(string url);
}
