using System.Collections;
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Vexel;

namespace Zelk;

/// <summary>
/// Fills a list field of a configuration asset from sheet rows: the header row names fields of the list's element
/// type, every further row that is not blank becomes one element. In the game only the conversion does work; the
/// download, the local file and the saving are editor operations, which the editor's import command carries out.
/// </summary>
public static class GoogleSheetUtility
{
    public const string EDITOR_ONLY_ERROR = "Must use in Vexel Editor";

    /// <summary>An editor operation: nothing in the game.</summary>
    public static void ParseLocalCsvToConfigAsset(string localUrl, ConfigAsset configAsset, Action<bool>? onLoadComplete = null)
    {
    }

    public static void ParseGoogleDocToConfigAsset(string docUrl, ConfigAsset configAsset, IList? listToParse) =>
        ParseGoogleDocToConfigAsset(docUrl, configAsset, null, listToParse);

    /// <summary>Asks <see cref="DownLoadCsvEditor"/> for the sheet's rows and imports them; in the game the download never completes.</summary>
    public static void ParseGoogleDocToConfigAsset(string docUrl, ConfigAsset configAsset, Action<bool>? onLoadComplete = null, IList? listToParse = null) =>
        DownLoadCsvEditor(docUrl, onComplete: rows => ParseCSVToConfigAsset(rows, configAsset, onLoadComplete, listToParse));

    /// <summary>An editor operation: in the game it only reports <see cref="EDITOR_ONLY_ERROR"/>.</summary>
    public static void DownLoadCsvEditor(string url, bool skipFirstLine = false, Action<List<List<string>>>? onComplete = null, Action<string>? onError = null) =>
        onError?.Invoke(EDITOR_ONLY_ERROR);

    /// <summary>An editor operation: nothing in the game.</summary>
    public static void SetDirty(ConfigAsset configAsset)
    {
    }

    /// <summary>
    /// Imports <paramref name="csvData"/> (row 0 the header, which is removed from the list) into the first list field
    /// of the asset, or the one that holds <paramref name="listToParse"/>; null when there is no such field, and then
    /// nothing changes. The field gets a new list. Throws <see cref="SheetImportException"/>, with every refused cell
    /// and the field left as it was, when a cell does not convert to its field's type or a row lacks a mapped cell.
    /// </summary>
    public static SheetImportReport? ParseCSVToConfigAsset(List<List<string>> csvData, ConfigAsset configAsset, Action<bool>? onLoadComplete = null, IList? listToParse = null)
    {
        ArgumentNullException.ThrowIfNull(csvData);
        ArgumentNullException.ThrowIfNull(configAsset);
        var target = PublicFields(configAsset.GetType()).FirstOrDefault(field => listToParse is null
            ? ListElementType(field.FieldType) is not null
            : ReferenceEquals(field.GetValue(configAsset), listToParse));
        if (target is null || ListElementType(target.FieldType) is not { } elementType)
        {
            return null;
        }

        if (!elementType.IsClass || elementType.IsAbstract || elementType.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException(target.Name + " holds " + elementType.Name + ", which is no class with a parameterless constructor, so rows cannot become elements.", nameof(configAsset));
        }

        var previous = (IList?)target.GetValue(configAsset);
        var list = (IList)Activator.CreateInstance(target.FieldType)!;
        if (csvData.Count == 0)
        {
            throw new SheetImportException(new SheetImportReport(target.Name, 0, 0, [], [], [new SheetCellFault("A1", string.Empty, target.Name, "is missing: the sheet has no header row")], 0));
        }

        var header = csvData[0];
        csvData.RemoveAt(0);
        // The first field of each lower-cased name, looked up once per column, so a wide header costs one lookup a cell.
        var fieldOfKey = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var field in PublicFields(elementType))
        {
            fieldOfKey.TryAdd(field.Name.ToLowerInvariant(), field);
        }

        var columns = header.Select(cell => fieldOfKey.GetValueOrDefault(ColumnKey(cell))).ToArray();
        var refused = new List<SheetCellFault>();
        for (var r = 0; r < csvData.Count; r++)
        {
            var row = csvData[r];
            if (IsBlank(row, columns))
            {
                continue;
            }

            var element = Activator.CreateInstance(elementType)!;
            for (var i = 0; i < columns.Length; i++)
            {
                if (columns[i] is { } field && FillField(element, field, i < row.Count ? row[i] : null) is { } reason)
                {
                    refused.Add(new SheetCellFault(SheetCellFault.CellName(r + 1, i), i < row.Count ? row[i] : string.Empty, field.Name, reason));
                }
            }

            list.Add(element);
        }

