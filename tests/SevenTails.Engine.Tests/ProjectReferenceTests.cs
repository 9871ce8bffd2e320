using System.Xml.Linq;
using Xunit;

namespace SevenTails.Engine.Tests;

/// <summary>
/// The layers as the project files draw them: each program project under src/ and tools/ may
/// reference only the projects its row allows, so a shortcut across layers fails the day it is made.
/// A new project needs a row.
/// </summary>
public class ProjectReferenceTests
{
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["SevenTails.Engine"] = [],
        ["SevenTails.Toolkit"] = ["SevenTails.Engine"],
        // What makes packages (the writer, test files): the builder, the tests and the bench only, never shipped.
        ["SevenTails.Toolkit.Authoring"] = ["SevenTails.Engine", "SevenTails.Toolkit"],
        ["SevenTails.Platform"] = ["SevenTails.Engine", "SevenTails.Toolkit"],
        // The desktop stand-ins: only the executable (and the tests) may reference them.
        ["SevenTails.Platform.Desktop"] = ["SevenTails.Engine", "SevenTails.Toolkit", "SevenTails.Platform"],
        ["SevenTails.Game"] = ["SevenTails.Engine", "SevenTails.Toolkit", "SevenTails.Platform"],
        // The host sees the game through its setup, never the toolkit.
        ["SevenTails.Desktop"] = ["SevenTails.Engine", "SevenTails.Game", "SevenTails.Platform.Desktop"],
        ["SevenTails.Backend"] = [],
        ["SevenTails.ContentBuilder"] = ["SevenTails.Engine", "SevenTails.Toolkit", "SevenTails.Toolkit.Authoring", "SevenTails.Game"],
        ["SevenTails.Packager"] = ["SevenTails.Engine"],
        ["SevenTails.Soak"] = ["SevenTails.Game"],
    };

    [Fact]
    public void Every_project_references_only_what_its_layer_allows()
    {
        var projects = ReadProjects(RepoRoot());
        Assert.Contains(projects, p => p.Name == "SevenTails.Game" && p.References.Contains("SevenTails.Engine")); // the project files were read
        var offences = Offences(projects);
        Assert.True(offences.Count == 0, string.Join(Environment.NewLine, offences));
    }

    [Theory]
    [InlineData("SevenTails.Game", "SevenTails.Platform.Desktop", "SevenTails.Game -> SevenTails.Platform.Desktop is not allowed")]
    [InlineData("SevenTails.Engine", "SevenTails.Toolkit", "SevenTails.Engine -> SevenTails.Toolkit is not allowed")]
    [InlineData("SevenTails.Desktop", "SevenTails.Toolkit", "SevenTails.Desktop -> SevenTails.Toolkit is not allowed")]
    [InlineData("SevenTails.Extras", null, "SevenTails.Extras has no row")]
    public void A_reference_across_the_layers_is_named(string name, string? reference, string expected)
    {
        var projects = ReadProjects(RepoRoot());
        var file = $"src/{name}/{name}.csproj";
        var known = projects.FindIndex(p => p.Name == name);
        var references = (known >= 0 ? projects[known].References : []).Concat(reference is null ? [] : [reference]).ToList();
        if (known >= 0) projects[known] = projects[known] with { References = references };
        else projects.Add(new Project(name, file, references));
        var offence = Assert.Single(Offences(projects));
        Assert.Contains(expected, offence);
        Assert.Contains(file, offence);
    }

    sealed record Project(string Name, string File, IReadOnlyList<string> References);

    static List<string> Offences(IEnumerable<Project> projects)
    {
        var offences = new List<string>();
        foreach (var p in projects)
        {
            if (!Allowed.TryGetValue(p.Name, out var allowed))
            {
                offences.Add($"{p.Name} has no row in the table of layers ({p.File})");
                continue;
            }
            foreach (var r in p.References)
                if (!allowed.Contains(r))
                    offences.Add($"{p.Name} -> {r} is not allowed ({p.File}); {p.Name} may reference {(allowed.Length == 0 ? "nothing" : string.Join(", ", allowed))}");
        }
        return offences;
    }

    /// <summary>The projects under src/ and tools/ with the projects each references by name.</summary>
    static List<Project> ReadProjects(string root)
    {
        var projects = new List<Project>();
        foreach (string folder in new[] { "src", "tools" })
            foreach (string file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.csproj", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.Contains("/bin/") || relative.Contains("/obj/")) continue;
                var references = XDocument.Load(file).Descendants()
                    .Where(e => e.Name.LocalName == "ProjectReference")
                    .Select(e => Path.GetFileNameWithoutExtension(((string?)e.Attribute("Include") ?? "").Replace('\\', '/')))
                    .ToList();
                projects.Add(new Project(Path.GetFileNameWithoutExtension(file), relative, references));
            }
        return projects;
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SevenTails.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no SevenTails.sln above {AppContext.BaseDirectory}");
    }
}
