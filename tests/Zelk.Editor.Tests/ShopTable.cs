using Vexel;

namespace Zelk.Editor.Tests;

/// <summary>The asset the import tests fill; its file is assets/config/ShopTable.json in a temporary folder.</summary>
public sealed class ShopTable : ConfigAsset
{
    public string title = "Shop";
    public List<ShopRow> rows = [];
}
