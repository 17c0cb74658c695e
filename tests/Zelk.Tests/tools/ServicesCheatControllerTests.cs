using _ZelkModules;
using Vexel;
using Zelk.Server;
using Zelk.Testing;
using Zelk.Tests.modules;
using Zelk.Tests.services;

namespace Zelk.Tests.tools;

[Collection(nameof(FrameworkStatics))]
public sealed class ServicesCheatControllerTests
{
    private static readonly DateTimeOffset s_now = new(2031, 5, 6, 7, 8, 9, TimeSpan.Zero);

    /// <summary>A device run, where the GDPR answer comes from the region and not from the editor flag.</summary>
    [Theory]
    [InlineData("DE", "DE Germany", "yes (gdpr)")]
    [InlineData("US", "US United States", "no (north america)")]
    public async Task On_a_fresh_install_the_services_entry_shows_the_local_servers_answers_beside_the_hubs_own_state(
        string country, string location, string gdpr)
    {
        await using var server = await ZelkServer.StartAsync(new ServerOptions
        {
            Port = 0,
            DefaultCountry = country,
            Log = TextWriter.Null,
            Time = new FixedTime(s_now),
        });
        using var game = new ServicesScene(server.BaseAddress.AbsoluteUri);
        var ab = Prefs.GetInt("AB_Services", -1);

        var lines = game.PressServices();

        Assert.Equal(
        [
            "Services/Time source: device clock (AllOffline)",
            "Services/Server time: 2031-05-06T07:08:09Z",
            "Services/Location: " + location,
            "Services/GDPR: " + gdpr,
            "Services/AB_Services: AB_Services_v" + (ab + 1),
            "Services/Retention: day 1, 1 date(s)",
            "Services/Consent: accepted",
        ], lines);
        Assert.All(lines, line => Assert.Contains(line, game.Tools.Texts));
    }

    [Fact]
    public void Without_a_server_the_asks_say_no_answer_and_pressing_again_keeps_one_set_of_lines()
    {
        var unreachable = LoopbackApp.Unreachable();
        using var game = new ServicesScene(unreachable + "/");

        var lines = game.PressServices();
        var again = game.PressServices(line: lines[0]);

        Assert.Equal(lines, again);
        Assert.Contains("Services/Server time: no answer", lines);
        Assert.Contains("Services/Location: no answer", lines);
        Assert.Contains("Services/GDPR: no (no region)", lines);
        Assert.Single(game.Tools.Menu.CheatCodeParams, p => p.buttonText == "Services/Server time: no answer");
        Assert.Contains(game.Hub.Messages, m => m.StartsWith("Services: no server time from " + unreachable, StringComparison.Ordinal));
    }

    /// <summary>The hub on a device with the developer tools and the entry's controller, its endpoints on <paramref name="host"/>, consent given.</summary>
    private sealed class ServicesScene : IDisposable
    {
        private readonly TempFolder _settings = new();

        public ServicesScene(string host)
        {
            var config = new ServicesConfig { IsTestNoAnalytic = true, abTestConfigs = [HubScene.Test("AB_Services")] };
            Hub = new HubScene(editor: false, config);
            var settings = Path.Combine(_settings.Path, Settings.FileName);
            File.WriteAllText(settings, "{ \"" + TimeServerModule.HOST_SETTING + "\": \"" + host + "\", \"" + UserLocationIP.HOST_SETTING + "\": \"" + host + "\" }");
            Settings.FilePath = settings;
            Prefs.SetInt(ConsentMock.IS_ACCEPT_CONSENT, 1);
            Tools = new ToolsScene(Hub.Scope);
            new SceneObject("ServicesCheatController", Hub.Bus.Node).AddComponent<ServicesCheatController>();
            Hub.Step();
            Tools.Menu.SetCheatCodeState(CheatCode.ShowCheatCodeState.ShowCheatCode);
            Hub.Step();
        }

        public HubScene Hub { get; }

        public ToolsScene Tools { get; }

        /// <summary>Presses the entry (or one of its lines), waits for both asks to come back and answers the lines' captions.</summary>
        public List<string> PressServices(string line = ServicesCheatController.ENTRY)
        {
            Tools.ClickText(line);
            Hub.Scope.StepUntil(() => !Lines.Any(l => l.EndsWith("asking...", StringComparison.Ordinal)));
            Hub.Step();
            return Lines;
        }

        private List<string> Lines => Tools.Menu.CheatCodeParams.Select(p => p.buttonText)
            .Where(c => c.StartsWith(ServicesCheatController.PREFIX, StringComparison.Ordinal)).ToList();

        public void Dispose()
        {
            Hub.Dispose();
            _settings.Dispose();
        }
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
