namespace TemplateGame.Tests.Docs;

/// <summary>The commands of one part of the docs, in the order they are shown, and how each is run.</summary>
/// <param name="Heading">The README section's heading; empty for a guide, which runs whole.</param>
public sealed record DocSection(string File, string Heading, IReadOnlyList<DocExample> Examples)
{
    public bool Holds(DocCommand command) => command.File == File && (Heading.Length == 0 || command.Section == Heading);
}
