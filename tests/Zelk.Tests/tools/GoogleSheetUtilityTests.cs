/*
 * Checks how rows of sheet text become the elements of a list field on a ConfigAsset. A test
 * builds rows from comma-separated lines, passes them through the Import helper with a Shop, and
 * compares the filled list, the returned report, the completion callback and the log. The
 * constructor replaces two process-wide settings, the current culture and Resources.Root, and
 * Dispose puts them back. Refused imports are checked too: they throw with one fault per cell and
 * leave the old list in place.
 */
using System.Globalization;
using Vexel;

namespace Zelk.Tests.tools;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the constructor changes statics.
/// </summary>
[Collection(nameof(FrameworkStatics))]
public sealed class GoogleSheetUtilityTests : IDisposable
{
    private readonly ProcessScope _scope = new();
    private readonly TempFolder _assets = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this and the culture below still
    /// capture the values that were set before the test.
    /// </summary>
    private readonly string _root = Resources.Root;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly List<bool> _completed = [];

    public GoogleSheetUtilityTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Resources.Root = _assets.Path;
    }

    /// <summary>
    /// The numeric values matter: the JSON shows Tuna as 0 and BigFish as 1, and the cell "1" is
    /// read as BigFish.
    /// </summary>
    public enum Fish
    {
        Tuna,
        BigFish,
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        Resources.Root = _root;
        _assets.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void Header_cells_name_the_fields_and_every_row_becomes_an_element()
    {
        var shop = NewShop();
        // Both Reward columns feed one list, and a blank cell there becomes 0, so the second row
        // gives [0,5]. The Sale cell "0" reads as true, while "false" and a blank read as false.
        // Fish names match without regard to case or spaces, and a number works as well.
        var rows = Rows(
            "Notes,Reward (1),Id,Name (text),Reward (2),Sale,fish,Price",
            "first,10,7,Sword,20,false,big fish,1.5",
            "second,,8,Shield,5,,TUNA,",
            "third,1,9,Bow,2,0,1,-2");

        var report = Import(rows, shop);

        Assert.Equal(
            [
                "{\"id\":7,\"name\":\"Sword\",\"reward\":[10,20],\"price\":1.5,\"sale\":true,\"fish\":1,\"catches\":null}",
                "{\"id\":8,\"name\":\"Shield\",\"reward\":[0,5],\"price\":0.0,\"sale\":false,\"fish\":0,\"catches\":null}",
                "{\"id\":9,\"name\":\"Bow\",\"reward\":[1,2],\"price\":-2.0,\"sale\":true,\"fish\":1,\"catches\":null}",
            ],
            shop.items.Select(Newtonsoft.Json.JsonConvert.SerializeObject));
        Assert.Equal(("items", 3, 3, 3), (report!.Field, report.RowsRead, report.Elements, report.ChangeCount));
        Assert.Equal(["reward", "id", "name", "sale", "fish", "price"], report.FieldsFilled);
        Assert.Equal(["A \"Notes\""], report.IgnoredColumns);
        Assert.Empty(report.Refused);
        // Four rows went in: the import removes the header row from the caller's list, so a second
        // import needs fresh rows.
        Assert.Equal(3, rows.Count);
        Assert.Equal([true], _completed);
        Assert.Equal(["shop Change Count: 3"], _scope.LogSink.Messages);
    }

    [Fact]
    public void Blank_rows_add_nothing_and_an_empty_enumeration_cell_keeps_the_constructor_value()
    {
        var shop = NewShop();

        // The first three rows hold only white space or text in the unmapped Notes column, so no
        // element is made for them. In the last row the blank Fish cell leaves BigFish from the
        // field initializer instead of Tuna, the zero value.
        Import(Rows("Id,Notes,Fish,Name", ",only notes,,", " , ,,\t", string.Empty, ",,,x"), shop);

        var item = Assert.Single(shop.items);
        Assert.Equal(("x", 0, Fish.BigFish), (item.name, item.id, item.fish));
    }

    [Fact]
    public void A_second_import_of_the_same_sheet_counts_no_change_and_a_header_alone_empties_the_list()
    {
        var shop = NewShop();
        Import(Rows("Id,Name", "1,a", "2,b"), shop);
        var first = shop.items;

        Assert.Equal(0, Import(Rows("Id,Name", "1,a", "2,b"), shop)!.ChangeCount);
        // An import assigns a new list even when nothing changed, so a reference taken earlier
        // goes stale.
        Assert.NotSame(first, shop.items);
        // Index 1 differs and the new list is one longer, so 1 + 1 = 2. The header alone then
        // drops three elements, which counts 3.
        Assert.Equal(2, Import(Rows("Id,Name", "1,a", "2,c", "3,d"), shop)!.ChangeCount);
        Assert.Equal(3, Import(Rows("Id,Name"), shop)!.ChangeCount);
        Assert.Empty(shop.items);
        Assert.Equal(["shop Change Count: 2", "shop Change Count: 0", "shop Change Count: 2", "shop Change Count: 3"], _scope.LogSink.Messages);
    }

    [Fact]
    public void Cells_that_do_not_convert_are_each_named_by_their_sheet_cell_and_change_nothing()
    {
        var shop = NewShop();
        var before = shop.items;
        // The header is sheet row 1, so "x1" in the third line is cell A3. The fourth line has
        // three cells and so lacks D, E and F. In the last line the id is one above int.MaxValue,
        // while NaN and the undefined enumeration number 99 are accepted.
        var rows = Rows(
            "Id,Price,Fish,Catches (1),Catches (2),Name",
            "1,2.5,tuna,tuna,bigfish,ok",
            "x1,1.2.3,Shark,,tuna,bad",
            "3,4,tuna",
            "2147483648,NaN,99,tuna,tuna,edge");

        var e = Assert.Throws<SheetImportException>(() => Import(rows, shop));

        Assert.Equal(
            [
                new SheetCellFault("A3", "x1", "id", "is not a whole number from -2147483648 to 2147483647"),
                new SheetCellFault("B3", "1.2.3", "price", "is not a number"),
                new SheetCellFault("C3", "Shark", "fish", "names no member of Fish"),
                new SheetCellFault("D3", string.Empty, "catches", "is empty, and a list of Fish holds no empty entry"),
                new SheetCellFault("D4", string.Empty, "catches", "is missing: the row ends before this column"),
                new SheetCellFault("E4", string.Empty, "catches", "is missing: the row ends before this column"),
                new SheetCellFault("F4", string.Empty, "name", "is missing: the row ends before this column"),
                new SheetCellFault("A5", "2147483648", "id", "is not a whole number from -2147483648 to 2147483647"),
            ],
            e.Report!.Refused);
        Assert.StartsWith("8 cell(s) refused, items left unchanged: A3: \"x1\" is not a whole number", e.Message, StringComparison.Ordinal);
        Assert.Same(before, shop.items);
        Assert.Empty(shop.items);
        Assert.Empty(_completed);
        Assert.Empty(_scope.LogSink.Messages);
    }

    [Fact]
    public void The_list_to_parse_picks_the_field_that_holds_it_and_an_asset_without_a_list_is_left_alone()
    {
        var shop = NewShop();
        var items = shop.items;

        Assert.Equal("extras", Import(Rows("Id", "5"), shop, shop.extras)!.Field);
        Assert.Equal(5, Assert.Single(shop.extras).id);
        Assert.Same(items, shop.items);

        var rows = Rows("Id", "5");
        Assert.Null(Import(rows, new Plain()));
        // This list is empty like the shop's own but is a different object: no field holds it, so
        // the answer is null and the header stays in rows.
        Assert.Null(Import(rows, shop, new List<Item>()));
        Assert.Equal(2, rows.Count);
        Assert.Empty(_completed.Skip(1));
    }

    [Fact]
    public void An_empty_sheet_is_refused_at_its_first_cell()
    {
        var e = Assert.Throws<SheetImportException>(() => Import([], new Shop()));

        Assert.Equal([new SheetCellFault("A1", string.Empty, "items", "is missing: the sheet has no header row")], e.Report!.Refused);
    }

    [Theory]
    [InlineData(null, null, 0)]
    [InlineData(null, new[] { 1, 2, 3 }, 3)]
    [InlineData(new[] { 1, 2 }, null, 2)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2, 3 }, 0)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 9 }, 2)]
    [InlineData(new[] { 4 }, new[] { 5, 6, 7 }, 3)]
    public void The_change_count_adds_the_count_difference_and_each_differing_index(int[]? before, int[]? after, int change)
    {
        static List<Item>? Items(int[]? ids) => ids?.Select(id => new Item { id = id }).ToList();

        // The lists hold separate Item objects, so equality goes by content. For {1,2,3} against
        // {1,9} the count differs by one and index 1 differs, which gives 2; null counts as an
        // empty list.
        Assert.Equal(change, GoogleSheetUtility.CalculateChange(Items(before), Items(after)));
    }

    [Fact]
    public void In_the_game_the_editor_operations_do_nothing_but_report_it()
    {
        var errors = new List<string>();
        var shop = NewShop();

        GoogleSheetUtility.DownLoadCsvEditor("https://docs.google.com/spreadsheets/d/ID/edit", onComplete: _ => errors.Add("complete"), onError: errors.Add);
        GoogleSheetUtility.ParseGoogleDocToConfigAsset("https://docs.google.com/spreadsheets/d/ID/edit", shop, _completed.Add);

        Assert.Equal(["Must use in Vexel Editor"], errors);
        Assert.Empty(_completed);
    }

    /// <summary>
    /// A plain split: quotes have no meaning, and an empty line gives a row with one empty cell.
    /// The lists must be mutable because the import removes the header.
    /// </summary>
    private static List<List<string>> Rows(params string[] lines) => lines.Select(line => line.Split(',').ToList()).ToList();

    /// <summary>A shop saved as the asset "shop", so that the change count's log line names it.</summary>
    private static Shop NewShop()
    {
        var shop = new Shop();
        ConfigAssetWriter.Save(shop, "shop");
        return shop;
    }

    private SheetImportReport? Import(List<List<string>> rows, ConfigAsset asset, System.Collections.IList? listToParse = null) =>
        GoogleSheetUtility.ParseCSVToConfigAsset(rows, asset, _completed.Add, listToParse);

    public sealed class Item
    {
        public int id;
        public string name = string.Empty;
        public List<int> reward = [];
        public float price;
        public bool sale;
        public Fish fish = Fish.BigFish;
        public List<Fish>? catches;
    }

    public sealed class Shop : ConfigAsset
    {
        public string title = "Shop";
        public List<Item> items = [];
        public List<Item> extras = [];
    }

    public sealed class Plain : ConfigAsset
    {
        /// <summary>
        /// An array field is not a List, so the import finds nothing to fill and answers null.
        /// </summary>
        public int[] ids = [];
    }
}
