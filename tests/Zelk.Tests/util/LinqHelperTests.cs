/*
 * Pins down LinqHelper's list operations where they are easy to break: answers for empty lists,
 * how often and on which elements a delegate runs, and what happens to containers passed in.
 * Theory tables pair an operation's name with its inputs and expected result; the name serves as
 * failure message or picks the predicate or overloads. In the call-order tests the delegates write
 * each call into a journal, which is compared with the exact expected sequence.
 */
using Zelk.Linq;

namespace Zelk.Tests.util;

public sealed class LinqHelperTests
{
    /// <summary>
    /// With null as the container the helper provides one, since Count is read from the answer.
    /// Find answers default(int), so a result of 0 can also mean that nothing matched.
    /// </summary>
    public static TheoryData<string, Func<List<int>, object?>, object?> EmptyInput => new()
    {
        { "All", items => LinqHelper.All(items, _ => false), true },
        { "Any", items => LinqHelper.Any(items, _ => true), false },
        { "FindIndex", items => LinqHelper.FindIndex(items, _ => true), -1 },
        { "Find", items => LinqHelper.Find(items, _ => true), 0 },
        { "Aggregate", items => LinqHelper.Aggregate(items, 7, (a, b) => a + b), 7 },
        { "Sum", items => LinqHelper.Sum(items, x => x), 0f },
        { "Where", items => LinqHelper.Where(items, null, _ => true).Count, 0 },
        { "Select", items => LinqHelper.Select(items, null, x => x).Count, 0 },
        { "ToDictionary", items => LinqHelper.ToDictionary(items, null, x => x).Count, 0 },
        { "OrderBy", items => LinqHelper.OrderBy(items, x => x).Count, 0 },
    };

    [Theory]
    [MemberData(nameof(EmptyInput))]
    public void An_empty_list_answers_the_neutral_value(string operation, Func<List<int>, object?> query, object? expected)
    {
        // Equals on boxed values compares the type too, so Sum must answer a float: a boxed int 0
        // would not equal 0f.
        Assert.True(Equals(expected, query([])), operation);
    }

    public static TheoryData<string, Action<List<int>>> NeedElementZero => new()
    {
        { "First", items => LinqHelper.First(items) },
        { "Last", items => LinqHelper.Last(items) },
        { "Min float", items => LinqHelper.Min(items, x => (float)x) },
        { "Min int", items => LinqHelper.Min(items, x => x) },
        { "Max float", items => LinqHelper.Max(items, x => (float)x) },
        { "Max int", items => LinqHelper.Max(items, x => x) },
    };

    [Theory]
    [MemberData(nameof(NeedElementZero))]
    public void Operations_that_read_an_element_fail_on_an_empty_list(string operation, Action<List<int>> query)
    {
        // This is the exception a List indexer throws for index 0 or -1; System.Linq would throw
        // InvalidOperationException instead.
        Assert.True(Record.Exception(() => query([])) is ArgumentOutOfRangeException, operation);
    }

    /// <summary>Min and max answer a selector value; the journal holds the index of every selector call.</summary>
    public static TheoryData<string, int[], float, int[]> ExtremaCalls => new()
    {
        { "Max", [3, 7, 7], 7f, [0, 0, 1, 1, 2] },
        { "Max", [9, 1, 9], 9f, [0, 0, 1, 2] },
        { "Min", [5, 2, 2, 1], 1f, [0, 0, 1, 1, 2, 3, 3] },
        { "Min", [4], 4f, [0, 0] },
    };

    /// <summary>
    /// For Max over 3, 7, 7 the calls are 0 for the starting value, 0 again as the loop begins
    /// there, 1 to compare, 1 again to take the better value, and 2, which is equal and changes
    /// nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExtremaCalls))]
    public void Min_and_max_keep_the_earlier_of_equal_values_and_call_the_selector_again_on_each_improvement(
        string operation, int[] values, float expected, int[] calls)
    {
        // The elements are indexes into values, so the journal can tell equal values apart.
        var items = Enumerable.Range(0, values.Length).ToList();
        var floatJournal = new List<int>();
        var intJournal = new List<int>();
        float Float(int i)
        {
            floatJournal.Add(i);
            return values[i];
        }

        int Int(int i)
        {
            intJournal.Add(i);
            return values[i];
        }

        var (byFloat, byInt) = operation == "Max"
            ? (LinqHelper.Max(items, Float), LinqHelper.Max(items, Int))
            : (LinqHelper.Min(items, Float), LinqHelper.Min(items, Int));

        Assert.Equal(expected, byFloat);
        Assert.Equal((int)expected, byInt);
        Assert.Equal(calls, floatJournal);
        Assert.Equal(calls, intJournal);
    }

    /// <summary>The journal holds every element the predicate saw, in order.</summary>
    public static TheoryData<string, Func<List<int>, Func<int, bool>, object?>, object?, int[]> PredicateCalls => new()
    {
        { "All", (items, f) => LinqHelper.All(items, f), false, [1, 2, 3] },
        { "Any", (items, f) => LinqHelper.Any(items, f), true, [1, 2, 3] },
        { "FindIndex", (items, f) => LinqHelper.FindIndex(items, f), 2, [1, 2, 3] },
        { "Find", (items, f) => LinqHelper.Find(items, f), 3, [1, 2, 3] },
        { "Where", (items, f) => string.Join(",", LinqHelper.Where(items, null, f)), "3,3", [1, 2, 3, 4, 3] },
    };

