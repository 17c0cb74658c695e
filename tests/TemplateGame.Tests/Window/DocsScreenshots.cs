namespace TemplateGame.Tests.Window;

/// <summary>The window tests' screenshots that the README and the guides in docs/ show.</summary>
public static class DocsScreenshots
{
    /// <summary>Copies a screenshot into the docs' folder when ZELK_DOCS_SCREENSHOTS names it (the absolute path of docs/screenshots).</summary>
    public static void Save(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable("ZELK_DOCS_SCREENSHOTS") is { Length: > 0 } folder)
        {
            File.Copy(shot, Path.Combine(folder, name), overwrite: true);
        }
    }
}
