/*
 * Tests the lookup that finds a player's country by address and maps it to a region through a
 * built-in table. PointAt writes the host to a settings file, Lookup sends the request and steps
 * the engine until the callback answers, and the getters then show what was kept. Replies come
 * from a ZelkServer or from the StubServer shared by the class. Other tests cover failed lookups,
 * the state before any lookup and the region table itself.
 */
using Vexel;
using Zelk.Server;
using Zelk.Testing;

namespace Zelk.Tests.modules;

[Collection(nameof(FrameworkStatics))]
public sealed class UserLocationIPTests : IClassFixture<StubServer>, IDisposable
{
    private readonly StubServer _stub;
    /// <summary>
    /// Started as a player and not as the editor, because the editor answers true for GDPR even
    /// without a lookup.
    /// </summary>
    private readonly EngineScope _scope = new(editor: false);
    private readonly UserLocationIP _location;
    private readonly TempFolder _folder = new();
    private readonly List<bool> _results = [];

    public UserLocationIPTests(StubServer stub)
    {
        _stub = stub;
        _location = new UserLocationIP(new SceneObject("Hub").AddComponent<Runner>(), new JsonSerializerModule());
        _scope.Step();
    }

    public void Dispose()
    {
        _scope.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("DE", "Germany", "gdpr", true)]
    [InlineData("US", "United States", "north america", false)]
    [InlineData("NA", "Namibia", "oceania", false)]
    public async Task A_lookup_at_the_endpoint_server_gives_the_country_and_the_first_region_that_lists_it(string code, string name, string region, bool gdpr)
    {
        await using var server = await ZelkServer.StartAsync(new ServerOptions { Port = 0, Log = TextWriter.Null, DefaultCountry = code });
        PointAt(server.BaseAddress.AbsoluteUri);

        Lookup();

        Assert.Equal([true], _results);
        Assert.True(_location.IsHasInfo());
        Assert.Equal((code, name, "127.0.0.1"), (_location.GetCountryCode(), _location.GetCountryName(), _location.GetAddressInfo()));
        // DE is listed under both gdpr and europe, and gdpr wins because it comes first in the
        // table. Table keys are lower case, so the upper-case code must still match.
        Assert.Equal(region, _location.GetRegion());
        Assert.Equal(gdpr, _location.IsRegionGDPR());
    }

    [Theory]
    [InlineData("{\"COUNTRYCODE\": \"aq\", \"IpAddress\": \"192.0.2.1\", \"extra\": [1, 2]}", "aq", "192.0.2.1", "")]
    [InlineData("{\"countryCode\": \"Ge\"}", "Ge", "", "europe")]
    [InlineData("{\"countryCode\": \"gd\", \"region\": \"south america\"}", "gd", "", "north america")]
    [InlineData("{\"countryCode\": null}", "", "", "")]
    public void Reply_members_match_without_letter_case_and_the_region_comes_from_the_table(string body, string code, string address, string region)
    {
        // The region sent in a reply is ignored: gd arrives with south america but the table says
        // north america. A code the table lacks, such as aq, gives an empty region, and a null
        // code still counts as an answered lookup.
        PointAt(_stub.Body(body));

        Lookup();

        Assert.Equal([true], _results);
        Assert.Equal((code, address, string.Empty), (_location.GetCountryCode(), _location.GetAddressInfo(), _location.GetCountryName()));
        Assert.Equal(region, _location.GetRegion());
    }

