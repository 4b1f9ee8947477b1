/*
 * Checks how NumberList.Parse turns text such as "3,7,10-12" into whole numbers. Good text gives
 * the numbers and a null error; bad text gives a null list and an error that starts with the
 * option's name.
 */
using Throng.Desktop.Simulation;
using Xunit;

namespace Throng.Tests.Desktop.Simulation;

public sealed class NumberListTests
{
    /// <summary>
    /// Numbers keep the order they were written in, so " 5 , 1 - 2 " gives 5, 1, 2 unsorted, and
    /// both ends of a range are included.
    /// </summary>
    [Theory]
    [InlineData("0-4", new[] { 0, 1, 2, 3, 4 })]
    [InlineData("7", new[] { 7 })]
    [InlineData("3,7,10-12", new[] { 3, 7, 10, 11, 12 })]
    [InlineData(" 5 , 1 - 2 ", new[] { 5, 1, 2 })]
    [InlineData("4-4", new[] { 4 })]
    public void Lists_of_numbers_and_ranges_give_their_numbers_in_order(string text, int[] expected)
    {
        Assert.Equal(expected, NumberList.Parse(text, "--seeds", out var error));
        Assert.Null(error);
    }

    [Fact]
    public void A_long_range_gives_every_number_once()
    {
        var seeds = NumberList.Parse("1-200", "--seeds", out _)!;
        Assert.Equal(Enumerable.Range(1, 200), seeds);
    }

    /// <summary>
    /// A range counts both ends, so "0-2000000" would hold 2,000,001 numbers. "99999999999" is all
    /// digits but exceeds an int, and gets the same message as text that is no number.
    /// </summary>
    [Theory]
    [InlineData("", "--seeds needs a list such as 1-200")]
    [InlineData("ten", "'ten' is not a whole number from 0 or a range like 1-200")]
    [InlineData("-3", "'-3' is not a whole number")]
    [InlineData("1-", "'1-' is not a whole number")]
    [InlineData("1,,2", "'' is not a whole number")]
    [InlineData("2.5", "'2.5' is not a whole number")]
    [InlineData("99999999999", "'99999999999' is not a whole number")]
    [InlineData("9-3", "the range '9-3' runs backwards; write it as 3-9")]
    [InlineData("1-5,3", "3 is named twice in '1-5,3'")]
    [InlineData("0-2000000", "holds more than 1,000,000 numbers")]
    public void Bad_lists_are_refused_with_a_message_that_names_the_option_and_the_fault(string text, string message)
    {
        Assert.Null(NumberList.Parse(text, "--seeds", out var error));
        Assert.StartsWith("--seeds", error);
        Assert.Contains(message, error);
    }
}
