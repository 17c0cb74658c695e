using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Vexel;

namespace _ZelkModules;

/// <summary>
/// Downloads a sheet of the online spreadsheet service as CSV and parses it into rows of cells. Downloads run as
/// frame tasks of this component, so they need an active instance; the address helpers and the parser are static.
/// The service's base address is the setting <see cref="BASE_ADDRESS_SETTING"/>, read at every export address.
/// </summary>
public sealed class GoogleSheetToCSV : Component
{
    public const string StartDocIdSearch = "spreadsheets/d/";
    public const string EndDocIdSearch = "/";
    public const string SpreadSheetId = "gid";

    /// <summary>Scheme and host (and port) of the spreadsheet service, such as <c>http://127.0.0.1:5080</c> for the local server.</summary>
    public const string BASE_ADDRESS_SETTING = "sheets.baseAddress";
    public const string DEFAULT_BASE_ADDRESS = "https://docs.google.com";

    /// <summary>The address <see cref="TestDownloadFromUrl"/> fetches (from the service of <see cref="BASE_ADDRESS_SETTING"/>).</summary>
    public const string SAMPLE_SHEET_URL = "https://docs.google.com/spreadsheets/d/ZelkSampleSheet/edit#gid=0";

    /// <summary>
    /// The dialect's cell separator: a comma followed by an even number of double quotes up to the end of the line.
    /// The quote pre-pass leaves no double quote, so on the text the parser splits this matches every comma, and
    /// the parser splits at commas without it: its look-ahead scans the rest of the line at every comma, which
    /// takes time in the square of a line's length.
    /// </summary>
    public static readonly string SPLIT_RE;
    public static readonly string LINE_SPLIT_RE;
    public static readonly char[] TRIM_CHARS = ['"'];

    private static readonly Regex s_lineSplit;
    private static readonly SearchValues<char> s_quotedSpecials = SearchValues.Create("\"\n,");

    static GoogleSheetToCSV()
    {
        SPLIT_RE = ",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))";
        LINE_SPLIT_RE = "\\r\\n|\\n\\r|\\n|\\r";
        s_lineSplit = new Regex(LINE_SPLIT_RE, RegexOptions.Compiled | RegexOptions.CultureInvariant);
    }

    /// <summary>
    /// The text between the end of the first <paramref name="startSearch"/> and the last <paramref name="endSearch"/>;
    /// empty when either marker is missing or the end marker does not follow the start marker.
    /// </summary>
    public static string GetBetweenString(string text, string startSearch, string endSearch)
    {
        ArgumentNullException.ThrowIfNull(text);
        var start = text.IndexOf(startSearch, StringComparison.Ordinal);
        if (start < 0)
        {
            return string.Empty;
        }

        start += startSearch.Length;
        var end = text.LastIndexOf(endSearch, StringComparison.Ordinal);
        return end < start ? string.Empty : text[start..end];
    }

    /// <summary>The document id; throws <see cref="ArgumentException"/> for an address without "spreadsheets/d/", an id and a "/" after it.</summary>
    public static string GetDocId(string url)
    {
        var id = GetBetweenString(url, StartDocIdSearch, EndDocIdSearch);
        return id.Length > 0
            ? id
            : throw new ArgumentException("Not a sheet address (no " + StartDocIdSearch + "ID/ in it): " + url, nameof(url));
    }

    /// <summary>The "gid" of the address's fragment or query, or null. Throws <see cref="UriFormatException"/> for an address that is not absolute.</summary>
    public static string? GetSheetId(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var query = DecodeQueryParameters(new Uri(url.Replace('#', '?'), UriKind.Absolute));
        return query.TryGetValue(SpreadSheetId, out var sheetId) ? sheetId : null;
    }