    [Theory]
    [InlineData("unreachable", true)]
    [InlineData("status 500", true)]
    [InlineData("not json", false)]
    [InlineData("a json array", false)]
    [InlineData("slower than the time-out", true)]
    public void A_failed_lookup_answers_false_and_keeps_what_was_known(string failure, bool logged)
    {
        PointAt(_stub.Body("{\"countryCode\": \"DE\", \"ipAddress\": \"192.0.2.1\"}"));
        Lookup();
        // Lookup waits for a non-empty list, so the answer of the first, good lookup has to be
        // removed.
        _results.Clear();
        _scope.Engine.GetSystem<WebRequestSystem>()!.Timeout = TimeSpan.FromSeconds(1);
        PointAt(failure switch
        {
            "unreachable" => StubServer.Unreachable(),
            "status 500" => _stub.Status(500),
            "not json" => _stub.Body("<html>busy</html>"),
            "a json array" => _stub.Body("[1, 2]"),
            _ => _stub.Hold,
        });

        if (failure == "slower than the time-out")
        {
            _location.RequestInfo(_results.Add);
            // Two frames of 0.6 s pass the 1 s limit. Lookup would not do here, because its frames
            // take no engine time and the request would never time out.
            _scope.Step(2, delta: 0.6f);
        }
        else
        {
            Lookup();
        }

        Assert.Equal([false], _results);
        Assert.True(_location.IsHasInfo());
        // These are the values of the first lookup; a failed one must not clear or partly
        // overwrite them.
        Assert.Equal(("DE", "192.0.2.1", "gdpr"), (_location.GetCountryCode(), _location.GetAddressInfo(), _location.GetRegion()));
        // Transport failures, error statuses and time-outs are logged with this prefix; a body of
        // the wrong shape just answers false.
        Assert.Equal(logged ? 1 : 0, _scope.LogSink.Messages.Count(m => m.StartsWith("Error get location info: ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Before_any_lookup_the_getters_are_empty_and_only_the_editor_answers_gdpr(bool editor, bool gdpr)
    {
        App.IsEditor = editor;

        Assert.False(_location.IsHasInfo());
        Assert.Equal(string.Empty, _location.GetCountryCode() + _location.GetCountryName() + _location.GetAddressInfo() + _location.GetRegion());
        Assert.Equal(gdpr, _location.IsRegionGDPR());
    }

    [Fact]
    public void The_region_table_holds_the_regions_in_order_with_their_entries()
    {
        // Read into an ordered dictionary because the order of the regions decides which one a
        // country listed twice belongs to.
        var table = new JsonSerializerModule().FromJson<OrderedDictionary<string, Dictionary<string, string>>>(UserLocationIP.COUNTRY_REGION_DB)!;

        Assert.Equal(["gdpr", "europe", "oceania", "africa", "asia", "north america", "south america", "middle east"], table.Keys);
        Assert.Equal([29, 43, 15, 53, 37, 30, 15, 13], table.Values.Select(r => r.Count));
        Assert.All(table.Values.SelectMany(r => r), e => Assert.Matches("^[a-z]{2}$", e.Key));
        // The first argument is the superset: each gdpr entry must also be in europe, so gdpr has
        // to stay ahead of it in the table.
        Assert.Subset(table["europe"].Keys.ToHashSet(), table["gdpr"].Keys.ToHashSet());
    }

    [Fact]
    public void The_default_endpoint_is_the_local_server()
    {
        Assert.Equal("http://127.0.0.1:5080/json/", UserLocationIP.REQUEST_INFO_URL);
    }

    /// <summary>Sets the lookup host through the settings file, as a game configures it.</summary>
    private void PointAt(string host)
    {
        // The host goes into the JSON unescaped, so pass a plain address without quotes or
        // backslashes. A test may call this again to change the host; the file is rewritten before
        // its path is assigned.
        var settings = Path.Combine(_folder.Path, Settings.FileName);
        File.WriteAllText(settings, "{\"" + UserLocationIP.HOST_SETTING + "\": \"" + host + "\"}");
        Settings.FilePath = settings;
    }

    /// <summary>
    /// Needs _results to be empty: with an old answer in it the wait ends at once, before the reply
    /// is in.
    /// </summary>
    private void Lookup()
    {
        _location.RequestInfo(_results.Add);
        _scope.StepUntil(() => _results.Count > 0);
    }

    private sealed class Runner : Component;
}