        var report = new SheetImportReport(
            target.Name,
            csvData.Count,
            list.Count,
            columns.OfType<FieldInfo>().Select(f => f.Name).Distinct(StringComparer.Ordinal).ToList(),
            header.Select((text, i) => (text, i)).Where(c => columns[c.i] is null).Select(c => SheetCellFault.ColumnName(c.i) + " \"" + c.text + "\"").ToList(),
            refused,
            CalculateChange(previous, list));
        if (refused.Count > 0)
        {
            throw new SheetImportException(report);
        }

        onLoadComplete?.Invoke(true);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} Change Count: {1}", configAsset.Name, report.ChangeCount));
        target.SetValue(configAsset, list);
        return report;
    }

    /// <summary>The count difference, plus one for every index below both counts whose elements read differently as JSON.</summary>
    public static int CalculateChange(IList? originalList, IList? newList)
    {
        if (originalList is null || newList is null)
        {
            return Math.Max(originalList?.Count ?? 0, newList?.Count ?? 0);
        }

        var change = Math.Abs(originalList.Count - newList.Count);
        for (var i = Math.Min(originalList.Count, newList.Count) - 1; i >= 0; i--)
        {
            if (JsonConvert.SerializeObject(originalList[i]) != JsonConvert.SerializeObject(newList[i]))
            {
                change++;
            }
        }

        return change;
    }

    /// <summary>
    /// The value of a cell for a field of <paramref name="fieldType"/>; false, with no value, for an empty enumeration
    /// cell. Throws <see cref="FormatException"/> for a cell that is no number of a number field or no member of an enumeration.
    /// </summary>
    private static bool SetFieldValue(Type fieldType, string cell, out object? value)
    {
        value = null;
        if (fieldType == typeof(float))
        {
            value = cell.Length == 0 ? 0f
                : float.TryParse(cell, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var number) ? number
                : throw new FormatException("is not a number");
        }
        else if (fieldType == typeof(int))
        {
            value = cell.Length == 0 ? 0
                : int.TryParse(cell, NumberStyles.Integer, CultureInfo.CurrentCulture, out var number) ? number
                : throw new FormatException("is not a whole number from " + int.MinValue + " to " + int.MaxValue);
        }
        else if (fieldType == typeof(bool))
        {
            value = cell.Length > 0;
        }
        else if (fieldType == typeof(string))
        {
            value = cell;
        }
        else if (fieldType.IsEnum)
        {
            if (cell.Length == 0)
            {
                return false;
            }

            value = Enum.TryParse(fieldType, cell.Replace(" ", string.Empty, StringComparison.Ordinal).Trim(), ignoreCase: true, out var member)
                ? member
                : throw new FormatException("names no member of " + fieldType.Name);
        }
        else
        {
            value = fieldType.IsValueType ? Activator.CreateInstance(fieldType) : null;
        }

        return true;
    }

    /// <summary>Writes a cell into the element's field, or adds it to the field's list; the reason when the cell is refused.</summary>
    private static string? FillField(object element, FieldInfo field, string? cell)
    {
        if (cell is null)
        {
            return "is missing: the row ends before this column";
        }

        try
        {
            if (ListElementType(field.FieldType) is { } itemType)
            {
                if (!SetFieldValue(itemType, cell, out var item))
                {
                    return "is empty, and a list of " + itemType.Name + " holds no empty entry";
                }

                var items = (IList?)field.GetValue(element) ?? (IList)Activator.CreateInstance(field.FieldType)!;
                items.Add(item);
                field.SetValue(element, items);
            }
            else if (SetFieldValue(field.FieldType, cell, out var value))
            {
                field.SetValue(element, value);
            }

            return null;
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>True when every mapped cell of the row is blank or missing; such a row adds no element and converts nothing.</summary>
    private static bool IsBlank(List<string> row, FieldInfo?[] columns)
    {
        for (var i = 0; i < columns.Length && i < row.Count; i++)
        {
            if (columns[i] is not null && !string.IsNullOrWhiteSpace(row[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The header cell without its first parenthesised part and spaces, lower-cased: "Reward (1)" is "reward".</summary>
    private static string ColumnKey(string header) =>
        StringHelper.RemoveBetweenParenthesis(header).Replace(" ", string.Empty, StringComparison.Ordinal).Trim().ToLowerInvariant();

    private static Type? ListElementType(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    /// <summary>Public writable instance fields in declaration order, base class first.</summary>
    private static List<FieldInfo> PublicFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly)
            .OrderBy(f => Depth(f.DeclaringType!))
            .ThenBy(f => f.MetadataToken)
            .ToList();

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }
}
