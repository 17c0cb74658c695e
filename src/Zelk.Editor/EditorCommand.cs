namespace Zelk.Editor;

/// <summary>
/// The editor's command line. Exit codes: 0 done, 1 the work failed (download, asset, refused cells),
/// 2 the command line cannot be used. Every failure is one line on the error writer.
/// </summary>
public static class EditorCommand
{
    public const int Done = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;

    public const string Usage =
        """
        Usage: Zelk.Editor import-sheet <sheet address> <asset file> [options]

          Downloads the sheet from the spreadsheet service (setting sheets.baseAddress), fills the
          asset's first list field with its rows (the header row names the element's fields) and
          writes the asset back in its stable form.

          --dry-run          print the change to the asset file and write nothing
          --allow-empty      let a sheet of only its header row empty the list (refused otherwise)
          --type NAME        the asset's class (default: the file's name, such as ShopConfig)
          --assembly FILE    also look for the class in this assembly; may be repeated
          --assets DIR       the assets folder (default: the nearest folder named assets above the file)
          --help             show this text

        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Count == 0 || args[0] is "--help" or "-h")
        {
            (args.Count == 0 ? error : output).Write(Usage);
            return args.Count == 0 ? BadArguments : Done;
        }

        if (args[0] != "import-sheet")
        {
            error.WriteLine("Zelk.Editor: unknown command '" + args[0] + "'; the command is import-sheet (see --help)");
            return BadArguments;
        }

        if (!ImportSheetOptions.TryParse(args.Skip(1).ToList(), out var options, out var problem))
        {
            error.WriteLine("import-sheet: " + problem);
            return BadArguments;
        }

        if (options.Help)
        {
            output.Write(Usage);
            return Done;
        }

        return new SheetImport(options, output, error).Run();
    }
}
