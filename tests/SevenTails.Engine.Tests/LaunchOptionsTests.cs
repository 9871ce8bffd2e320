/*
 * Feeds command lines to LaunchOptions.Parse and checks that a bad value ends in an
 * ArgumentException whose message names the option, while an oversized window is accepted as
 * given.
 */
using SevenTails.Engine.Hosting;
using Xunit;

namespace SevenTails.Engine.Tests;

public class LaunchOptionsTests
{
    [Theory]
    [InlineData("--data-dir|", "--data-dir needs a folder")]
    [InlineData("--assets| ", "--assets needs a folder")]
    [InlineData("--seconds|NaN", "--seconds takes a positive number, not 'NaN'")]
    [InlineData("--seconds|Infinity", "--seconds takes a positive number")]
    [InlineData("--seconds|-1", "--seconds takes a positive number")]
    [InlineData("--size|99999999999x500", "--size takes WIDTHxHEIGHT")]
    [InlineData("--size|+640x-1136", "--size takes WIDTHxHEIGHT")]
    [InlineData("--size", "option --size needs a value")]
    public void A_bad_option_is_refused_with_a_message_naming_it(string args, string message)
    {
        // Splitting at the bar separates three cases: "--data-dir|" passes an empty value,
        // "--assets| " a blank one, and "--size" no value at all. NaN and Infinity are listed
        // because .NET parses both as doubles, and 99999999999 because it exceeds an int's
        // 2147483647.
        var ex = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args.Split('|')));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_window_size_larger_than_any_screen_is_taken_for_the_window_to_fit()
    {
        var o = LaunchOptions.Parse(["--size", "50000x50000", "--seconds", "2.5"]);
        Assert.Equal((50000, 50000), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(2.5, o.MaxSeconds);
    }
}
