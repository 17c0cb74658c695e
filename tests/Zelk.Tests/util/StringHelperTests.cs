namespace Zelk.Tests.util;

public sealed class StringHelperTests
{
    [Theory]
    [InlineData("Gold (coins) per level", "Gold  per level")]
    [InlineData("Speed(m/s)", "Speed")]
    [InlineData("(a) b (c)", " b (c)")]
    [InlineData("Empty () pair", "Empty () pair")]
    [InlineData("Only close )", "Only close )")]
    [InlineData("Only open (", "Only open (")]
    [InlineData("Backwards ) then (", "Backwards ) then (")]
    [InlineData("", "")]
    public void Remove_between_parenthesis_drops_the_first_part_with_both_marks(string original, string expected)
    {
        Assert.Equal(expected, StringHelper.RemoveBetweenParenthesis(original));
    }

    [Theory]
    [InlineData("a[[x]]b[[y]]", "[[", "]]", "ab[[y]]")]
    [InlineData("a[[]]b", "[[", "]]", "a[[]]b")]
    [InlineData("<<x>", "<<", ">>", "<<x>")]
    [InlineData("x-y", "-", "-", "x-y")]
    [InlineData("x-y-z", "-", "-", "xz")]
    public void Remove_between_string_takes_any_markers(string original, string start, string end, string expected)
    {
        Assert.Equal(expected, StringHelper.RemoveBetweenString(original, start, end));
    }

    [Theory]
    [InlineData("Gold (coins) per level", "(", ")", "(coins)")]
    [InlineData("Empty () pair", "(", ")", "()")]
    [InlineData("Only open (", "(", ")", "")]
    [InlineData("Only close )", "(", ")", "")]
    [InlineData("x-y-z", "-", "-", "-y-")]
    [InlineData("a[[x]]b", "[[", "]]", "[[x]]")]
    public void Get_between_string_answers_the_first_part_with_its_markers(string original, string start, string end, string expected)
    {
        Assert.Equal(expected, StringHelper.GetBetweenString(original, start, end));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(-42, "-42")]
    [InlineData(int.MaxValue, "2147483647")]
    public void Numbers_are_made_once_and_shared(int number, string text)
    {
        var first = StringHelper.GetNumber(number);

        Assert.Equal(text, first);
        Assert.Same(first, StringHelper.GetNumber(number));
    }
}
