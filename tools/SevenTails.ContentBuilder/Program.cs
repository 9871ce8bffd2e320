namespace SevenTails.ContentBuilder;

/// <summary>
/// Turns the authored sources under content/ into the files the game loads.
/// Usage: SevenTails.ContentBuilder --content DIR --out DIR [--force]
/// Exits 1 with messages that name the file (and line or row) of every fault found.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null, output = null;
        bool force = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--force": force = true; break;
                default:
                    Console.Error.WriteLine($"content builder: unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: SevenTails.ContentBuilder --content DIR --out DIR [--force]");
                    return 2;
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
        foreach (var p in problems) Console.Error.WriteLine($"error: {p}");
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"content builder: {problems.Count} problem(s); the content was not built");
            return 1;
        }
        Console.WriteLine($"content builder: {build.Built} built, {build.Skipped} unchanged -> {output}");
        return 0;
    }
}
