namespace Zelk.Tests.util;

[Collection(nameof(FrameworkStatics))]
public sealed class RandomUtilsTests
{
    [Fact]
    public void Weight_random_counts_every_weight_and_falls_back_to_the_first_index()
    {
        MathHelper.SetRandomSeed(1);
        var picks = Enumerable.Range(0, 4000).Select(_ => RandomUtils.WeightRandom([1f, 0f, 3f])).ToArray();

        Assert.DoesNotContain(1, picks);
        Assert.InRange(picks.Count(i => i == 0), 850, 1150);
        Assert.All(Enumerable.Range(0, 100), _ => Assert.Equal(2, RandomUtils.WeightRandom([0f, 0f, 5f])));
        Assert.Equal(0, RandomUtils.WeightRandom([0f, 0f, 0f]));
        Assert.Equal(0, RandomUtils.WeightRandom([]));
    }

    [Fact]
    public void Sample_draws_from_the_engine_generator_and_repeats_with_its_seed()
    {
        List<string> list = ["a", "b", "c", "d"];
        string[] Draw()
        {
            MathHelper.SetRandomSeed(21);
            return Enumerable.Range(0, 100).Select(_ => RandomUtils.Sample(list)).ToArray();
        }

        var first = Draw();

        Assert.Equal(first, Draw());
        Assert.Equal(list, first.Distinct().Order());
    }

    [Fact]
    public void A_seeded_sample_reseeds_the_shuffle_so_it_repeats()
    {
        List<int> Shuffled()
        {
            RandomUtils.SampleWithSeed(new List<int> { 1, 2, 3 }, 42);
            var list = Enumerable.Range(0, 20).ToList();
            RandomUtils.Shuffle(list);
            return list;
        }

        var first = Shuffled();

        Assert.Equal(first, Shuffled());
        Assert.NotEqual(Enumerable.Range(0, 20), first);
        Assert.Equal(Enumerable.Range(0, 20), first.Order());
        Assert.Equal(new Random(42).Next(3) + 1, RandomUtils.SampleWithSeed(new List<int> { 1, 2, 3 }, 42));
    }

    [Fact]
    public void Shuffling_zero_or_one_element_draws_no_number()
    {
        RandomUtils.SampleWithSeed(new List<int> { 0 }, 8);
        var expected = new Random(8);
        expected.Next(1);

        RandomUtils.Shuffle(new List<int>());
        RandomUtils.Shuffle(new List<int> { 5 });

        Assert.Equal(expected.Next(), RandomUtils.rng.Next());
    }

    [Fact]
    public void Random_pro_sources_with_equal_seeds_give_equal_sequences_apart_from_the_shared_generators()
    {
        var a = new RandomPro(99);
        var b = new RandomPro(99);
        RandomUtils.SampleWithSeed(new List<int> { 0 }, 1);
        var shuffledA = Enumerable.Range(0, 10).ToList();
        var shuffledB = Enumerable.Range(0, 10).ToList();

        var drawsA = Enumerable.Range(0, 50).Select(_ => (a.Range(0, 10), a.Range(-1f, 1f))).ToArray();
        a.Shuffle(shuffledA);
        var drawsB = Enumerable.Range(0, 50).Select(_ => (b.Range(0, 10), b.Range(-1f, 1f))).ToArray();
        RandomUtils.Shuffle(new List<int> { 1, 2, 3 });
        b.Shuffle(shuffledB);

        Assert.Equal(drawsA, drawsB);
        Assert.Equal(shuffledA, shuffledB);
        Assert.All(drawsA, d =>
        {
            Assert.InRange(d.Item1, 0, 9);
            Assert.InRange(d.Item2, -1f, 1f);
        });
        Assert.Equal(a.Sample(new List<char> { 'x', 'y', 'z' }), b.Sample(new List<char> { 'x', 'y', 'z' }));
    }
}
