using SevenTails.Engine;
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
    [InlineData("你好，世界", 40, "你好，|世界")]            // a comma never starts a line: it hangs past the end
    [InlineData("“你好”世界", 60, "“你好”|世界")]             // an opening quote never ends one
    [InlineData("hello world again", 60, "hello|world|again")]
    [InlineData("hello world", 120, "hello world")]
    [InlineData("abcdefghij", 45, "abcd|efgh|ij")]             // a word longer than the line is cut
    [InlineData("Hello 世界和平", 90, "Hello 世|界和平")]
    [InlineData("one\ntwo three", 0, "one|two three")]
    [InlineData("一二三四。", 80, "一二三四。")]               // a full stop that does not fit hangs, not "一二三|四。"
    [InlineData("一二三四。」五六", 80, "一二三四。」|五六")] // so do a stop and a closing quote
    [InlineData("一二三四……五六七", 80, "一二三|四……五|六七")]  // a wide mark never hangs
    [InlineData("said it. Then", 70, "said it.|Then")]
    [InlineData("一二三四五六", 100, "一二三四|五六")]           // the last line is never one character alone
    [InlineData("一二三四五满足过。", 140, "一二三四五满|足过。")] // nor one character and its full stop
    [InlineData("一二三，四", 80, "一二|三，四")]              // a comma goes down with the character before it
    [InlineData("ab cd e", 50, "ab cd|e")]                    // English is left as it breaks
    public void Chinese_breaks_between_characters_and_English_between_words(string text, float width, string lines)
    {
        var font = _world.Runtime.Fonts.Get(TestWorld.FontName);
        var result = new List<string>();
        var widths = new List<float>();
        TextLayout.Wrap(font, 20, text, width, result, widths);
        Assert.Equal(lines.Split('|'), result);
        // Only a word longer than the line, or closing marks hanging past its end, make a line wider.
        if (width > 0)
            for (int i = 0; i < result.Count; i++)
                Assert.True(widths[i] <= width || !result[i].Contains(' ') || char.IsPunctuation(result[i][^1]), $"line '{result[i]}' is {widths[i]} wide");
    }

    [Theory]
    [InlineData("我们不能一次打开", "1,3,5,7", 100, "我们不能|一次打开")] // not "我们不能一|次打开"
    [InlineData("我们不能一次打开", "", 100, "我们不能一|次打开")]       // a text the table does not know
    [InlineData("那个超级长的词", "1,2,3,4,5,6", 60, "那个超|级长的|词")]  // a word longer than the line is still cut
    [InlineData("你好，那个箱子", "1,4,6", 80, "你好，|那个箱子")]      // the hanging comma rule still holds
    public void A_text_with_keep_together_positions_breaks_between_its_words(string text, string keep, float width, string lines)
    {
        int[] positions = keep.Length == 0 ? [] : keep.Split(',').Select(int.Parse).ToArray();
        _world.Stage.LineBreaks = new LineBreakTable([KeyValuePair.Create(text, positions)]);
        var field = new UITextField(_world.Stage) { FontSize = 20, AutoSize = AutoSize.Height };
        field.Width = width;
        field.Text = text;
        Assert.Equal(lines.Split('|'), field.Lines);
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

    [Fact]
    public void A_text_field_is_drawn_in_the_face_of_the_current_language_and_follows_a_switch()
    {
        var plain = _world.Runtime.Fonts.Get(TestWorld.FontName);
        var tw = _world.Runtime.Fonts.Register(TestWorld.FontName, BlankFont.Create(), "tw");
        var field = new UITextField(_world.Stage) { FontSize = 20, Text = "1" };
        _world.Stage.Root.AddChild(field);

        FontFace? Drawn()
        {
            var recorder = new RecordingRenderContext();
            _world.Runtime.Draw(recorder);
            return recorder.Calls.Single(c => c.Kind == "text").Key as FontFace;
        }

        Assert.Same(plain, Drawn());
        // The text stays the same; the switch alone must bring the other face.
        _world.Runtime.Fonts.Language = "tw";
        Assert.Same(tw, Drawn());
        Assert.Same(tw, field.Face);
        _world.Runtime.Fonts.Language = "en"; // no face of its own: the plain face
        Assert.Same(plain, Drawn());
    }
}
