namespace SevenTails.Packager;

/// <summary>
/// Makes the players' packages into artifacts/ and checks what is inside them.
///   dotnet run --project tools/SevenTails.Packager                  every package
///   dotnet run --project tools/SevenTails.Packager -- --rid linux-x64  one (repeatable)
///   dotnet run --project tools/SevenTails.Packager -- --check       only check the archives already made
///   dotnet run --project tools/SevenTails.Packager -- --backend-url https://api.example.com
///                                     the studio's back end the packages ask for the time and send play events to
/// Exits 1 naming every fault found.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var rids = new List<string>();
        bool checkOnly = false;
        string? output = null;
        string? backend = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rid" when i + 1 < args.Length: rids.Add(args[++i]); break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--check": checkOnly = true; break;
                case "--backend-url" when i + 1 < args.Length: backend = args[++i]; break;
                default:
                    Console.Error.WriteLine($"packager: unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: SevenTails.Packager [--rid RID]... [--out DIR] [--check] [--backend-url URL]");
                    return 2;
            }
        }
        foreach (string rid in rids)
        {
            if (!Targets.All.Any(t => t.Rid == rid))
            {
                Console.Error.WriteLine($"packager: no package is made for '{rid}'; known: {string.Join(", ", Targets.All.Select(t => t.Rid))}");
                return 2;
            }
        }
        if (backend is not null && BackendAddress.Check(backend) is string wrong)
        {
            Console.Error.WriteLine($"packager: --backend-url {backend}: {wrong}");
            return 2;
        }
        var targets = rids.Count == 0 ? Targets.All : Targets.All.Where(t => rids.Contains(t.Rid)).ToList();
        string repo = Repository.Root();
        output = Path.GetFullPath(output ?? Path.Combine(repo, "artifacts"));
        try
        {
            if (!checkOnly) new PackageBuild(repo, output, backend?.TrimEnd('/')).Run(targets);
        }
        catch (PackagingException ex)
        {
            Console.Error.WriteLine($"packager: {ex.Message}");
            return 1;
        }
        var problems = new List<string>();
        foreach (var target in targets)
        {
            string archive = Path.Combine(output, target.ArchiveName(Engine.Hosting.GameVersion.Current));
            var found = PackageCheck.Check(target, archive, Engine.Hosting.GameVersion.Current);
            problems.AddRange(found);
            if (found.Count == 0) Console.WriteLine($"packager: {Path.GetFileName(archive)} checked ({new FileInfo(archive).Length / 1e6:0.0} MB)");
        }
        foreach (var p in problems) Console.Error.WriteLine($"error: {p}");
        return problems.Count == 0 ? 0 : 1;
    }
}

/// <summary>A fault that stops the packaging, with what went wrong.</summary>
public sealed class PackagingException(string message) : Exception(message);

static class Repository
{
    /// <summary>The clone this tool was started in (the folder holding SevenTails.sln).</summary>
    public static string Root()
    {
        foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "SevenTails.sln"))) return dir.FullName;
        throw new PackagingException("not inside a SevenTails clone (no SevenTails.sln above the current folder)");
    }
}
