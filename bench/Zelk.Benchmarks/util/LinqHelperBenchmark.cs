using BenchmarkDotNet.Attributes;
using Zelk.Linq;

namespace Zelk.Benchmarks.util;

/// <summary>
/// Per-frame queries over 100 elements into result containers kept between frames, against the same queries
/// through System.Linq: the budget for the reused containers is zero bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class LinqHelperBenchmark
{
    private readonly List<int> _items = Enumerable.Range(0, 100).ToList();
    private readonly List<int> _evens = new(100);
    private readonly List<float> _halves = new(100);
    private readonly Dictionary<int, int> _byKey = new(100);
    private readonly Func<int, bool> _isEven = static x => (x & 1) == 0;
    private readonly Func<int, float> _half = static x => x * 0.5f;
    private readonly Func<int, int> _key = static x => x;

    [Benchmark(Baseline = true)]
    public int SystemLinq() =>
        _items.Where(_isEven).ToList().Count + _items.Select(_half).ToList().Count + _items.ToDictionary(_key).Count + (int)_items.Max(_half);

    [Benchmark]
    public int ReusedContainers() =>
        LinqHelper.Where(_items, _evens, _isEven).Count + LinqHelper.Select(_items, _halves, _half).Count
        + LinqHelper.ToDictionary(_items, _byKey, _key).Count + (int)LinqHelper.Max(_items, _half);
}
