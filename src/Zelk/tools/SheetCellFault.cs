using System.Text;

namespace Zelk;

/// <summary>A cell an import refused, named as the spreadsheet names it ("C7": column C, row 7 of the sheet, header row 1).</summary>
public sealed record SheetCellFault(string Cell, string Text, string Field, string Reason)
{
    /// <summary>The sheet's name of the cell at <paramref name="row"/> and <paramref name="column"/> of the downloaded rows, both from 0.</summary>
    public static string CellName(int row, int column) => ColumnName(column) + (row + 1);

    /// <summary>A, B, ..., Z, AA, AB, ... for the columns from 0.</summary>
    public static string ColumnName(int column)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(column);
        var name = new StringBuilder();
        for (var n = column + 1; n > 0; n = (n - 1) / 26)
        {
            name.Insert(0, (char)('A' + ((n - 1) % 26)));
        }

        return name.ToString();
    }

    public override string ToString() => Cell + ": \"" + Text + "\" " + Reason + " (field " + Field + ")";
}
