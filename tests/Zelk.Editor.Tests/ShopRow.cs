namespace Zelk.Editor.Tests;

public sealed class ShopRow
{
    public int id;
    public string name = string.Empty;
    public float price;
    public List<string> tags = [];
}
