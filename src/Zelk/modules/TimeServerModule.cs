using System.Collections;
using System.Globalization;
using Vexel;

namespace Zelk;

/// <summary>
/// Fetches the current UTC time from the time endpoint and keeps the last answer. The reply is plain text:
/// optionally signed decimal Unix seconds. Requests run as frame tasks on the runner handed to the constructor,
/// one at a time; each has the web request system's time-out, so a hung endpoint fails after it and the loop
/// asks again an interval after that request started.
/// </summary>
public class TimeServerModule : ITimeServer
{
    /// <summary>The setting that holds the host of <see cref="REQUEST_URL"/>.</summary>
    public const string HOST_SETTING = "endpoints.timeHost";

    public const string REQUEST_PATH = "/helper/get_time_utc";

    public string serverURL;

    private readonly Component m_TaskRunner;
    private bool m_IsHaveServerResult;
    private DateTime m_NowToLocal;
    private DateTime m_Now;
    private readonly IJsonService m_Json;
    private FrameTask? m_RequestTask;
    private float m_LastRequestTime;
    private float m_TimeDelayRequest;
    private TimeCheckType m_TimeCheckType = TimeCheckType.AllOffline;

    public TimeServerModule(Component taskRunner, IJsonService json)
    {
        ArgumentNullException.ThrowIfNull(taskRunner);
        m_TaskRunner = taskRunner;
        m_Json = json;
        serverURL = REQUEST_URL;
    }

    /// <summary>The default endpoint, on the host of <see cref="HOST_SETTING"/>.</summary>
    public static string REQUEST_URL => Endpoints.Url(HOST_SETTING, REQUEST_PATH);

    public void SetCheckType(TimeCheckType checkType) => m_TimeCheckType = checkType;

    public void RequestTimeAuto(float delayTime, Action<bool>? callback)
    {
        m_TimeDelayRequest = delayTime;
        m_TaskRunner.StartTask(IERequestTimeAuto(callback));
    }

    public void RequestTimeNow(Action<bool>? callback)
    {
        // A task that ended without clearing its handle (its callback threw, or the runner was switched off)
        // is no longer in flight, so it cannot block the loop.
        if (m_RequestTask is { IsDone: false })
        {
            return;
        }

        m_LastRequestTime = (float)Clock.RealTimeSinceStartup;
        m_IsHaveServerResult = false;
        if (m_TimeCheckType == TimeCheckType.AllOffline)
        {
            RaiseCallbacks(callback, true);
            return;
        }

        m_RequestTask = m_TaskRunner.StartTask(IERequestTime(callback));
    }

    public bool IsHaveTimeNow() => m_IsHaveServerResult;

    public DateTime GetTimeNowToLocal() => m_IsHaveServerResult ? m_NowToLocal : DateTime.Now;

    public DateTime GetTimeNow() => m_IsHaveServerResult ? m_Now : DateTime.Now;

    public void SetServerURL(string url)
    {
        serverURL = url;
        Log.Info("Set server url: " + url);
    }

    /// <summary>The reply's seconds as a UTC instant; false for anything but an integer within the calendar's range.</summary>
    internal static bool TryParseReply(string text, out DateTime utc)
    {
        utc = default;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)
            || seconds < DateTimeOffset.MinValue.ToUnixTimeSeconds()
            || seconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
        {
            return false;
        }

        utc = DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime;
        return true;
    }

    private IEnumerator IERequestTimeAuto(Action<bool>? callback)
    {
        yield return null;
        while (true)
        {
            if (m_LastRequestTime == 0f || Clock.RealTimeSinceStartup - m_LastRequestTime >= m_TimeDelayRequest)
            {
                RequestTimeNow(callback);
            }

            yield return null;
        }
    }

    private IEnumerator IERequestTime(Action<bool>? callback)
    {
        var request = WebRequest.Get(serverURL);
        var sentAt = Clock.Time;
        yield return request;

        Log.Info("time run:" + (Clock.Time - sentAt).ToString(CultureInfo.CurrentCulture));
        var result = false;
        if (request.Result != WebRequestResult.Success)
        {
            Log.Warning("Error get time server: " + request.Error);
        }
        else
        {
            Log.Info("TimeServer: " + request.Text);
            if (TryParseReply(request.Text, out var utc))
            {
                m_NowToLocal = utc.ToLocalTime();
                m_Now = m_NowToLocal.ToUniversalTime();
                Log.Info("Time Server now:" + m_Now.ToString(CultureInfo.CurrentCulture));
                Log.Info("Time Server to Local now:" + m_NowToLocal.ToString(CultureInfo.CurrentCulture));
                m_IsHaveServerResult = true;
                result = true;
            }
            else
            {
                Log.Warning("error to long");
            }
        }

        RaiseCallbacks(callback, result);
        m_RequestTask = null;
    }

    /// <summary>A callback that throws is logged, so it ends neither the request loop nor the request in flight.</summary>
    private void RaiseCallbacks(Action<bool>? callback, bool result)
    {
        try
        {
            callback?.Invoke(result || m_TimeCheckType != TimeCheckType.AllOnline);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