    /// <summary>Query keys to their values, several values of one key joined with ","; no percent-decoding.</summary>
    public static Dictionary<string, string> DecodeQueryParameters(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (uri.Query.Length == 0)
        {
            return map;
        }

        foreach (var part in uri.Query.TrimStart('?').Split(['&', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = part.Split('=', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length == 0)
            {
                continue;
            }

            var value = pieces.Length > 1 ? string.Join('=', pieces, 1, pieces.Length - 1) : string.Empty;
            map[pieces[0]] = map.TryGetValue(pieces[0], out var earlier) ? earlier + "," + value : value;
        }

        return map;
    }

    public static string ParseGoogleSheetUrl(string url) => ParseGoogleSheetUrl(GetDocId(url), GetSheetId(url));

    /// <summary>
    /// The export address on the service of <see cref="BASE_ADDRESS_SETTING"/>. The ids are escaped, so a stray
    /// "?", "&amp;" or "/" in them cannot add query keys or path segments.
    /// </summary>
    public static string ParseGoogleSheetUrl(string docId, string? sheetId)
    {
        ArgumentNullException.ThrowIfNull(docId);
        var address = new StringBuilder(Settings.Get(BASE_ADDRESS_SETTING, DEFAULT_BASE_ADDRESS).TrimEnd('/'))
            .Append('/')
            .Append(StartDocIdSearch)
            .Append(Uri.EscapeDataString(docId))
            .Append("/export?format=csv");
        if (!string.IsNullOrEmpty(sheetId))
        {
            address.Append("&gid=").Append(Uri.EscapeDataString(sheetId));
        }

        return address.ToString();
    }

    /// <summary>
    /// Downloads the sheet at the sheet address <paramref name="url"/>. An address outside the supported form is
    /// reported through <paramref name="onError"/> at once, and null is answered instead of a task.
    /// </summary>
    public FrameTask? DownLoadCsv(string url, bool skipFirstLine = false, Action<List<List<string>>>? onComplete = null, Action<string>? onError = null)
    {
        string docId;
        string? sheetId;
        try
        {
            docId = GetDocId(url);
            sheetId = GetSheetId(url);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            Report(onError, e.Message);
            return null;
        }

        return DownLoadCsv(docId, sheetId, skipFirstLine, onComplete, onError);
    }

    /// <summary>
    /// Starts the download as a frame task of this component; each callback is called at most once, on the main
    /// thread, and never both. On an inactive component nothing starts, and <paramref name="onError"/> says so.
    /// </summary>
    public FrameTask? DownLoadCsv(string docId, string? sheetId, bool skipFirstLine = false, Action<List<List<string>>>? onComplete = null, Action<string>? onError = null)
    {
        if (!IsActiveAndEnabled)
        {
            Report(onError, "Download not started: the sheet downloader is inactive");
            return null;
        }

        return StartTask(DownloadCsvTask(ParseGoogleSheetUrl(docId, sheetId), skipFirstLine, onComplete, onError));
    }

    /// <summary>
    /// The rows of <paramref name="text"/>, each no longer than the first line. Throws <see cref="FormatException"/>
    /// when a double quote opens a field that is never closed, which would fold the rest of the text into one cell.
    /// </summary>
    public static List<List<string>> ParseCSV(string text, bool skipFirstLine)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = s_lineSplit.Split(CleanReturnInCsvTexts(text));
        var columns = lines[0].AsSpan().Count(',') + 1;
        var rows = new List<List<string>>(lines.Length);
        for (var i = skipFirstLine ? 1 : 0; i < lines.Length; i++)
        {
            rows.Add(SplitCells(lines[i], columns));
        }

        return rows;
    }

    /// <summary>Logs the sample sheet's ids, then every cell of it or the error.</summary>
    public void TestDownloadFromUrl()
    {
        Log.Info("DocId: " + GetDocId(SAMPLE_SHEET_URL));
        Log.Info("SheetId: " + GetSheetId(SAMPLE_SHEET_URL));
        DownLoadCsv(
            SAMPLE_SHEET_URL,
            onComplete: rows =>
            {
                foreach (var cell in rows.SelectMany(row => row))
                {
                    Log.Info(cell);
                }
            },
            onError: Log.Error);
    }

    private static IEnumerator DownloadCsvTask(string url, bool skipFirstLine, Action<List<List<string>>>? onComplete, Action<string>? onError)
    {
        var request = WebRequest.Get(url);
        yield return request;

        if (request.Error.Length > 0)
        {
            Report(onError, "Error downloading: " + request.Error);
            yield break;
        }

        List<List<string>> rows;
        try
        {
            rows = ParseCSV(request.Text, skipFirstLine);
        }
        catch (Exception e)
        {
            Report(onError, e.Message + "\n" + e.StackTrace);
            yield break;
        }

        onComplete?.Invoke(rows);
    }

    /// <summary>A failure goes to the caller's callback; without one it is logged, so it is never lost.</summary>
    private static void Report(Action<string>? onError, string error)
    {
        if (onError is null)
        {
            Log.Warning("Sheet download failed: " + error);
            return;
        }

        onError(error);
    }

    /// <summary>Turns quoted line feeds and commas into "&lt;br&gt;" and "&lt;c&gt;" and drops the quotes, so no double quote is left.</summary>
    private static string CleanReturnInCsvTexts(string text)
    {
        text = text.Replace("\"\"", "'", StringComparison.Ordinal);
        if (!text.Contains('"', StringComparison.Ordinal))
        {
            return text;
        }

        // Copies the runs between the characters that matter: a quote outside quotes, a quote, line feed or comma inside.
        var clean = new StringBuilder(text.Length + 16);
        var inside = false;
        var opened = 0;
        for (var at = 0; at < text.Length;)
        {
            var rest = text.AsSpan(at);
            var next = inside ? rest.IndexOfAny(s_quotedSpecials) : rest.IndexOf('"');
            if (next < 0)
            {
                clean.Append(rest);
                break;
            }

            clean.Append(rest[..next]);
            var i = at + next;
            switch (text[i])
            {
                case '"':
                    inside = !inside;
                    opened = i;
                    break;
                case '\n':
                    clean.Append("<br>");
                    break;
                default:
                    clean.Append("<c>");
                    break;
            }

            at = i + 1;
        }

        if (inside)
        {
            var line = s_lineSplit.Count(text.AsSpan(0, opened)) + 1;
            throw new FormatException("CSV has an unbalanced double quote: the quoted field opened on line " + line + " is never closed");
        }

        return clean.ToString();
    }

    /// <summary>The line's first <paramref name="columns"/> cells, decoded; the line holds no double quote, so every comma ends a cell.</summary>
    private static List<string> SplitCells(string line, int columns)
    {
        var row = new List<string>(Math.Min(columns, line.AsSpan().Count(',') + 1));
        var start = 0;
        while (row.Count < columns)
        {
            var comma = line.IndexOf(',', start);
            var end = comma < 0 ? line.Length : comma;
            row.Add(DecodeSpecialCharsFromCSV(line[start..end]));
            if (comma < 0)
            {
                break;
            }

            start = comma + 1;
        }

        return row;
    }

    private static string DecodeSpecialCharsFromCSV(string cell) =>
        cell.Trim(TRIM_CHARS)
            .Replace("\\", string.Empty, StringComparison.Ordinal)
            .Replace("<br>", "\n", StringComparison.Ordinal)
            .Replace("<c>", ",", StringComparison.Ordinal);
}
