namespace Zelk;

/// <summary>What one import of sheet rows into a list field of a configuration asset read, filled and refused.</summary>
/// <param name="Field">The asset's list field the rows went into.</param>
/// <param name="RowsRead">Data rows after the header row.</param>
/// <param name="Elements">Elements of the new list: the rows that were not blank.</param>
/// <param name="FieldsFilled">The element's fields that some column maps to, in column order.</param>
/// <param name="IgnoredColumns">Columns that map to no field, as their letter and header text.</param>
/// <param name="Refused">Cells that do not convert to their field's type; with any, the asset is left as it was.</param>
/// <param name="ChangeCount">Elements added, removed or different from the list the field held.</param>
public sealed record SheetImportReport(
    string Field,
    int RowsRead,
    int Elements,
    IReadOnlyList<string> FieldsFilled,
    IReadOnlyList<string> IgnoredColumns,
    IReadOnlyList<SheetCellFault> Refused,
    int ChangeCount);
