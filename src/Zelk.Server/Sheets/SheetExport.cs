using System.Globalization;
using Zelk.Server.Hosting;

namespace Zelk.Server.Sheets;

/// <summary>
/// Answers <c>GET /spreadsheets/d/{id}/export?format=csv&amp;gid={gid}</c> from a folder of CSV files:
/// <c>{id}_{gid}.csv</c>, else <c>{id}.csv</c>, byte for byte. Only regular files that resolve inside the folder
/// are sent; anything else in a sheet's place (a named pipe, a folder, a link to a file outside) is answered 404
/// with a log line.
/// </summary>
internal sealed class SheetExport
{
    private readonly string _folder;
    private readonly TextWriter _log;
    private readonly TimeProvider _time;

    /// <summary>Throws <see cref="ServerStartException"/> for a folder that does not exist; refusals go to <paramref name="log"/>.</summary>
    public SheetExport(string folder, TextWriter log, TimeProvider time)
    {
        _log = log;
        _time = time;
        _folder = RegularFile.RealFolder(folder) ?? throw new ServerStartException($"sheets folder {folder} does not exist");
    }

    public IResult Answer(string id, HttpContext context)
    {
        var query = context.Request.Query;
        if (query["format"] != "csv")
        {
            return Results.Text("only format=csv is exported", "text/plain", statusCode: StatusCodes.Status400BadRequest);
        }

        string? gid = query["gid"];
        if (gid?.Length == 0)
        {
            gid = null;
        }

        // Ids become file names: only letters, digits, '-' and '_' pass, so no name can leave the folder.
        if (!IsId(id) || (gid != null && !IsId(gid)))
        {
            return Results.Text("sheet ids hold only letters, digits, '-' and '_'", "text/plain", statusCode: StatusCodes.Status400BadRequest);
        }

        string[] names = gid == null ? [id] : [id + "_" + gid, id];
        foreach (var name in names)
        {
            var file = name + ".csv";
            var bytes = RegularFile.Read(Path.Combine(_folder, file), _folder, out var problem);
            if (bytes != null)
            {
                return Results.Bytes(bytes, "text/csv");
            }

            if (problem.Length > 0)
            {
                _log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_time.GetUtcNow():yyyy-MM-ddTHH:mm:ss.fffZ} sheet {file} not served: it {problem}"));
                return Results.NotFound();
            }
        }

        return Results.NotFound();
    }

    private static bool IsId(string text) =>
        text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');
}
