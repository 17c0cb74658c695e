using System.Globalization;

namespace Zelk.Tests.data;

public class JsonSerializerModuleTests
{
    private readonly JsonSerializerModule _json = new();

    public enum Colour
    {
        Red = 0,
        Green = 5,
    }

    public class Record
    {
        public int level = 3;
        public bool sound = true;
        public float speed = 1f;
        public double ratio = 0.1;
        public Colour colour = Colour.Green;
        public string name = "a \"b\"";
        public string? missing;
        public List<int> list = [1, 2];
        public string[] array = ["x"];
        public Dictionary<string, int> map = new() { ["z"] = 1, ["a"] = 2 };

        public int Doubled => level * 2;
    }

    public class Versioned
    {
        public int kept = 1;
        public int added = 42;
        public string Title = "t";
    }

    public class TwoCases
    {
        public int value;
        public int Value;
    }

    [Fact]
    public void Writes_compact_text_in_declaration_order_with_whole_floats_and_enum_numbers()
    {
        Assert.Equal(
            """{"level":3,"sound":true,"speed":1.0,"ratio":0.1,"colour":5,"name":"a \"b\"","missing":null,"list":[1,2],"array":["x"],"map":{"z":1,"a":2},"Doubled":6}""",
            _json.ToJson(new Record()));
    }

    [Theory]
    [InlineData(DateTimeKind.Utc, 1234500, "2024-01-02T03:04:05.12345Z")]
    [InlineData(DateTimeKind.Utc, 0, "2024-01-02T03:04:05Z")]
    [InlineData(DateTimeKind.Unspecified, 1, "2024-01-02T03:04:05.0000001")]
    [InlineData(DateTimeKind.Unspecified, 0, "2024-01-02T03:04:05")]
    public void Writes_dates_in_iso_form_with_their_kind(DateTimeKind kind, long ticks, string expected)
    {
        var date = new DateTime(2024, 1, 2, 3, 4, 5, kind).AddTicks(ticks);
        Assert.Equal("\"" + expected + "\"", _json.ToJson(date));
    }

    [Fact]
    public void Writes_a_local_date_with_its_offset()
    {
        var date = new DateTime(2024, 7, 1, 12, 0, 0, DateTimeKind.Local);
        var offset = TimeZoneInfo.Local.GetUtcOffset(date);
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        var expected = "\"2024-07-01T12:00:00" + sign + offset.ToString("hh\\:mm", CultureInfo.InvariantCulture) + "\"";
        Assert.Equal(expected, _json.ToJson(date));
    }

    [Fact]
    public void Reads_dates_back_with_their_kind()
    {
        var utc = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(7);
        var back = _json.FromJson<DateTime>(_json.ToJson(utc));
        Assert.Equal(utc, back);
        Assert.Equal(DateTimeKind.Utc, back.Kind);
    }

    [Fact]
    public void Matches_the_exact_name_first_then_ignores_case()
    {
        var exact = _json.FromJson<TwoCases>("""{"Value":2}""");
        Assert.Equal((0, 2), (exact.value, exact.Value));

        var folded = _json.FromJson<Versioned>("""{"KEPT":7,"title":"x"}""");
        Assert.Equal((7, "x"), (folded.kept, folded.Title));
    }

    [Fact]
    public void Ignores_unknown_members_and_keeps_constructor_values_for_absent_ones()
    {
        var read = _json.FromJson<Versioned>("""{"kept":9,"gone":[1,{"a":2}]}""");
        Assert.Equal((9, 42, "t"), (read.kept, read.added, read.Title));
    }

    public class Collections
    {
        public Dictionary<string, int> map = new() { ["a"] = 1 };
        public HashSet<int> set = [1, 2];
        public Versioned nested = new() { kept = 9 };

        public List<int> GetOnly { get; } = [1, 2];

        public List<int> Settable { get; set; } = [1, 2];
    }

    [Fact]
    public void Stored_collections_replace_the_constructors_and_nested_records_keep_their_defaults()
    {
        var read = _json.FromJson<Collections>("""{"map":{"b":2},"set":[5],"nested":{"added":7},"GetOnly":[5],"Settable":[5]}""");

        Assert.Equal(new Dictionary<string, int> { ["b"] = 2 }, read.map);
        Assert.Equal([5], read.set);
        Assert.Equal([5], read.GetOnly);
        Assert.Equal([5], read.Settable);
        Assert.Equal((9, 7), (read.nested.kept, read.nested.added));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void Empty_input_reads_as_the_default(string text)
    {
        Assert.Null(_json.FromJson<Versioned>(text));
        Assert.Equal(default, _json.FromJson<DateTime>(text));
    }

    [Theory]
    [InlineData("{\"kept\":")]
    [InlineData("{} trailing")]
    [InlineData("[1]")]
    public void Malformed_input_throws_a_json_error(string text)
    {
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => _json.FromJson<Versioned>(text));
    }
}
