using System.Numerics;
using Vexel;

namespace _ZelkModules;

/// <summary>The state of a cheat-menu drop-down: the options, the selected index, whether the list is open and where it is scrolled.</summary>
public sealed class DropdownParam
{
    /// <summary>Index of the selected option.</summary>
    public int value;

    /// <summary>The very list given at registration, in display order.</summary>
    public List<string> options = [];

    public bool isShowOption;

    /// <summary>Scroll offset of the open list; kept while closed.</summary>
    public Vector2 scrollViewVector;

    /// <summary>Where the drop-down button was drawn in the last GUI pass, in the entry list's coordinates.</summary>
    public Rect dropdownRect;

    /// <summary>Where the open option list was placed in the last GUI pass, in drawing coordinates.</summary>
    internal Rect listRect;

    /// <summary>The selected option; empty while <see cref="value"/> names none, so a stale stored index cannot break the menu's drawing.</summary>
    public string selected => value >= 0 && value < options.Count ? options[value] : string.Empty;
}
