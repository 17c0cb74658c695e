using System.Globalization;
using BenchmarkDotNet.Attributes;
using Vexel;

namespace Zelk.Benchmarks.data;

/// <summary>
/// Saving a preference file of 100,000 keys when nothing changed since the last save, next to a save after one
/// change (serialise, write, flush to disk, rename) measured in the same run.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class FilePrefsStoreSaveBenchmarks
{
    private const int Keys = 100_000;

    private string _folder = null!;
    private FilePrefsStore _store = null!;
    private int _change;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("zelk-bench-").FullName;
        _store = new FilePrefsStore(Path.Combine(_folder, FilePrefsStore.DefaultFileName));
        for (var i = 0; i < Keys; i++)
        {
            var key = "key" + i.ToString(CultureInfo.InvariantCulture);
            switch (i % 3)
            {
                case 0:
                    _store.SetInt(key, i);
                    break;
                case 1:
                    _store.SetFloat(key, i / 7f);
                    break;
                default:
                    _store.SetString(key, "value " + key);
                    break;
            }
        }

        _store.Save();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public void SaveUnchanged() => _store.Save();

    [Benchmark(Baseline = true)]
    public void SaveAfterOneChange()
    {
        _store.SetInt("key0", ++_change);
        _store.Save();
    }
}
