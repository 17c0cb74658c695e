using System.Globalization;
using System.Text;
using _ZelkModules;
using BenchmarkDotNet.Attributes;

namespace Zelk.Benchmarks.tools;

/// <summary>
/// The sheet parser on a sheet of a million cells (10,000 rows of 100, with quoted fields holding commas and line
/// breaks) and on one line of 1.6 million commas. Budget: time linear in the text, a million cells well under a second.
/// </summary>
[MemoryDiagnoser]
public class ParseCsvBenchmark
{
    private string _text = string.Empty;

    public enum Case
    {
        MillionCells,
        OneLineOfCommas,
    }

    [Params(Case.MillionCells, Case.OneLineOfCommas)]
    public Case Sheet { get; set; }

    [GlobalSetup]
    public void Setup() => _text = Sheet == Case.MillionCells ? MillionCells() : new string(',', 1_600_000);

    [Benchmark]
    public int Parse() => GoogleSheetToCSV.ParseCSV(_text, skipFirstLine: false).Count;

    private static string MillionCells()
    {
        var text = new StringBuilder();
        for (var row = 0; row < 10_000; row++)
        {
            for (var column = 0; column < 100; column++)
            {
                text.Append(column switch
                {
                    0 => "\"Item, " + row.ToString(CultureInfo.InvariantCulture) + "\"",
                    1 => "\"two\nlines\"",
                    _ => (row * column).ToString(CultureInfo.InvariantCulture),
                });
                text.Append(column < 99 ? ',' : '\n');
            }
        }

        return text.ToString();
    }
}