    [Theory]
    [MemberData(nameof(PredicateCalls))]
    public void Searches_stop_at_the_first_deciding_element(
        string operation, Func<List<int>, Func<int, bool>, object?> query, object? expected, int[] seen)
    {
        var journal = new List<int>();
        // The 3 occurs at index 2 and index 4. All, Any, FindIndex and Find stop after the third
        // element, while Where has to see all five.
        var items = new List<int> { 1, 2, 3, 4, 3 };

        // "All" asks for "below 3", the others for "equal to 3".
        var answer = query(items, x =>
        {
            journal.Add(x);
            return operation == "All" ? x < 3 : x == 3;
        });

        Assert.Equal(expected, answer);
        Assert.Equal(seen, journal);
    }

    [Fact]
    public void Order_by_is_an_unstable_exchange_sort_that_asks_for_a_key_at_every_comparison()
    {
        var items = new List<string> { "A", "C", "B" };
        var keys = new Dictionary<string, float> { ["A"] = 1, ["C"] = 1, ["B"] = 0 };
        var calls = 0;

        // Comparing A with C leaves equal keys alone, A with B swaps to B, C, A, and C with A is
        // equal again. That is three comparisons with two key calls each, so 6, and C now precedes
        // A.
        var sorted = LinqHelper.OrderBy(items, s =>
        {
            calls++;
            return keys[s];
        });

        Assert.Same(items, sorted);
        Assert.Equal(["B", "C", "A"], items);
        Assert.Equal(6, calls);

        var numbers = new List<float> { 5, -1, 3, 3, 0, 9 };
        Assert.Equal([-1f, 0, 3, 3, 5, 9], LinqHelper.OrderBy(numbers, x => x));
    }

    [Fact]
    public void Given_containers_are_cleared_filled_and_answered()
    {
        var items = new List<int> { 1, 2, 3, 4 };
        var results = new List<int> { 99 };
        var texts = new List<string> { "old" };
        var copies = new List<int> { 99 };
        var byKey = new Dictionary<int, int> { [99] = 99 };

        Assert.Same(results, LinqHelper.Where(items, results, x => x % 2 == 0));
        Assert.Same(texts, LinqHelper.Select(items, texts, x => "n" + x));
        Assert.Same(copies, LinqHelper.ToList(Yield(), copies));
        // The selector gives the key and the element is the value: 3 is stored under 30. The old
        // entry 99 is gone.
        Assert.Same(byKey, LinqHelper.ToDictionary(items, byKey, x => x * 10));

        Assert.Equal([2, 4], results);
        Assert.Equal(["n1", "n2", "n3", "n4"], texts);
        Assert.Equal([3, 1, 2], copies);
        Assert.Equal([10, 20, 30, 40], byKey.Keys);
        Assert.Equal(3, byKey[30]);

        static IEnumerable<int> Yield()
        {
            yield return 3;
            yield return 1;
            yield return 2;
        }
    }

    [Fact]
    public void Where_into_its_own_input_empties_it_before_reading()
    {
        var items = new List<int> { 1, 2, 3 };

        // The result list is cleared before the input is read; passed as both, it is already empty
        // when the loop starts.
        Assert.Empty(LinqHelper.Where(items, items, _ => true));
        Assert.Empty(items);
    }

    [Fact]
    public void A_duplicate_key_fails_and_keeps_the_entries_before_it()
    {
        var byKey = new Dictionary<int, string>();

        // The lengths are 1, 2, 1: "c" repeats the key of "a" and throws, "dd" is not reached, and
        // nothing is rolled back.
        Assert.Throws<ArgumentException>(() => LinqHelper.ToDictionary(["a", "bb", "c", "dd"], byKey, s => s.Length));

        Assert.Equal(new Dictionary<int, string> { [1] = "a", [2] = "bb" }, byKey);
    }

    [Fact]
    public void Foreach_visits_elements_appended_on_the_way_and_sum_does_not()
    {
        var items = new List<int> { 1, 2 };
        var visited = new List<int>();
        // The count is read again on each pass: 1 appends 3, 2 appends 4, and both are visited.
        // The x < 3 test keeps the loop finite. A foreach statement over the list would throw
        // instead.
        LinqHelper.Foreach(items, x =>
        {
            visited.Add(x);
            if (x < 3)
            {
                items.Add(x + 2);
            }
        });

        Assert.Equal([1, 2, 3, 4], visited);

        var growing = new List<float> { 0.5f, 0.25f };
        // Sum fixes the count at the start: 0.5 + 0.25 = 0.75, though each call appends 100.
        var sum = LinqHelper.Sum(growing, x =>
        {
            growing.Add(100f);
            return x;
        });

        Assert.Equal(0.75f, sum);
        Assert.Equal(4, growing.Count);
    }

    [Fact]
    public void Aggregate_folds_from_the_left_and_first_and_last_are_the_ends()
    {
        List<string> items = ["a", "b", "c"];

        Assert.Equal("(((s+a)+b)+c)", LinqHelper.Aggregate(items, "s", (acc, x) => "(" + acc + "+" + x + ")"));
        Assert.Equal("a", LinqHelper.First(items));
        Assert.Equal("c", LinqHelper.Last(items));
        Assert.Null(LinqHelper.Find(items, s => s == "z"));
    }
}
