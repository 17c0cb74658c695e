namespace Zelk.Testing;

/// <summary>The checkout the tests were built from.</summary>
public static class Checkout
{
    /// <summary>The folder that holds Zelk.slnx, above the test assembly.</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zelk.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("no checkout (Zelk.slnx) above " + AppContext.BaseDirectory);
    }
}
