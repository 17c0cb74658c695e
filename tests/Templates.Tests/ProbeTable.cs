using Vexel;

namespace Templates.Tests;

/// <summary>An asset class outside the new game, for its editor tool to import a sheet into.</summary>
public sealed class ProbeTable : ConfigAsset
{
    public List<ProbeRow> rows = [];
}
