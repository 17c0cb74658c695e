namespace TemplateGame.Tests.Docs;

/// <summary>How the docs test runs a command the docs show.</summary>
public enum DocRun
{
    /// <summary>It ends on its own, with its exit code.</summary>
    Ends,

    /// <summary>It runs until stopped (a window, a server): once it shows its ready text, Ctrl+C stops it and it ends in order.</summary>
    Stopped,

    /// <summary>A server the next commands use: started, then stopped with Ctrl+C once the section's commands are done.</summary>
    Serves,

    /// <summary>Run by another test, which the example names.</summary>
    Elsewhere,
}
