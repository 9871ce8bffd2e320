/*
 * Takes the code blocks out of the layout format document, builds them into a package and plays
 * the resulting window, so the document and the toolkit cannot drift apart unnoticed. The first
 * block is the package index, the other two are layouts, and generated media fill in for the
 * pictures, sounds and font. The error log is checked after loading and again after running.
 */
using System.Text.RegularExpressions;
using SevenTails.Toolkit.Authoring;

namespace SevenTails.Toolkit.Tests;

/// <summary>The complete example of docs/layout-format.md is a package the toolkit accepts.</summary>
public sealed class DocumentedExampleTests
{
    static string? FindDocument()
    {
        // Climbs from the folder of the test binaries up to the drive root, where Parent is null
        // and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "docs", "layout-format.md");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    [Fact]
    public void The_complete_example_builds_and_runs()
    {
        var path = FindDocument();
        Assert.True(path is not null, "docs/layout-format.md not found above the test folder");
        var text = File.ReadAllText(path!);
        var example = text[text.IndexOf("## A complete example", StringComparison.Ordinal)..];
        // Singleline lets the dot cross line ends, and the lazy group stops at the next fence. An
        // opening fence must be followed directly by a newline, so one with a language tag would
        // not match.
        var blocks = Regex.Matches(example, "```\n(.*?)```", RegexOptions.Singleline).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(3, blocks.Count);

        var builder = new PackageBuilder("09_Example") { IndexOverride = blocks[0] }
            .AtlasPage("atlas0", MediaFiles.SolidPng(512, 512, 255, 255, 255))
            .AtlasPage("atlas1", MediaFiles.SolidPng(512, 512, 255, 255, 255))
            .Sound("按钮按下")
            .Sound("鼓掌欢呼")
            .Font(TestWorld.FontName, BlankFont.Create())
            .Component("Btn_Common", blocks[1])
            .Component("ExampleWin", blocks[2]);
        using var world = new TestWorld(withPackage: false);
        var (d, r) = builder.Build();
        Assert.NotNull(world.Stage.AddPackage(d, r));
        Assert.Empty(world.Errors);

        var win = (UIComponent)world.Stage.CreateObjectFromUrl("ui://09_Example/ExampleWin")!;
        world.Stage.Root.AddChild(win);
        var portrait = win.GetChild("n42")!;
        int stops = 0;
        // Counts finished gear moves: the page change below must end in exactly one, with the
        // portrait at 20,700.
        portrait.OnGearStop.Add(() => stops++);
        win.GetController("character")!.SelectedPage = "in";
        win.GetTransition("t5")!.Play();
        // This one advance has to cover both the gear's move and the moment the transition plays
        // its sound.
        world.Advance(1.5f);
        Assert.Equal((20f, 700f, 1), (portrait.X, portrait.Y, stops));
        Assert.Contains(world.Audio.OneShots, p => p.Clip == "ui://09_Example/鼓掌欢呼");
        Assert.Equal("用体力", ((UILabel)((UIComponent)win.GetChild("n46")!).GetChild("Btn_UseTikets")!).Title);
        Assert.Empty(world.Errors);
    }
}
