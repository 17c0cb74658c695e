namespace Zelk.Server.Sheets;

/// <summary>
/// Answers <c>GET /spreadsheets/d/{id}/export?format=csv&amp;gid={gid}</c> from a folder of CSV files:
/// <c>{id}_{gid}.csv</c>, else <c>{id}.csv</c>, byte for byte.
/// </summary>
internal sealed class SheetExport
{
    private readonly string _folder;

    public SheetExport(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new ServerStartException($"sheets folder {folder} does not exist");
        }

        _folder = Path.GetFullPath(folder);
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
            var path = Path.Combine(_folder, name + ".csv");
            if (File.Exists(path))
            {
                return Results.Bytes(File.ReadAllBytes(path), "text/csv");
            }
        }

        return Results.NotFound();
    }

    private static bool IsId(string text) =>
        text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');
}
