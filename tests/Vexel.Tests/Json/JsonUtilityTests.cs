/*
 * Pins down which members JsonUtility writes and reads, using Record as a sample that mixes
 * supported and unsupported ones. Record's initial values differ from the type defaults, so a test
 * can tell a member that was left alone from one that was reset.
 */
using System.Text.Json;

namespace Vexel.Tests.Json;

public class JsonUtilityTests
{
    public enum Mode
    {
        Off = 0,
        On = 3,
    }

    public class Inner
    {
        public string label = "in";
    }

    /// <summary>
    /// Written are the public, writable instance fields. The readonly field, the dictionary, the
    /// NonSerialized field, the private field and the properties are all left out of the expected
    /// text.
    /// </summary>
    public class Record
    {
        public readonly int fixedValue = 5;
        public int level = 2;
        public float speed = 1.5f;
        public bool sound = true;
        /// <summary>
        /// Enums are written as their number, so On appears as 3.
        /// </summary>
        public Mode mode = Mode.On;
        public string? name;
        public int[] array = [1, 2];
        public List<Inner> inners = [new()];
        public Inner inner = new() { label = "x" };
        public Dictionary<string, int> map = new() { ["a"] = 1 };
        [NonSerialized]
        public int skipped = 9;
        private int _hidden = 8;

        public int Property { get; set; } = 4;

        public int Hidden => _hidden;
    }

    [Fact]
    public void Writes_compact_text_of_public_fields_without_maps_or_properties()
    {
        Assert.Equal(
            """{"level":2,"speed":1.5,"sound":true,"mode":3,"name":null,"array":[1,2],"inners":[{"label":"in"}],"inner":{"label":"x"}}""",
            JsonUtility.ToJson(new Record()));
    }

    [Fact]
    public void Reads_into_a_new_object_ignoring_unknown_members_and_keeping_absent_ones()
    {
        // Names match by exact case, so "Speed" leaves speed at 1.5. The entries for map and
        // Property are skipped as well, although Record has members of those names.
        var read = JsonUtility.FromJson<Record>("""{"level":7,"Speed":9.0,"unknown":{"a":[1]},"inners":[],"map":{"b":2},"Property":1}""");

        Assert.Equal(7, read.level);
        Assert.Equal(1.5f, read.speed);
        Assert.Empty(read.inners);
        Assert.Equal(["a"], read.map.Keys);
        Assert.Equal(4, read.Property);
        // An absent member keeps the value from Record's initializer, "x", and not Inner's own
        // default, "in".
        Assert.Equal("x", read.inner.label);
    }

    [Fact]
    public void Named_floats_round_trip()
    {
        // JSON has no number literal for NaN, so both directions must agree on another way to
        // express it.
        var read = JsonUtility.FromJson<Record>(JsonUtility.ToJson(new Record { speed = float.NaN }));
        Assert.True(float.IsNaN(read.speed));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" \n")]
    public void Empty_text_reads_as_the_default_and_null_writes_as_empty_text(string text)
    {
        Assert.Null(JsonUtility.FromJson<Record>(text));
        Assert.Equal(string.Empty, JsonUtility.ToJson(null));
    }

    [Fact]
    public void Malformed_text_throws_a_json_error()
    {
        // ThrowsAny also accepts types derived from JsonException, where Throws would demand that
        // exact type.
        Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<Record>("""{"level":"""));
    }
}
