/*
 * Breaks one thing in a private copy of the content, runs only the UI stage, and compares the
 * problems it returns with the expected wording. The base class makes the copy, builds it and
 * deletes it, and each derived class holds one kind of fault: syntax, a window's needs, a level's
 * scene, or the dialogue window. A test must write its broken file before it calls BuildUi. Where
 * the output folder is checked, a failed build must have left no bundle there.
 */
using SevenTails.ContentBuilder;
using Xunit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>The UI packages built from a copy of the real content, broken one way: the build names what to fix.</summary>
public abstract class LayoutBuildFixture : IDisposable
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "seventails-ui-" + Guid.NewGuid().ToString("N"));

    protected LayoutBuildFixture()
    {
        TestContent.Copy(TestContent.RepoContent, Path.Combine(Root, "content"));
    }

    protected string Ui(string file) => Path.Combine(Root, "content", "ui", "04_Game", file);

    /// <summary>
    /// With no names given, UiPackages is set to null rather than to an empty array. Naming a
    /// package limits the build to it.
    /// </summary>
    protected List<string> BuildUi(params string[] packages) =>
        new ContentBuild(Path.Combine(Root, "content"), Path.Combine(Root, "out"), stages: ContentBuild.Stages.Ui) { UiPackages = packages.Length > 0 ? packages : null }.Run();

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed class MalformedLayoutBuildTests : LayoutBuildFixture
{
    [Fact]
    public void A_malformed_layout_fails_the_build_with_its_file_and_line()
    {
        // The bad value stands on the third line of the text, which is the line the message must
        // name.
        File.WriteAllText(Ui("Broken.layout"), "component Broken size=100,100\n  graph g size=10,10\n  text t text=hi fontsize=big\n");
        var problems = BuildUi();
        Assert.Contains(problems, p => p.StartsWith("content/ui/04_Game/Broken.layout, line 3:") && p.Contains("'fontsize' must be a number, not 'big'"));
        Assert.False(File.Exists(Path.Combine(Root, "out", "04desc_bundle.rpack")));
    }
}

public sealed class WindowContractBuildTests : LayoutBuildFixture
{
    [Fact]
    public void A_layout_that_lacks_what_its_window_uses_fails_the_build_naming_it()
    {
        // Level selection with its "rabbit" controller and its start button renamed (consistently, so the
        // layout itself is sound): only the window's code would notice.
        string text = File.ReadAllText(Ui("LevelSelectWin.layout"))
            .Replace("controller rabbit ", "controller bunny ").Replace("controller=rabbit ", "controller=bunny ").Replace(" n5 ", " n5x ");
        // The search texts above end in a space so that they match whole names: " n5 " leaves a
        // name such as "n50" alone.
        File.WriteAllText(Ui("LevelSelectWin.layout"), text);
        var problems = BuildUi();
        Assert.Contains("content/ui/04_Game/LevelSelectWin.layout: the window has no controller 'rabbit' (who takes part in the selected level)", problems);
        Assert.Contains("content/ui/04_Game/LevelSelectWin.layout: no direct child 'n5' (the start button)", problems);
    }
}

public sealed class LevelSceneBuildTests : LayoutBuildFixture
{
    [Fact]
    public void A_scene_missing_or_disagreeing_with_its_level_fails_the_build_naming_level_and_object()
    {
        string table = Path.Combine(Root, "content", "tables", "levelConfig.json");
        // Only the table changes, and the picture still draws Btn_Scissor. One edit therefore
        // gives two problems: step 1 finds no Btn_Scissors, and Btn_Scissor belongs to no step.
        File.WriteAllText(table, File.ReadAllText(table).Replace("\"Scissor;Woodpecker\"", "\"Scissors;Woodpecker\""));
        File.Delete(Path.Combine(Root, "content", "art", "01_Public", "level7.svg"));
        var problems = BuildUi("01_Public");
        Assert.Contains("content/art/01_Public/level7.svg: missing: level 7 (id 1007) has no scene to play", problems);
        Assert.Contains("content/art/01_Public/level1.svg (level 1): step 1 (trigger 'Scissors') has no object: give the object's group id=\"Btn_Scissors\" data-step=\"1\"", problems);
        Assert.Contains(problems, p => p.StartsWith("content/art/01_Public/level1.svg (level 1): the part 'Btn_Scissor' is no step of this level"));
        Assert.False(File.Exists(Path.Combine(Root, "out", "01desc_bundle.rpack")));
    }
}

public sealed class LevelWindowContractBuildTests : LayoutBuildFixture
{
    [Fact]
    public void A_level_window_layout_that_would_break_its_dialogue_fails_the_build_naming_each_fault()
    {
        // Five faults at once, each sound as a layout: the dialogue starting on "in" (its first line
        // would never come in), "mask1" taking taps after a dialogue (a tap would start it again), a
        // slow change of speaker, a missing transition, and dialogue text too small to read.
        string text = File.ReadAllText(Ui("LevelContentWin.layout"));
        string broken = text
            .Replace("controller character pages=in,out,away selected=away", "controller character pages=in,out,away selected=in")
            .Replace("away=1,0,false,false", "away=1,0,false,true")
            .Replace("in=22,598 out=-300,598 away=-300,598 tween=0.24", "in=22,598 out=-300,598 away=-300,598 tween=0.4")
            .Replace("  transition t8\n", "  transition t9\n")
            .Replace("text title xy=40,40 size=552,172 fontsize=30 color=#4A2E2A valign=middle linespacing=6 grow", "text title xy=40,40 size=552,172 fontsize=26");
        // Replace returns the text unchanged when nothing matches, so this stops the test if the
        // layout has moved away from all the search texts. If only one of them misses, its own
        // check below fails.
        Assert.NotEqual(text, broken);
        File.WriteAllText(Ui("LevelContentWin.layout"), broken);
        // Problems of other files are dropped first, so that the count at the end covers this
        // layout alone.
        var problems = BuildUi().Where(p => p.StartsWith("content/ui/04_Game/LevelContentWin.layout: ", StringComparison.Ordinal)).ToList();
        Assert.Contains(problems, p => p.Contains("'character' starts on page 0"));
        Assert.Contains(problems, p => p.Contains("'mask1' takes taps on page 2"));
        // The 0.8 s is twice the 0.4 s tween: one speaker goes out, then the next comes in.
        Assert.Contains(problems, p => p.Contains("a change of speaker takes 0.8 s"));
        Assert.Contains(problems, p => p.EndsWith("no transition 't8' (the window's animations)", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.EndsWith("'n44/title' is set in 26 design pixels, under the 30 that a line read at a glance needs", StringComparison.Ordinal));
        // An exact count shows that the five faults bring no further complaints about this layout.
        Assert.Equal(5, problems.Count);
    }
}
