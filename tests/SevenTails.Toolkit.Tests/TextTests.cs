using SevenTails.Toolkit.Authoring;

namespace SevenTails.Toolkit.Tests;

/// <summary>Line breaking with the blank font at size 20: CJK characters 20 wide, Latin 10, a space 5.</summary>
public sealed class TextTests : IDisposable
{
    readonly TestWorld _world = new(withPackage: false);

    public TextTests() => _world.Runtime.Fonts.Register(TestWorld.FontName, BlankFont.Create());

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("一二三四五六", 60, "一二三|四五六")]
    [InlineData("你好，世界", 40, "你|好，|世界")]            // a comma never starts a line
    [InlineData("“你好”世界", 60, "“你好”|世界")]             // an opening quote never ends one
    [InlineData("hello world again", 60, "hello|world|again")]
    [InlineData("hello world", 120, "hello world")]
    [InlineData("abcdefghij", 45, "abcd|efgh|ij")]             // a word longer than the line is cut
    [InlineData("Hello 世界和平", 90, "Hello 世|界和平")]
    [InlineData("one\ntwo three", 0, "one|two three")]
    public void Chinese_breaks_between_characters_and_English_between_words(string text, float width, string lines)
    {
        var font = _world.Runtime.Fonts.Get(TestWorld.FontName);
        var result = new List<string>();
        var widths = new List<float>();
        TextLayout.Wrap(font, 20, text, width, result, widths);
        Assert.Equal(lines.Split('|'), result);
        if (width > 0) Assert.All(widths, w => Assert.True(w <= width || !result[widths.IndexOf(w)].Contains(' ')));
    }

    [Fact]
    public void A_text_field_sizes_itself_to_its_text_or_wraps_in_its_width()
    {
        var field = new UITextField(_world.Stage) { FontSize = 20, Text = "hello world" };
        Assert.Equal((105f, 20f), (field.Width, field.Height));

        field.AutoSize = AutoSize.Height;
        field.Width = 60;
        Assert.Equal(new[] { "hello", "world" }, field.Lines);
        Assert.Equal(40, field.Height);

        field.AutoSize = AutoSize.None;
        field.SetSize(200, 100);
        field.Text = "一二三四五六七八九十一二";
        Assert.Equal(new[] { "一二三四五六七八九十", "一二" }, field.Lines);
        Assert.Equal((200f, 100f), (field.Width, field.Height));
    }
}
