namespace SevenTails.ContentBuilder;

/// <summary>
/// Turns the authored sources under content/ into the files the game loads.
/// Usage: SevenTails.ContentBuilder --content DIR --out DIR [--force]
///        SevenTails.ContentBuilder --content DIR --icons DIR [--force]   (the program's icons only)
/// Exits 1 with messages that name the file (and line or row) of every fault found.
/// SevenTails.ContentBuilder --render FILE.svg OUT.png [--content DIR] renders one picture as the
/// game will see it; a level scene is put together from its layers as it first shows, and also gets
/// OUT-solved&lt;k&gt;.png, the scene after step k, and OUT-areas.png with its buttons and the play area drawn on.
/// SevenTails.ContentBuilder --render FILE.score OUT.png draws a sound (its waveform and sonogram) and
/// writes OUT.wav beside it, mastered as the sound archive has it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null, output = null, render = null, renderTo = null, icons = null;
        bool force = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--icons" when i + 1 < args.Length: icons = args[++i]; break;
                case "--force": force = true; break;
                case "--render" when i + 2 < args.Length: render = args[++i]; renderTo = args[++i]; break;
                default:
                    Console.Error.WriteLine($"content builder: unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: SevenTails.ContentBuilder --content DIR --out DIR [--force]");
                    return 2;
            }
        }
        if (render is not null && render.EndsWith(".score", StringComparison.OrdinalIgnoreCase)) return RenderSound(render, renderTo!);
        if (render is not null) return Ui.ScenePreview.Render(render, renderTo!, content ?? FindContent(render));
        if (content is not null && icons is not null && output is null)
        {
            try
            {
                int built = Art.IconSet.Build(Path.GetFullPath(content), Path.GetFullPath(icons), force);
                Console.WriteLine($"content builder: icons {(built == 0 ? "unchanged" : "built")} -> {icons}");
                return 0;
            }
            catch (InvalidDataException ex)
            {
                Console.Error.WriteLine($"error: {ex.Message}");
                return 1;
            }
        }
        if (content is null || output is null)
        {
            Console.Error.WriteLine("usage: SevenTails.ContentBuilder --content DIR --out DIR [--force]");
            return 2;
        }
        var build = new ContentBuild(Path.GetFullPath(content), Path.GetFullPath(output), force);
        var problems = build.Run();
        foreach (var w in build.Warnings) Console.WriteLine($"content builder: note: {w}");
        foreach (var level in build.SoundLevels) Console.WriteLine($"content builder: {level}");
        foreach (var p in problems) Console.Error.WriteLine($"error: {p}");
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"content builder: {problems.Count} problem(s); the content was not built");
            return 1;
        }
        Console.WriteLine($"content builder: {build.Built} built, {build.Skipped} unchanged -> {output}");
        return 0;
    }

    /// <summary>A score's preview and its mastered WAVE file, so that a sound can be looked at and listened to.</summary>
    static int RenderSound(string score, string png)
    {
        try
        {
            Sound.SoundBuilder.RenderPreviewPng(score, png);
            var wav = Sound.SoundBuilder.RenderWav(score);
            File.WriteAllBytes(Path.ChangeExtension(png, ".wav"), wav);
            Console.WriteLine($"content builder: {Sound.Mastering.Read(Path.GetFileName(score), wav)} -> {png}");
            return 0;
        }
        catch (Sound.SoundSourceException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    /// <summary>The content folder a picture lies in (content/art/PACKAGE/FILE.svg).</summary>
    static string FindContent(string svg) => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(svg))!, "..", ".."));
}
