namespace TemplateGame;

/// <summary>
/// One row of the <see cref="LevelTable"/>: what the sample level asks from <see cref="level"/> on, until the
/// next row's level. The field names are the sheet's column headers (case and spaces do not count).
/// </summary>
public sealed class LevelSettings
{
    /// <summary>The first level these settings hold for.</summary>
    public int level = 1;

    /// <summary>Hits on the target that win the level.</summary>
    public int taps = 5;

    /// <summary>The countdown.</summary>
    public float seconds = 12f;

    /// <summary>The target's width and height, in canvas units.</summary>
    public float targetSize = 240f;

    /// <summary>How fast the target moves, in canvas units a second.</summary>
    public float speed = 320f;
}
