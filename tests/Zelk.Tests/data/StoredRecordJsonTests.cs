using Newtonsoft.Json;

namespace Zelk.Tests.data;

/// <summary>The player's and the hub's records take a generated path through <see cref="JsonSerializerModule"/>: it must write and read what Newtonsoft.Json's default settings do.</summary>
[Collection(nameof(FrameworkStatics))]
public class StoredRecordJsonTests
{
    private readonly JsonSerializerModule _json = new();

    public static TheoryData<string?> Texts => new()
    {
        null,
        string.Empty,
        "1.0.0",
        "12/31/2025 23:59:59",
        "quote \" backslash \\ slash /",
        "\b\t\n\f\r",
        "\u0001\u001f\u007f",
        "\u0085\u2028\u2029",
        "ünïcode € ß 日本",
        "emoji \U0001F600",
        "<tag> & 'apostrophe' +",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_player_record_is_written_as_newtonsoft_writes_it_and_read_back(string? text)
    {
        var record = new PlayerSecret { lastVersion = text!, lastPlayTime = text!, isNoAds = true, gold = -7, level = int.MaxValue, levelTracking = 3, levelFirstTime = int.MinValue };

        var json = _json.ToJson(record);

        Assert.Equal(JsonConvert.SerializeObject(record), json);
        Assert.Equal(json, _json.ToJson(_json.FromJson<PlayerSecret>(json)));
    }

    [Theory]
    [InlineData(TimeCheckType.AllOffline, false)]
    [InlineData(TimeCheckType.Mix, true)]
    [InlineData((TimeCheckType)99, true)]
    public void The_hub_record_is_written_as_newtonsoft_writes_it_with_its_callbacks_as_null(TimeCheckType check, bool withCallbacks)
    {
        var record = new ServiceData { isNoAds = true, isInterFallbackForReward = true, timeCheckType = check };
        if (withCallbacks)
        {
            record.SetDictEventParam("play_level", () => new Dictionary<string, object> { ["a"] = 1 });
        }

        var json = _json.ToJson(record);

        Assert.Equal(JsonConvert.SerializeObject(record), json);
        var back = _json.FromJson<ServiceData>(json);
        Assert.Equal((true, false, true, check), (back.isNoAds, back.isNoAdsReward, back.isInterFallbackForReward, back.timeCheckType));
        Assert.Null(back.dictCustomParams);
    }

    /// <summary>Texts Newtonsoft.Json reads, not all of them in the form it writes.</summary>
    [Theory]
    [InlineData("""{"lastVersion":"2.0","gold":5,"level":9,"levelTracking":9,"levelFirstTime":8,"isNoAds":true,"lastPlayTime":"x"}""")]
    [InlineData("""{"LEVEL":4,"IsNoAds":true}""")]
    [InlineData("""{"level":4, /* a comment */ "gold":"12",}""")]
    [InlineData("""{"unknown":{"deep":[1,2]},"lastVersion":null,"level":2}""")]
    [InlineData("{}")]
    public void The_player_record_reads_what_newtonsoft_reads(string json) =>
        Assert.Equal(JsonConvert.SerializeObject(JsonConvert.DeserializeObject<PlayerSecret>(json)), JsonConvert.SerializeObject(_json.FromJson<PlayerSecret>(json)));

    [Theory]
    [InlineData("""{"timeCheckType":2,"isNoAdsReward":true}""")]
    [InlineData("""{"timeCheckType":"AllOnline","dictCustomParams":{"a":null}}""")]
    [InlineData("""{"timeCheckType":"1"}""")]
    public void The_hub_record_reads_what_newtonsoft_reads(string json) =>
        Assert.Equal(JsonConvert.SerializeObject(JsonConvert.DeserializeObject<ServiceData>(json)), JsonConvert.SerializeObject(_json.FromJson<ServiceData>(json)));

    [Theory]
    [InlineData("""{"level":2} trailing""")]
    [InlineData("""{"level":"two"}""")]
    [InlineData("""{"level":2""")]
    [InlineData("[1,2]")]
    public void Text_that_is_no_player_record_is_refused_and_the_data_service_answers_its_default(string json)
    {
        using var scope = new ProcessScope();
        Assert.ThrowsAny<Exception>(() => JsonConvert.DeserializeObject<PlayerSecret>(json));
        var service = new PlayerPrefsModule(_json);
        service.SetString(DataController.PLAYER_DATA_KEY, json);
        var fallback = new PlayerSecret();

        Assert.Same(fallback, service.GetObject(DataController.PLAYER_DATA_KEY, fallback));
        Assert.True(scope.LogSink.Contains("Stored object unreadable: " + DataController.PLAYER_DATA_KEY), string.Join('\n', scope.LogSink.Messages));
    }
}
