using System.Diagnostics;
using _ZelkModules;
using Vexel;

namespace Zelk.Editor;

/// <summary>
/// Downloads a sheet with no game running: a headless engine of its own carries the downloader and is stepped
/// on the wall clock until the download ends, which its web time-out (<c>web.timeoutSeconds</c>) bounds.
/// </summary>
public static class SheetDownload
{
    private static readonly TimeSpan s_poll = TimeSpan.FromMilliseconds(5);

    /// <summary>The sheet's rows with the header line, or null with the reason in <paramref name="error"/>.</summary>
    public static List<List<string>>? Fetch(string sheetAddress, out string error)
    {
        List<List<string>>? rows = null;
        string? failure = null;
        using var engine = new Engine(new HeadlessPlatform(1, 1));
        var downloader = new SceneObject("sheets").AddComponent<GoogleSheetToCSV>();
        engine.Step(0f);
        downloader.DownLoadCsv(sheetAddress, onComplete: done => rows = done, onError: e => failure = e);

        var watch = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (rows is null && failure is null)
        {
            Thread.Sleep(s_poll);
            var now = watch.Elapsed;
            engine.Step((float)(now - last).TotalSeconds);
            last = now;
        }

        error = failure ?? string.Empty;
        return rows;
    }
}
