namespace Vexel;

/// <summary>
/// A configuration asset: a plain class whose public fields hold configuration, kept as a JSON file under
/// <see cref="Resources.Root"/> (<c>config/GameConfig</c> is <c>config/GameConfig.json</c>). A field whose type
/// is a configuration asset, or an array or list of them, holds the other asset's path in the file, and at run
/// time the one object its cache loaded from that path. The class needs a parameterless constructor; fields
/// absent from the file keep the values it gives them.
/// </summary>
public abstract class ConfigAsset
{
    /// <summary>The path the asset was loaded from or saved to, '/' separated and without extension; null for one made in code and not saved yet.</summary>
    public string? Path { get; internal set; }

    /// <summary>The last part of <see cref="Path"/>; empty while the asset has none.</summary>
    public string Name => Path is null ? string.Empty : Path[(Path.LastIndexOf('/') + 1)..];
}
