namespace Zelk.Tests.data;

[Collection(nameof(FrameworkStatics))]
public sealed class PlayerPrefsModuleTests : IDisposable
{
    private readonly ProcessScope _scope = new();
    private readonly PlayerPrefsModule _data = new(new JsonSerializerModule());

    public void Dispose() => _scope.Dispose();

    public class Record
    {
        public int level = 1;
        public string name = "n";
        public DateTime seen;
        public List<string> tags = [];
    }

    public class RecordV2 : Record
    {
        public int coins = 100;
    }

    [Fact]
    public void Every_value_type_lands_in_the_store_as_the_plain_encoding()
    {
        _data.SetInt("i", -7);
        _data.SetBool("t", true);
        _data.SetBool("f", false);
        _data.SetFloat("x", 2.5f);
        _data.SetString("s", "é\n\"");
        _data.SetObject("o", new Record { level = 4 });

        Assert.Equal(-7, _scope.Store.Values["i"]);
        Assert.Equal(1, _scope.Store.Values["t"]);
        Assert.Equal(0, _scope.Store.Values["f"]);
        Assert.Equal(2.5f, _scope.Store.Values["x"]);
        Assert.Equal("é\n\"", _scope.Store.Values["s"]);
        Assert.Equal("""{"level":4,"name":"n","seen":"0001-01-01T00:00:00","tags":[]}""", _scope.Store.Values["o"]);

        Assert.Equal(-7, _data.GetInt("i", 0));
        Assert.True(_data.GetBool("t", false));
        Assert.False(_data.GetBool("f", true));
        Assert.Equal(2.5f, _data.GetFloat("x", 0f));
        Assert.Equal("é\n\"", _data.GetString("s", ""));
    }

    [Fact]
    public void An_empty_string_is_a_key_but_no_object()
    {
        _data.SetString("o", "");
        Assert.True(_data.HasKey("o"));
        var fallback = new Record();
        Assert.Same(fallback, _data.GetObject("o", fallback));
    }

    [Fact]
    public void Objects_keep_every_field_and_new_fields_keep_their_constructor_values()
    {
        var seen = new DateTime(2024, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        _data.SetObject("o", new Record { level = 9, name = "z", seen = seen, tags = ["a", "b"] });

        var back = _data.GetObject<RecordV2>("o", null!);
        Assert.Equal((9, "z", seen, 100), (back.level, back.name, back.seen, back.coins));
        Assert.Equal(["a", "b"], back.tags);

        _data.SetObject("d", seen);
        Assert.Equal(seen, _data.GetObject("d", DateTime.MinValue));
    }

    [Theory]
    [InlineData("{\"level\":")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    public void Text_that_is_no_object_answers_the_default(string stored)
    {
        _data.SetString("o", stored);
        var fallback = new Record();
        Assert.Same(fallback, _data.GetObject("o", fallback));
        Assert.Equal(DateTime.MaxValue, _data.GetObject("o", DateTime.MaxValue));
        Assert.Contains("Stored object unreadable: o", _scope.LogSink.Messages);
    }
}
