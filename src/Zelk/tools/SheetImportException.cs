namespace Zelk;

/// <summary>An import that refused cells of the sheet and so changed nothing; <see cref="Report"/> names each of them.</summary>
public sealed class SheetImportException : Exception
{
    public SheetImportException()
    {
    }

    public SheetImportException(string message)
        : base(message)
    {
    }

    public SheetImportException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public SheetImportException(SheetImportReport report)
        : base(Describe(report)) => Report = report;

    public SheetImportReport? Report { get; }

    private static string Describe(SheetImportReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        return report.Refused.Count + " cell(s) refused, " + report.Field + " left unchanged: "
            + string.Join("; ", report.Refused);
    }
}
