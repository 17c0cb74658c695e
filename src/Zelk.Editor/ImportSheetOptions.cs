using System.Diagnostics.CodeAnalysis;

namespace Zelk.Editor;

/// <summary>The arguments of import-sheet; paths are made absolute against the current folder.</summary>
public sealed record ImportSheetOptions
{
    public string Address { get; init; } = string.Empty;

    public string AssetFile { get; init; } = string.Empty;

    public bool DryRun { get; init; }

    /// <summary>A sheet of only its header row (and blank rows) empties the list instead of being refused.</summary>
    public bool AllowEmpty { get; init; }

    public string? TypeName { get; init; }

    public IReadOnlyList<string> Assemblies { get; init; } = [];

    public string? AssetsFolder { get; init; }

    public bool Help { get; init; }

    /// <summary>False with a one-line reason for an unknown, repeated or valueless option, or a missing or extra argument.</summary>
    public static bool TryParse(IReadOnlyList<string> args, [NotNullWhen(true)] out ImportSheetOptions? options, [NotNullWhen(false)] out string? problem)
    {
        options = null;
        var positional = new List<string>();
        var assemblies = new List<string>();
        var parsed = new ImportSheetOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                positional.Add(arg);
                continue;
            }

            if (arg != "--assembly" && !seen.Add(arg))
            {
                problem = "option " + arg + " is given twice";
                return false;
            }

            if (arg is "--dry-run" or "--allow-empty" or "--help")
            {
                parsed = arg switch
                {
                    "--help" => parsed with { Help = true },
                    "--allow-empty" => parsed with { AllowEmpty = true },
                    _ => parsed with { DryRun = true },
                };
                continue;
            }

            if (arg is not ("--type" or "--assembly" or "--assets"))
            {
                problem = "unknown option " + arg + " (see --help)";
                return false;
            }

            if (i + 1 >= args.Count || args[i + 1].Length == 0)
            {
                problem = "option " + arg + " needs a value";
                return false;
            }

            var value = args[++i];
            parsed = arg switch
            {
                "--type" => parsed with { TypeName = value },
                "--assets" => parsed with { AssetsFolder = Path.GetFullPath(value) },
                _ => parsed,
            };
            if (arg == "--assembly")
            {
                assemblies.Add(Path.GetFullPath(value));
            }
        }

        if (parsed.Help)
        {
            options = parsed;
            problem = null;
            return true;
        }

        if (positional.Count != 2)
        {
            problem = positional.Count < 2
                ? "needs a sheet address and an asset file (see --help)"
                : "takes a sheet address and an asset file only; extra argument '" + positional[2] + "'";
            return false;
        }

        if (positional[1].Length == 0)
        {
            problem = "the asset file is empty";
            return false;
        }

        options = parsed with { Address = positional[0], AssetFile = Path.GetFullPath(positional[1]), Assemblies = assemblies };
        problem = null;
        return true;
    }
}
