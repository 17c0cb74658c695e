using System.Reflection;
using _ZelkModules;
using Vexel;

namespace Zelk.Editor;

/// <summary>import-sheet: downloads a sheet, fills the asset's list field with its rows and writes the asset in its stable form.</summary>
public sealed class SheetImport(ImportSheetOptions options, TextWriter output, TextWriter error)
{
    private const int Listed = 10;

    public int Run()
    {
        if (!Prepare(out var asset, out var type, out var code))
        {
            return code;
        }

        var rows = SheetDownload.Fetch(options.Address, out var downloadError);
        if (rows is null)
        {
            return Fail(EditorCommand.Failed, downloadError.Split('\n')[0]);
        }

        // An empty or broken export would otherwise replace the list with [] and look like success.
        if (rows.TrueForAll(row => row.TrueForAll(string.IsNullOrWhiteSpace)))
        {
            return Fail(EditorCommand.Failed, "the sheet is empty; " + asset.Path + " left unchanged");
        }

        var before = ConfigAssetWriter.ToJson(asset);
        SheetImportReport? report;
        try
        {
            report = GoogleSheetUtility.ParseCSVToConfigAsset(rows, asset);
        }
        catch (SheetImportException e) when (e.Report is { } refused)
        {
            Summarise(refused, asset, type);
            foreach (var cell in refused.Refused)
            {
                error.WriteLine("refused " + cell);
            }

            return Fail(EditorCommand.Failed, refused.Refused.Count + " cell(s) refused; " + asset.Path + " left unchanged");
        }

        if (report is null)
        {
            return Fail(EditorCommand.Failed, type.Name + " has no public list field to fill");
        }

        if (report.FieldsFilled.Count == 0)
        {
            var element = type.GetField(report.Field)!.FieldType.GetGenericArguments()[0].Name;
            return Fail(EditorCommand.Failed, $"no column of the header row names a field of {element} ({List(report.IgnoredColumns)}); {asset.Path} left unchanged");
        }

        if (report.Elements == 0 && !options.AllowEmpty)
        {
            return Fail(EditorCommand.Failed, $"the sheet has no rows below its header that are not blank; --allow-empty empties {report.Field}; {asset.Path} left unchanged");
        }

        Summarise(report, asset, type);
        var after = ConfigAssetWriter.ToJson(asset);
        if (options.DryRun)
        {
            var diff = TextDiff.Lines(before, after);
            if (diff.Count == 0)
            {
                output.WriteLine("Dry run: no change to " + options.AssetFile);
                return EditorCommand.Done;
            }

            output.WriteLine("--- " + options.AssetFile);
            output.WriteLine("+++ " + options.AssetFile + " (imported)");
            foreach (var line in diff)
            {
                output.WriteLine(line);
            }

            output.WriteLine("Dry run: nothing written");
            return EditorCommand.Done;
        }

        output.WriteLine((ConfigAssetWriter.Save(asset) ? "Wrote " : "Unchanged: ") + options.AssetFile);
        return EditorCommand.Done;
    }

    /// <summary>Checks the arguments and loads the asset; false with the exit code once the reason is written.</summary>
    private bool Prepare(out ConfigAsset asset, out Type type, out int code)
    {
        asset = null!;
        type = null!;
        code = EditorCommand.BadArguments;
        try
        {
            GoogleSheetToCSV.ParseGoogleSheetUrl(options.Address);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            code = Fail(EditorCommand.BadArguments, e is UriFormatException ? "not an absolute address: " + options.Address : "not a sheet address (no spreadsheets/d/ID/ in it): " + options.Address);
            return false;
        }

        var file = options.AssetFile;
        if (!file.EndsWith(ConfigAssetCache.Extension, StringComparison.Ordinal) || !File.Exists(file))
        {
            code = Fail(EditorCommand.BadArguments, "no asset file " + file + " (an existing .json file)");
            return false;
        }

        var root = options.AssetsFolder ?? AssetsFolderAbove(file);
        var relative = Path.GetRelativePath(root, file);
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
        {
            code = Fail(EditorCommand.BadArguments, "the asset file " + file + " is not inside the assets folder " + root);
            return false;
        }

        var path = relative[..^ConfigAssetCache.Extension.Length].Replace(Path.DirectorySeparatorChar, '/');
        var found = AssetTypes.Find(options.TypeName ?? Path.GetFileNameWithoutExtension(file), options.Assemblies, out var problem);
        if (found is null)
        {
            code = Fail(EditorCommand.BadArguments, problem);
            return false;
        }

        type = found;
        Resources.Root = root;
        try
        {
            var load = typeof(ConfigAssetCache).GetMethod(nameof(ConfigAssetCache.Load))!.MakeGenericMethod(type);
            asset = (ConfigAsset)load.Invoke(new ConfigAssetCache(), [path])!;
            return true;
        }
        catch (TargetInvocationException e) when (e.InnerException is ConfigAssetException fault)
        {
            code = Fail(EditorCommand.Failed, fault.Message);
            return false;
        }
    }

    private void Summarise(SheetImportReport report, ConfigAsset asset, Type type)
    {
        var outcome = report.Refused.Count > 0 ? "nothing imported" : $"{report.Elements} elements, {report.ChangeCount} changed";
        output.WriteLine($"Rows read: {report.RowsRead} into {type.Name}.{report.Field} of {asset.Path} ({outcome})");
        output.WriteLine("Fields filled: " + List(report.FieldsFilled));
        output.WriteLine("Columns ignored: " + List(report.IgnoredColumns));
        output.WriteLine("Cells refused: " + report.Refused.Count);
    }

    private int Fail(int code, string reason)
    {
        error.WriteLine("import-sheet: " + reason);
        return code;
    }

    /// <summary>The items joined, the first <see cref="Listed"/> of a longer list and how many more, so a line stays readable.</summary>
    private static string List(IReadOnlyList<string> items) =>
        items.Count == 0 ? "none"
            : items.Count <= Listed ? string.Join(", ", items)
            : string.Join(", ", items.Take(Listed)) + $" and {items.Count - Listed} more";

    /// <summary>The nearest folder named assets that holds the file, else the file's own folder.</summary>
    private static string AssetsFolderAbove(string file)
    {
        for (var folder = Path.GetDirectoryName(file); folder is not null; folder = Path.GetDirectoryName(folder))
        {
            if (Path.GetFileName(folder) == "assets")
            {
                return folder;
            }
        }

        return Path.GetDirectoryName(file)!;
    }
}
