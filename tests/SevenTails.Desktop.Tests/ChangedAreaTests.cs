using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using SevenTails.Desktop.Rendering;
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>
/// A window's frame draws again only the rectangle that changed since the last one, and the result is
/// what drawing the whole frame gives; the window hears when it was uncovered.
/// </summary>
public class ChangedAreaTests
{
    static readonly RectF FullUv = new(0, 0, 1, 1);
    static readonly Color Background = new(28, 22, 20);

    /// <summary>A quad of a frame: a white texel tinted, at a place, optionally inside a clip, turned, or said to be opaque.</summary>
    public sealed record Square(float X, float Y, float W, float H, Color4 Color, RectF? Clip = null, float Turn = 0, bool Opaque = false);

    static readonly Color4 Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0.2f, 0.3f, 0.9f, 1), Yellow = new(1, 1, 0, 0.6f);
    static readonly Square Back = new(0, 0, 400, 300, Blue), RedSquare = new(50, 50, 20, 20, Red), GreenSquare = new(200, 50, 20, 20, Green);
    static readonly Square[] Start = [Back, RedSquare, GreenSquare];

    // An opaque cover over the red square, and a frame of the start under it.
    static readonly Square Cover = new(40, 40, 60, 60, Green, Opaque: true);
    static readonly Square[] Covered = [Back, RedSquare, GreenSquare, Cover];

    public static TheoryData<string, Square[], Square[], Rectangle[]> Changes => new()
    {
        { "nothing changed", Start, Start, [] },
        { "a square moved: where it was and where it is", Start, [Back, RedSquare with { X = 60, Y = 52 }, GreenSquare], [new Rectangle(50, 50, 30, 22)] },
        { "a colour changed", Start, [Back, RedSquare, GreenSquare with { Color = Yellow }], [new Rectangle(200, 50, 20, 20)] },
        { "a square drawn over the rest", Start, [.. Start, new Square(100, 100, 30, 30, Yellow)], [new Rectangle(100, 100, 30, 30)] },
        { "a square gone", Start, [Back, GreenSquare], [new Rectangle(50, 50, 20, 20)] },
        { "a clip narrowed", Start, [Back, RedSquare, GreenSquare with { Clip = new RectF(200, 50, 10, 20) }], [new Rectangle(200, 50, 20, 20)] },
        // The red square is matched a place further on; the green one is then new where it was.
        { "two squares change places in the order: one of them, not what lies between", Start, [Back, GreenSquare, RedSquare], [new Rectangle(200, 50, 20, 20)] },
        { "a square turned: its corners' box", Start, [Back, RedSquare with { Turn = 45 }, GreenSquare], [new Rectangle(45, 45, 30, 30)] },
        { "two squares in opposite corners move: two rectangles", Start, [Back, RedSquare with { X = 52 }, GreenSquare with { Y = 250 }], [new Rectangle(50, 50, 22, 20), new Rectangle(200, 50, 20, 20), new Rectangle(200, 250, 20, 20)] },
        { "a square moves under an opaque cover: nothing to draw", Covered, [Back, RedSquare with { X = 60, Y = 60 }, GreenSquare, Cover], [] },
        { "a square moves out from under the cover: only where it shows", Covered, [Back, RedSquare with { X = 90 }, GreenSquare, Cover], [new Rectangle(90, 50, 20, 20)] },
        { "the cover is taken away: what it hid", Covered, Start, [new Rectangle(40, 40, 60, 60)] },
        { "a band dropping over two strips: three rectangles, not the box of all", [Back, new Square(0, 0, 60, 300, Red), new Square(340, 0, 60, 300, Red), new Square(0, 0, 400, 40, Yellow)],
            [Back, new Square(0, 0, 70, 300, Red), new Square(330, 0, 70, 300, Red), new Square(0, 10, 400, 40, Yellow)],
            [new Rectangle(0, 0, 70, 300), new Rectangle(70, 0, 260, 50), new Rectangle(330, 0, 70, 300)] },
    };

    /// <summary>
    /// Draws the squares; <paramref name="sayOpaque"/> false draws them all as if none were opaque,
    /// which is what a frame drawn without leaving anything out looks like.
    /// </summary>
    static void Draw(MonoGameRenderContext ctx, ITexture white, Square[] squares, bool sayOpaque = true)
    {
        ctx.SetView(1, 0, 0);
        foreach (var s in squares)
        {
            if (s.Clip is { } clip) ctx.PushClip(clip);
            var at = Affine2D.Compose(s.X, s.Y, 1, 1, s.Turn, s.W / 2, s.H / 2);
            if (s.Opaque && sayOpaque) ctx.DrawQuad(white, QuadCorners.FromRect(at, 0, 0, s.W, s.H), FullUv, s.Color, FullUv);
            else ctx.DrawQuad(white, QuadCorners.FromRect(at, 0, 0, s.W, s.H), FullUv, s.Color);
            if (s.Clip is not null) ctx.PopClip();
        }
    }

    /// <summary>The window's pixels drawn in part against the same frame drawn whole with nothing left out.</summary>
    static void AssertSameAsWhole(TestWindow w, ITexture white, Square[] squares, string name)
    {
        var ctx = w.Render;
        var partly = w.Shoot("changed-partly");
        w.BeginFrame(Background);
        Draw(ctx, white, squares, sayOpaque: false);
        ctx.End();
        var whole = w.Shoot("changed-whole");
        for (int y = 0; y < TestWindow.Height; y += 2)
            for (int x = 0; x < TestWindow.Width; x += 2)
                Assert.True(partly[x, y] == whole[x, y], $"{name}: pixel ({x}, {y}) is {partly[x, y]} drawn in part, {whole[x, y]} drawn whole");
    }

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void Only_the_changed_rectangles_are_drawn_again_and_the_frame_comes_out_whole(string name, Square[] before, Square[] next, Rectangle[] expected)
    {
        TestWindow.Run(w =>
        {
            var ctx = w.Render;
            Skip.If(ctx.CopyChangesOnly() is null, "the renderer is a graphics card: every changed frame is drawn whole");
            var white = ctx.CreateTexture(1, 1, [255, 255, 255, 255]);
            // After a frame sent straight to the back buffer, the next is drawn whole (and the first
            // at a window size is presented whole); once the frame stands, the same one draws nothing.
            w.BeginFrame(Background);
            ctx.End();
            for (int i = 0; i < 3; i++)
            {
                ctx.Begin(TestWindow.Width, TestWindow.Height);
                Draw(ctx, white, before);
                ctx.EndFrame(Background, show: false);
            }
            Assert.Empty(ctx.ChangedAreas);

            ctx.Begin(TestWindow.Width, TestWindow.Height);
            Draw(ctx, white, next);
            ctx.EndFrame(Background, show: false);
            var drawn = ctx.ChangedAreas.OrderBy(r => r.X).ThenBy(r => r.Y).ToArray();
            Assert.True(expected.SequenceEqual(drawn), $"{name}: drawn again {string.Join(" ", drawn)}, expected {string.Join(" ", expected)}");
            AssertSameAsWhole(w, white, next, name);
        });
    }

    public static TheoryData<string, Square[], int, long?> Covers => new()
    {
        { "a square wholly under an opaque one", [Back, RedSquare, Cover], 1, null },
        { "a square partly under it", [Back, RedSquare, Cover with { X = 60 }], 0, null },
        { "a square under a translucent one", [Back, RedSquare, Cover with { Color = Yellow }], 0, null },
        { "a square under a turned one (its corners' box is no opaque part)", [Back, RedSquare, Cover with { Turn = 10 }], 0, null },
        { "a square under one clipped short of it", [Back, RedSquare, Cover with { Clip = new RectF(60, 40, 40, 60) }], 0, null },
        { "a square over the opaque one", [Back, Cover, RedSquare], 0, null },
        { "a backdrop under two opaque halves that meet (as a closed curtain's)", [Back, RedSquare, new Square(0, 0, 210, 300, Green, Opaque: true), new Square(200, 0, 200, 300, Red, Opaque: true)], 2, null },
        { "a backdrop under two opaque halves with a gap between them", [Back, new Square(0, 0, 190, 300, Green, Opaque: true), new Square(200, 0, 200, 300, Red, Opaque: true)], 0, null },
        { "everything under a cover of the whole window", [.. Start, new Square(0, 0, TestWindow.Width, TestWindow.Height, Blue, Opaque: true)], 3, null },
        // The backdrop's left three quarters lie under a strip, top to bottom: only its last quarter is filled.
        { "a backdrop beside the edge of an opaque strip", [Back, new Square(0, 0, 300, 300, Red, Opaque: true)], 0, 300 * 300 + 100 * 300 },
    };

    [SkippableTheory]
    [MemberData(nameof(Covers))]
    public void A_quad_under_an_opaque_one_is_left_out_and_the_frame_is_the_same(string name, Square[] squares, int hidden, long? filled)
    {
        TestWindow.Run(w =>
        {
            var ctx = w.Render;
            var white = ctx.CreateTexture(1, 1, [255, 255, 255, 255]);
            ctx.CopyChangesOnly();
            w.BeginFrame(Background);
            ctx.End();
            ctx.Begin(TestWindow.Width, TestWindow.Height);
            Draw(ctx, white, squares);
            ctx.EndFrame(Background, show: true);
            Assert.True(hidden == ctx.HiddenQuads, $"{name}: {ctx.HiddenQuads} left out, expected {hidden}");
            if (filled is long pixels) Assert.True(pixels == ctx.LastFilled, $"{name}: {ctx.LastFilled} pixels filled, expected {pixels}");
            AssertSameAsWhole(w, white, squares, name);
        });
    }

    [SkippableFact]
    public void A_new_size_or_colour_draws_the_whole_frame_and_show_puts_it_all_on_screen()
    {
        TestWindow.Run(w =>
        {
            var ctx = w.Render;
            Skip.If(ctx.CopyChangesOnly() is null, "the renderer is a graphics card: every changed frame is drawn whole");
            var white = ctx.CreateTexture(1, 1, [255, 255, 255, 255]);
            var all = new Rectangle(0, 0, TestWindow.Width, TestWindow.Height);
            bool Frame(Color clear, bool show, int width = TestWindow.Width)
            {
                ctx.Begin(width, TestWindow.Height);
                Draw(ctx, white, Start);
                return ctx.EndFrame(clear, show);
            }
            w.BeginFrame(Background);
            ctx.End();
            for (int i = 0; i < 3; i++) Frame(Background, false);
            Assert.Equal(Rectangle.Empty, ctx.LastChanged);
            Frame(Color.Black, false);
            Assert.Equal(all, ctx.LastChanged);
            Frame(Color.Black, false, TestWindow.Width - 100);
            Assert.Equal(new Rectangle(0, 0, TestWindow.Width - 100, TestWindow.Height), ctx.LastChanged);
            // Shown again however little changed: nothing is drawn, and the picture goes to the window as it is.
            Frame(Color.Black, false);
            Assert.False(Frame(Color.Black, true), "the context copies to the window itself; nothing is left to present");
            Assert.Equal(Rectangle.Empty, ctx.LastChanged);
        });
    }

    /// <summary>Textures MonoGame has been asked to delete on the card and has not yet (it does so as it presents).</summary>
    static int TexturesAwaitingDeletion(Microsoft.Xna.Framework.Graphics.GraphicsDevice device)
    {
        int count = 0;
        foreach (var name in new[] { "_disposeThisFrame", "_disposeNextFrame" })
        {
            var field = device.GetType().GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
            Skip.If(field?.GetValue(device) is not System.Collections.ICollection, $"MonoGame keeps no {name} list in this version");
            count += ((System.Collections.ICollection)field!.GetValue(device)!).Count;
        }
        return count;
    }

    [SkippableFact]
    public void A_texture_let_go_is_deleted_on_the_card_though_frames_are_copied_in_part()
    {
        // A level's pages are let go while its frames are copied to the window in part; MonoGame deletes
        // a texture only as it presents, so the frames after a release are presented, and since the
        // swap leaves the back buffer as it was, they are still drawn only where they changed.
        TestWindow.Run(w =>
        {
            var ctx = w.Render;
            Skip.If(ctx.CopyChangesOnly() is null, "the renderer is a graphics card: every changed frame is presented");
            var device = w.GraphicsDevice;
            var white = ctx.CreateTexture(1, 1, [255, 255, 255, 255]);
            bool Frame(Square[] squares)
            {
                ctx.Begin(TestWindow.Width, TestWindow.Height);
                Draw(ctx, white, squares);
                bool present = ctx.EndFrame(Background, show: false);
                if (present) device.Present();
                return present;
            }
            w.BeginFrame(Background);
            ctx.End();
            for (int i = 0; i < 3; i++) Frame(Start);
            Assert.False(Frame([Back, RedSquare with { X = 60 }, GreenSquare]), "a small change is copied in part");

            var page = ctx.CreateTexture(64, 64, new byte[64 * 64 * 4]);
            ((IGraphicsDevice)ctx).Release(page);
            Assert.True(TexturesAwaitingDeletion(device) > 0, "MonoGame deletes a disposed texture later, as it presents");
            var moved = new Rectangle(50, 50, 30, 20);
            Assert.True(Frame(Start), "the first frame after a release is presented");
            Assert.True(ctx.LastChanged == moved, $"drawn only where it changed: {ctx.LastChanged}");
            Assert.True(Frame(Start), "and the second");
            Assert.True(Rectangle.Empty == ctx.LastChanged, $"the swap keeps the back buffer: a frame that did not change draws nothing, not {ctx.LastChanged}");
            Assert.Equal(0, TexturesAwaitingDeletion(device));
            Square[] after = [Back, RedSquare with { X = 60 }, GreenSquare];
            Assert.False(Frame(after), "then changes are copied in part again");
            Assert.True(ctx.LastChanged == moved, $"drawn only where it changed: {ctx.LastChanged}");
            // Built in part across the swaps, the frame is the one drawn whole.
            AssertSameAsWhole(w, white, after, "across the swaps");
        });
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int PushEvent(byte[] sdlEvent);

    [SkippableFact]
    public void The_window_hears_when_it_was_uncovered()
    {
        TestWindow.Run(w =>
        {
            var pace = new FramePace(w.Window.Handle);
            Skip.IfNot(pace.HearsWindowEvents, "the window library's events cannot be watched here");
            Skip.IfNot(NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var sdl), "no SDL library to push events with");
            var push = Marshal.GetDelegateForFunctionPointer<PushEvent>(NativeLibrary.GetExport(sdl, "SDL_PushEvent"));
            void Window(byte kind)
            {
                var e = new byte[56];
                BitConverter.GetBytes(0x200u).CopyTo(e, 0);
                e[12] = kind;
                Assert.Equal(1, push(e));
            }
            FramePace.TakeUncovered();
            var cases = new (string Name, byte Kind, bool Uncovers)[] { ("exposed", 3, true), ("shown", 1, true), ("restored", 9, true), ("resized", 5, true), ("moved", 4, false), ("focus gained", 12, false) };
            foreach (var c in cases)
            {
                Window(c.Kind);
                Assert.True(c.Uncovers == FramePace.TakeUncovered(), $"{c.Name}: uncovered should be {c.Uncovers}");
                Assert.False(FramePace.TakeUncovered(), $"{c.Name}: heard twice");
            }
        });
    }
}
