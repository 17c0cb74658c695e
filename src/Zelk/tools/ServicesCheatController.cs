using System.Collections;
using System.Globalization;
using _ZelkModules;
using Vexel;

namespace Zelk;

/// <summary>
/// Adds a "Services" entry to the published cheat menu. Pressing it lists what the services hub knows, one entry a
/// line at the end of the menu, each captioned "Services/" + what it shows: the time source, the time the hub's time
/// endpoint answers now, the location and the GDPR answer of a lookup it starts, each A/B test's variant, the
/// retention day and the consent flag. The two asks fill their lines when they come back; pressing the entry or a
/// line asks again.
/// </summary>
public class ServicesCheatController : _BaseBehaviour, IController, IEventBehaviour, IEventStart
{
    public const string ENTRY = "Services";

    /// <summary>What the lines' captions begin with, so a search for "services" shows them together.</summary>
    public const string PREFIX = ENTRY + "/";

    private const string ASKING = "asking...";

    private readonly List<CheatCodeParam> m_Lines = [];

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => Object.ActiveSelf;

    public void BehaviourStart()
    {
        if (ModuleController.cheatCode is not { } cheatCode)
        {
            Log.Error("ServicesCheatController: no cheat menu is published, the Services entry is not registered");
            return;
        }

        cheatCode.AddCheatCodeButton(ENTRY, _ => Show(cheatCode));
    }

    /// <summary>Replaces the lines of an earlier press with new ones at the end of the menu and starts the two asks.</summary>
    private void Show(CheatCode cheatCode)
    {
        foreach (var line in m_Lines)
        {
            cheatCode.RemoveCheatCodeButtonByName(line.buttonText);
        }

        m_Lines.Clear();
        var services = Services;
        var timeServer = services.TimeServer();
        Line(cheatCode, "Time source: " + TimeSource(services.m_ServiceData.timeCheckType, timeServer.IsHaveTimeNow()));
        var serverTime = Line(cheatCode, "Server time: " + ASKING);
        var location = Line(cheatCode, "Location: " + ASKING);
        var gdpr = Line(cheatCode, "GDPR: " + ASKING);
        var tests = services.config?.abTestConfigs ?? [];
        if (tests.Length == 0)
        {
            Line(cheatCode, "A/B: no tests");
        }

        foreach (var test in tests)
        {
            Line(cheatCode, test.KeyName + ": " + Variant(services.ABTest(), test));
        }

        var retention = services.Retention;
        Line(cheatCode, retention is null
            ? "Retention: not started"
            : string.Format(CultureInfo.InvariantCulture, "Retention: day {0}, {1} date(s)", retention.GetCountDay(), retention.GetCountDate()));
        Line(cheatCode, "Consent: " + (new ConsentMock().IsHaveConsent() ? "accepted" : "not given"));

        var url = timeServer is TimeServerModule module ? module.serverURL : TimeServerModule.REQUEST_URL;
        StartTask(IEAskTime(url, serverTime));
        var userLocation = services.Location();
        userLocation.RequestInfo(ok =>
        {
            var answer = ok ? userLocation.GetCountryCode() + " " + userLocation.GetCountryName() : "no answer";
            location.buttonText = PREFIX + "Location: " + answer;
            gdpr.buttonText = PREFIX + "GDPR: " + Gdpr(userLocation);
            Log.Info("Services: location " + answer);
        });
    }

    private static string TimeSource(TimeCheckType mode, bool replyHeld)
    {
        var source = mode switch
        {
            TimeCheckType.AllOffline => "device clock",
            TimeCheckType.AllOnline => "server",
            _ => "server, else device clock",
        };
        var reply = mode == TimeCheckType.AllOffline ? string.Empty : replyHeld ? ", reply held" : ", no reply yet";
        return source + " (" + mode + ")" + reply;
    }

    private static string Variant(IAnalyticABTestService? abTest, ABTestConfig test)
    {
        if (abTest is null)
        {
            return "not started";
        }

        var value = abTest.GetValue(test.KeyName, test.DefaultValue);
        var variants = test.ListEventsAB ?? [];
        var name = value >= 0 && value < variants.Length ? variants[value] : value.ToString(CultureInfo.InvariantCulture);
        return abTest.HasValue(test.KeyName) ? name : name + " (default)";
    }

    /// <summary>The hub's answer, which the editor gives as yes whatever the region.</summary>
    private static string Gdpr(IUserLocation location)
    {
        var answer = location.IsRegionGDPR() ? "yes" : "no";
        if (App.IsEditor)
        {
            return answer + " (editor)";
        }

        var region = location.GetRegion();
        return answer + (region.Length > 0 ? " (" + region + ")" : " (no region)");
    }

    private CheatCodeParam Line(CheatCode cheatCode, string caption)
    {
        cheatCode.AddCheatCodeButton(PREFIX + caption, _ => Show(cheatCode));
        var line = cheatCode.CheatCodeParams[^1];
        m_Lines.Add(line);
        return line;
    }

    /// <summary>Asks the hub's time endpoint once, whatever the hub's time source, and writes the answer into the line.</summary>
    private IEnumerator IEAskTime(string url, CheatCodeParam line)
    {
        var request = WebRequest.Get(url);
        yield return request;

        if (request.Result == WebRequestResult.Success && TimeServerModule.TryParseReply(request.Text, out var utc))
        {
            var time = utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
            line.buttonText = PREFIX + "Server time: " + time;
            Log.Info("Services: server time " + time);
            yield break;
        }

        line.buttonText = PREFIX + "Server time: no answer";
        Log.Warning("Services: no server time from " + url + ": " + (request.Result == WebRequestResult.Success ? "the reply is not Unix seconds" : request.Error));
    }
}
