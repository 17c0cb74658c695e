namespace TemplateGame.Tests.Docs;

/// <summary>How the docs test runs one command the docs show, and what the command must print to do what its text says.</summary>
public sealed record DocExample(string Command, DocRun Run)
{
    /// <summary>What a <see cref="DocRun.Stopped"/> command prints once it is up (a server prints its address).</summary>
    public string? Ready { get; init; }

    /// <summary>Texts its output holds, in this order.</summary>
    public IReadOnlyList<string> Expect { get; init; } = [];

    /// <summary>Texts its output must not hold.</summary>
    public IReadOnlyList<string> Absent { get; init; } = [];

    public int ExitCode { get; init; }

    /// <summary>Servers the text says to start first (in another terminal), as commands; stopped after this one.</summary>
    public IReadOnlyList<string> Needs { get; init; } = [];

    /// <summary>Added to a command that runs long as written (a benchmark run), so that the test checks it quickly.</summary>
    public string Appended { get; init; } = string.Empty;

    /// <summary>The test folder that runs a <see cref="DocRun.Elsewhere"/> command.</summary>
    public string? CoveredBy { get; init; }
}
