using System.Globalization;
using Vexel;

namespace TemplateGame;

/// <summary>
/// The sample level's difficulty by level (<c>assets/config/LevelTable.json</c>), one row for a range of levels:
/// a row holds from its own level up to the next row's, and the last row for every level after it. Designers keep
/// it in a sheet and import it with <c>Zelk.Editor import-sheet</c>.
/// </summary>
public sealed class LevelTable : ConfigAsset
{
    private static readonly LevelSettings s_fallback = new();

    /// <summary>In ascending order of <see cref="LevelSettings.level"/>.</summary>
    public List<LevelSettings> levels = [];

    /// <summary>The row that holds for <paramref name="level"/>; levels before the first row take the first row.</summary>
    public LevelSettings For(int level)
    {
        if (levels.Count == 0)
        {
            return s_fallback;
        }

        var found = levels[0];
        foreach (var row in levels)
        {
            if (row.level > level)
            {
                break;
            }

            found = row;
        }

        return found;
    }

    /// <summary>What makes the table unplayable, naming the file and the row's level; null when every row can be played.</summary>
    public string? Problem()
    {
        var file = (Path ?? nameof(LevelTable)) + ConfigAssetCache.Extension;
        if (levels.Count == 0)
        {
            return file + " has no rows; the sample level needs one or more";
        }

        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] is not { } row)
            {
                return file + ": row " + (i + 1).ToString(CultureInfo.InvariantCulture) + " is empty (null)";
            }

            var at = file + ": the row of level " + row.level.ToString(CultureInfo.InvariantCulture);
            if (i > 0 && row.level <= levels[i - 1].level)
            {
                return at + " comes after the row of level " + levels[i - 1].level.ToString(CultureInfo.InvariantCulture) + "; rows go in ascending order of level";
            }

            (string Field, string Value, string Need)? fault = row.taps < 1 ? ("taps", Text(row.taps), "1 or more")
                : !(row.seconds > 0f) || float.IsInfinity(row.seconds) ? ("seconds", Text(row.seconds), "a number above 0")
                : !(row.targetSize > 0f) || float.IsInfinity(row.targetSize) ? ("targetSize", Text(row.targetSize), "a number above 0")
                : !(row.speed >= 0f) || float.IsInfinity(row.speed) ? ("speed", Text(row.speed), "a number of 0 or more")
                : null;
            if (fault is { } f)
            {
                return at + " has " + f.Field + " " + f.Value + "; it needs " + f.Need;
            }
        }

        return null;
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
