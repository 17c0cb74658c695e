namespace Zelk.Testing;

/// <summary>The README's screenshots, which window tests refresh when ZELK_DOCS_SCREENSHOTS names their folder.</summary>
public static class DocsScreenshots
{
    /// <summary>Copies <paramref name="shot"/> into the folder as <paramref name="name"/>; does nothing when the variable is not set.</summary>
    public static void Save(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable("ZELK_DOCS_SCREENSHOTS") is { Length: > 0 } folder)
        {
            File.Copy(shot, Path.Combine(folder, name), overwrite: true);
        }
    }
}
