using System.Globalization;
using Vexel;

namespace Zelk;

/// <summary>
/// One A/B test (a configuration asset). The index of a variant name is the variant value; its weight is at the
/// same index of <see cref="ListRandomRatio"/>. <see cref="KeyName"/> is also the storage key of the assignment
/// and the name of the analytics event that reports it.
/// </summary>
[Serializable]
public class ABTestConfig : ConfigAsset
{
    public string KeyName = string.Empty;
    public bool IsActive;

    /// <summary>Assign only on the first run of the install.</summary>
    public bool IsOnlyNewInstall;

    /// <summary>Carried by the asset; an existing assignment is never replaced.</summary>
    public bool IsOverride;

    public string[] ListEventsAB = [];
    public int[] ListRandomRatio = [];

    /// <summary>What a player without a stored assignment reads.</summary>
    public int DefaultValue;

    public bool IsForceValue;

    /// <summary>The variant every player gets while <see cref="IsForceValue"/> is set; must be a variant index.</summary>
    public int ForceValue;

    /// <summary>
    /// Authoring help: every weight becomes 1 and the variants after the first are renamed
    /// <c>KeyName_v(n + i)</c>, where n is the number after the first "_v" of the first name.
    /// </summary>
    public void SetDefaultRatioAndAB()
    {
        var names = ListEventsAB ?? [];
        ListRandomRatio = Enumerable.Repeat(1, names.Length).ToArray();
        if (names.Length == 0)
        {
            return;
        }

        var first = names[0] ?? string.Empty;
        var at = first.IndexOf("_v", StringComparison.Ordinal);
        if (at < 0 || !int.TryParse(first.AsSpan(at + 2), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            Log.Error("AB " + "First event name has no version number:" + KeyName);
            return;
        }

        for (var i = 1; i < names.Length; i++)
        {
            names[i] = string.Format(CultureInfo.InvariantCulture, "{0}_v{1}", KeyName, n + i);
        }
    }
}
