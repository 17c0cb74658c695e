using BenchmarkDotNet.Attributes;

namespace Zelk.Benchmarks.core;

/// <summary>
/// One frame's walk over a map of 1,000 components, and one object detached and attached again, against
/// copying the identifiers out of a plain dictionary every frame: the budget for the map is zero bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class ComponentMapBenchmark
{
    private readonly Dictionary<int, Position> _plain = [];
    private ComponentMap<Position> _map = null!;

    [GlobalSetup]
    public void Setup()
    {
        StaticStores.Reset();
        _map = Pool.GetMap<Position>();
        for (var i = 0; i < 1000; i++)
        {
            _map.AddNew(i).X = i;
            _plain.Add(i, new Position { X = i });
        }
    }

    [Benchmark(Baseline = true)]
    public float PlainDictionaryKeysCopied()
    {
        var sum = 0f;
        foreach (var id in _plain.Keys.ToArray())
        {
            sum += _plain[id].X;
        }

        return sum;
    }

    [Benchmark]
    public float UnchangedMapByArray()
    {
        var sum = 0f;
        var ids = _map.GetArrayObjID();
        for (var i = 0; i < ids.Length; i++)
        {
            sum += _map.Get(ids[i]).X;
        }

        return sum;
    }

    [Benchmark]
    public float UnchangedMapByList()
    {
        var sum = 0f;
        var ids = _map.GetListObjID();
        for (var i = 0; i < ids.Count; i++)
        {
            sum += _map.Get(ids[i]).X;
        }

        return sum;
    }

    /// <summary>Recycling through the pool and refilling the list cache: no allocation either.</summary>
    [Benchmark]
    public int DetachAndAttachThenList()
    {
        Pool.Remove(500);
        _map.AddNew(500);
        return _map.GetListObjID().Count;
    }

    public sealed class Position
    {
        public float X;
    }
}
