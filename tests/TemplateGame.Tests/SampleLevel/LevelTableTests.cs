using Newtonsoft.Json;
using Vexel;

namespace TemplateGame.Tests;

public sealed class LevelTableTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(4, 4)]
    [InlineData(9, 4)]
    [InlineData(10, 10)]
    [InlineData(500, 10)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void A_row_holds_from_its_level_up_to_the_next_rows_and_the_first_row_for_levels_before_it(int level, int row)
    {
        var table = new LevelTable { levels = [Row(1, 5), Row(4, 8), Row(10, 14)] };

        Assert.Equal(row, table.For(level).level);
    }

    [Fact]
    public void An_empty_table_plays_the_defaults()
    {
        var played = new LevelTable().For(3);

        Assert.Equal(JsonConvert.SerializeObject(new LevelSettings()), JsonConvert.SerializeObject(played));
    }

    public static TheoryData<string, string?> Tables => new()
    {
        { "[]", "LevelTable.json has no rows; the sample level needs one or more" },
        { "[{level:1,taps:5,seconds:12,targetSize:200,speed:300},{level:3,taps:6,seconds:10,targetSize:180,speed:0}]", null },
        { "[{level:1,taps:0,seconds:12,targetSize:200,speed:300}]", "LevelTable.json: the row of level 1 has taps 0; it needs 1 or more" },
        { "[{level:1,taps:5,seconds:0,targetSize:200,speed:300}]", "LevelTable.json: the row of level 1 has seconds 0; it needs a number above 0" },
        { "[{level:1,taps:5,seconds:'NaN',targetSize:200,speed:300}]", "LevelTable.json: the row of level 1 has seconds NaN; it needs a number above 0" },
        { "[{level:2,taps:5,seconds:12,targetSize:-1,speed:300}]", "LevelTable.json: the row of level 2 has targetSize -1; it needs a number above 0" },
        { "[{level:1,taps:5,seconds:12,targetSize:200,speed:-5}]", "LevelTable.json: the row of level 1 has speed -5; it needs a number of 0 or more" },
        { "[{level:1,taps:5,seconds:12,targetSize:'Infinity',speed:300}]", "LevelTable.json: the row of level 1 has targetSize Infinity; it needs a number above 0" },
        { "[{level:3,taps:5,seconds:12,targetSize:200,speed:300},{level:3,taps:6,seconds:12,targetSize:200,speed:300}]", "LevelTable.json: the row of level 3 comes after the row of level 3; rows go in ascending order of level" },
        { "[{level:1,taps:5,seconds:12,targetSize:200,speed:300},null]", "LevelTable.json: row 2 is empty (null)" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_table_that_cannot_be_played_is_named_by_the_row_and_field_at_fault(string levels, string? problem)
    {
        var table = new LevelTable { levels = JsonConvert.DeserializeObject<List<LevelSettings>>(levels)! };

        Assert.Equal(problem, table.Problem());
    }

    /// <summary>The asset the game ships: every level up to well past the last row plays, and none is easier than the one before.</summary>
    [Fact]
    public void The_shipped_table_plays_and_later_levels_ask_more_taps_of_a_faster_smaller_target()
    {
        var table = ShippedTable();

        Assert.Null(table.Problem());
        for (var level = 1; level < 40; level++)
        {
            var (now, next) = (table.For(level), table.For(level + 1));
            Assert.True(next.taps >= now.taps && next.speed >= now.speed && next.targetSize <= now.targetSize, $"level {level + 1} is no easier than level {level}");
        }

        Assert.True(table.For(40).taps > table.For(1).taps);
    }

    private static LevelSettings Row(int level, int taps) => new() { level = level, taps = taps };

    private static LevelTable ShippedTable() => new ConfigAssetCache().Load<LevelTable>(MainScene.LEVEL_TABLE);
}
