using System.Diagnostics;
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>Fonts for the drawing tests: the game's own font from the content folder, and one from the system.</summary>
static class TestFonts
{
    public const string GameFont = "game";
    public const string SystemFont = "system";

    static readonly GameRuntime Runtime = new(new RuntimeOptions { LogToConsole = false });

    /// <summary>The font, or the test is skipped saying why there is none.</summary>
    public static FontFace Require(string which)
    {
        string? path = which == GameFont ? GameFontFile() : SystemFontFile();
        Skip.If(path is null, which == GameFont
            ? "the game's font is not in content/font"
            : "no system font found (install fonts-dejavu-core)");
        var face = Runtime.Fonts.RegisterFile(which, path!);
        Assert.True(face is not null, $"font {path} could not be read");
        return face!;
    }

    static string? GameFontFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "content", "font");
            if (!Directory.Exists(folder)) continue;
            // The simplified-Chinese face: the game's default, with Latin letters and CJK characters.
            string file = Path.Combine(folder, "NotoSansSC-Medium-Subset.otf");
            return File.Exists(file) ? file : null;
        }
        return null;
    }

    static string? SystemFontFile()
    {
        try
        {
            using var fcMatch = Process.Start(new ProcessStartInfo("fc-match", "-f %{file} sans") { RedirectStandardOutput = true, RedirectStandardError = true });
            string file = fcMatch!.StandardOutput.ReadToEnd().Trim();
            fcMatch.WaitForExit();
            if (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file)) return file;
        }
        catch (System.ComponentModel.Win32Exception) { /* no fontconfig: look in the usual folder */ }
        return Directory.Exists("/usr/share/fonts")
            ? Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).FirstOrDefault()
            : null;
    }
}
