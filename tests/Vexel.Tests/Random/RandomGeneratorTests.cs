/*
 * Checks RandomGenerator for repeatable sequences, for its bounds and for its answers on empty or
 * single-point ranges. The generator's state is static, so tests that need a known sequence seed
 * it first.
 */
namespace Vexel.Tests.Random;

[Collection(nameof(EngineStatics))]
public sealed class RandomGeneratorTests
{
    private static List<float> Draw(int seed, int count)
    {
        // Starts the shared state over, so two calls with one seed can be compared. ToList below
        // draws at once; a lazy sequence would draw after a later seeding.
        RandomGenerator.InitState(seed);
        return Enumerable.Range(0, count).Select(_ => RandomGenerator.Range(0f, 10f)).ToList();
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        Assert.Equal(Draw(7, 50), Draw(7, 50));
        Assert.NotEqual(Draw(7, 50), Draw(8, 50));
    }

    [Fact]
    public void Draws_stay_in_their_ranges_and_reach_both_ends_of_the_int_range()
    {
        RandomGenerator.InitState(1);
        // The upper bound is exclusive for ints, so 3 never comes and 2 is the largest.
        var ints = Enumerable.Range(0, 2000).Select(_ => RandomGenerator.Range(-2, 3)).ToList();
        Assert.All(ints, i => Assert.InRange(i, -2, 2));
        Assert.Equal([-2, -1, 0, 1, 2], ints.Distinct().Order());

        var values = Enumerable.Range(0, 2000).Select(_ => RandomGenerator.Value).ToList();
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));

        // The bounds are given in reverse, and the draws must still lie between 1 and 5.
        var floats = Enumerable.Range(0, 2000).Select(_ => RandomGenerator.Range(5f, 1f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 1f, 5f));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    public void An_empty_int_range_answers_its_minimum(int min, int max)
    {
        // For (4, 1) the answer is 4, the first argument, although it is the larger.
        Assert.Equal(min, RandomGenerator.Range(min, max));
    }

    [Fact]
    public void A_float_range_of_one_point_answers_that_point()
    {
        Assert.Equal(2.5f, RandomGenerator.Range(2.5f, 2.5f));
    }
}
