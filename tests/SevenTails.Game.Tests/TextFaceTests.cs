using SevenTails.Engine;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>Each language is drawn in its own face, and that face has every character it is asked to draw.</summary>
public class TextFaceTests
{
    /// <summary>The text fields drawn in the last frame, with the face each was drawn in.</summary>
    sealed class DrawnTexts : IRenderContext
    {
        public List<(FontFace Face, string Text)> Texts { get; } = new();
        public void SetView(float scale, float offsetX, float offsetY) { }
        public void DrawQuad(ITexture texture, in QuadCorners corners, in RectF uv, Color4 color) { }
        public void DrawText(FontFace font, float size, string text, in Affine2D transform, Color4 color) => Texts.Add((font, text));
        public void PushClip(RectF stageRect) { }
        public void PopClip() { }
    }

    static List<(FontFace Face, string Text)> Draw(BootedGame game)
    {
        var drawn = new DrawnTexts();
        game.Runtime.Draw(drawn);
        return drawn.Texts;
    }

    static void AllDrawable(List<(FontFace Face, string Text)> texts, string where)
    {
        Assert.NotEmpty(texts);
        foreach (var (face, text) in texts)
            foreach (char c in text)
                Assert.True(char.IsWhiteSpace(c) || face.HasGlyph(c), $"{where}: '{c}' of \"{text}\" is not in the face it is drawn in");
    }

    [Fact]
    public void The_title_a_profile_and_level_select_draw_every_character_in_each_language_and_a_switch_changes_the_face()
    {
        using var game = new BootedGame(true, "language=ch", "cat=2");
        game.UntilTitle();
        game.Play("click MainWin/Mask\nwait 1");
        var facesSeen = new List<FontFace>();
        foreach (var language in new[] { "ch", "en", "tw" })
        {
            var title = Draw(game);
            AllDrawable(title, $"{language} title");
            // The same face for every text of a screen: the language's own.
            var face = Assert.Single(title.Select(t => t.Face).Distinct());
            facesSeen.Add(face);
            game.Play("click MainWin/@1\nwaitfor CharacterWin/Btn_Close\nwait 0.5");
            AllDrawable(Draw(game), $"{language} cat's profile");
            game.Play("click CharacterWin/Btn_Close\nwaitgone CharacterWin\nclick MainWin/Btn_start\nwaitfor LevelSelectWin/n5 5\nwait 1");
            AllDrawable(Draw(game), $"{language} level select");
            game.Play("click LevelSelectWin/Btn_back\nwaitfor MainWin/Btn_start 5\nwaitgone LevelSelectWin 5\nwait 0.5\nclick MainWin/Btn_Language\nwait 0.3");
        }
        Assert.Equal(3, facesSeen.Distinct().Count());
        Assert.Same(facesSeen[0], Assert.Single(Draw(game).Select(t => t.Face).Distinct())); // back to simplified Chinese, back to its face
    }
}
