using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

/// <summary>Font files that are not fonts: each is refused by name, and the good font still works.</summary>
public class FontTests
{
    static readonly string GoodFont = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "font", "NotoSansSC-Medium-Subset.otf");

    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "the file is empty", _ => [] },
        { "too short", _ => [0, 1, 0, 0, 0, 5] },
        { "not a TrueType or OpenType font", _ => System.Text.Encoding.ASCII.GetBytes("<html>not found</html>".PadRight(400)) },
        { "runs past the end", good => good[..(good.Length / 2)] },             // cut off mid-download
        { "table directory", good => { var b = good[..64]; b[4] = 0xFF; return b; } }, // a table count far too big
        { "random", _ => Garbage() },
    };

    static byte[] Garbage()
    {
        var bytes = new byte[20000];
        new Random(7).NextBytes(bytes);
        bytes[0] = 0; bytes[1] = 1; bytes[2] = 0; bytes[3] = 0; // it even starts like a font
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_with_the_reason_and_the_library_keeps_working(string reason, Func<byte[], byte[]> damage)
    {
        var log = new GameLog(null, toConsole: false);
        var errors = new List<string>();
        log.AddListener(e => errors.Add(e.Message));
        var fonts = new FontLibrary(log);
        var good = File.ReadAllBytes(GoodFont);

        Assert.Null(fonts.Register("Bad", damage(good)));
        var error = Assert.Single(errors);
        Assert.Contains("'Bad'", error);
        if (reason != "random") Assert.Contains(reason, error);

        var face = fonts.Register("Good", good);
        Assert.NotNull(face);
        Assert.Same(face, fonts.Get("Bad")); // a name that failed falls back to a font that works
        Assert.True(face.Measure("SevenTails", 20) > 0);
    }
}
