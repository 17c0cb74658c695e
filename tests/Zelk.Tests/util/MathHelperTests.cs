using System.Numerics;
using Vexel;

namespace Zelk.Tests.util;

[Collection(nameof(FrameworkStatics))]
public sealed class MathHelperTests
{
    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-3, 0, 10, 0)]
    [InlineData(12, 0, 10, 10)]
    [InlineData(5, 10, 0, 0)]
    [InlineData(-5, 10, 0, 0)]
    public void ClampInt_raises_to_the_minimum_then_lowers_to_the_maximum(int value, int min, int max, int expected) =>
        Assert.Equal(expected, MathHelper.ClampInt(value, min, max));

    [Fact]
    public void A_ratio_list_with_one_positive_weight_always_picks_it()
    {
        MathHelper.SetRandomSeed(7);
        for (var i = 0; i < 500; i++)
        {
            Assert.Equal(2, MathHelper.GetRandomIndexByRatioList([0, 0, 5], 3));
            Assert.Equal(1, MathHelper.GetRandomIndexByRatioList([0f, 2.5f, -1f, 0f], 4));
        }
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0 })]
    [InlineData(new int[0])]
    [InlineData(null)]
    public void Without_a_positive_weight_the_ratio_pick_is_a_uniform_index(int[]? ratio)
    {
        MathHelper.SetRandomSeed(11);
        var counts = new int[3];
        for (var i = 0; i < 3000; i++)
        {
            counts[MathHelper.GetRandomIndexByRatioList(ratio, 3)]++;
        }

        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void Ratio_weights_set_the_odds_and_equal_seeds_repeat_the_picks()
    {
        int[] Draw()
        {
            MathHelper.SetRandomSeed(3);
            return Enumerable.Range(0, 4000).Select(_ => MathHelper.GetRandomIndexByRatioList([1, 0, 3], 3)).ToArray();
        }

        var first = Draw();

        Assert.Equal(first, Draw());
        Assert.DoesNotContain(1, first);
        Assert.InRange(first.Count(i => i == 0), 850, 1150);
    }

    [Fact]
    public void The_unused_index_pick_skips_used_indices_and_answers_minus_one_when_none_is_left()
    {
        MathHelper.SetRandomSeed(5);
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            seen.Add(MathHelper.GetRandomIndexByList([1, 3], 5));
        }

        Assert.Equal([0, 2, 4], seen.Order());
        Assert.Equal(-1, MathHelper.GetRandomIndexByList([0, 1, 2], 3));
        Assert.Equal(-1, MathHelper.GetRandomIndexByList([], 0));
    }

    [Fact]
    public void Points_in_bounds_stay_inside_the_box_and_repeat_with_the_seed()
    {
        var box = new Bounds(new Vector3(10f, -5f, 0f), new Vector3(4f, 2f, 0f));
        Vector3[] Draw()
        {
            MathHelper.SetRandomSeed(9);
            return Enumerable.Range(0, 200).Select(_ => RandomHelper.RandomPointInBounds(box)).ToArray();
        }

        var points = Draw();

        Assert.Equal(points, Draw());
        Assert.All(points, p =>
        {
            Assert.InRange(p.X, 8f, 12f);
            Assert.InRange(p.Y, -6f, -4f);
            Assert.Equal(0f, p.Z);
        });
        Assert.True(points.Max(p => p.X) > 11.5f && points.Min(p => p.X) < 8.5f, "the draws spread over the box");
    }

    [Fact]
    public void A_seeded_range_gives_the_same_result_for_the_same_arguments()
    {
        var results = Enumerable.Range(0, 20).Select(seed => RandomHelper.RangeWithSeed(seed, 0, 1000)).ToArray();

        Assert.Equal(results, Enumerable.Range(0, 20).Select(seed => RandomHelper.RangeWithSeed(seed, 0, 1000)));
        Assert.True(results.Distinct().Count() > 10, "different seeds give different results");
        Assert.All(results, r => Assert.InRange(r, 0, 999));
    }
}
