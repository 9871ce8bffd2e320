using SevenTails.Engine.Hosting;
using Xunit;

namespace SevenTails.Packager.Tests;

/// <summary>
/// Small packages laid out and packed by the packager's own code, with stand-in program files, then
/// broken one way at a time: the check must name each fault.
/// </summary>
public class PackageCheckTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each instance a folder of its own, and xUnit makes a new instance
    /// for each test case, so cases do not see one another's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "seventails-pack-" + Guid.NewGuid().ToString("N"));
    readonly string _icons;
    const string Version = "1.2.3";

    public PackageCheckTests()
    {
        // The icons are written here because both layout writers take this folder as their source.
        _icons = Path.Combine(_dir, "icons");
        Directory.CreateDirectory(Path.Combine(_icons, "png"));
        foreach (int size in Layouts.ContentIconSizes) File.WriteAllBytes(Path.Combine(_icons, "png", $"seventails-{size}.png"), [1]);
        File.WriteAllBytes(Path.Combine(_icons, "SevenTails.icns"), [1]);
    }

    public void Dispose() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    /// <summary>Stages a package of this kind, lets the test break it, packs it and returns the check's findings.</summary>
    List<string> Pack(Target target, Action<string>? breakIt = null)
    {
        string root = Path.Combine(_dir, target.Rid);
        string program = Path.Combine(root, target.ProgramFolder);
        Directory.CreateDirectory(program);
        foreach (string file in Targets.RequiredAssets.Append(target.Program).Append("SevenTails.dll").Append("SevenTails.runtimeconfig.json"))
        {
            // Asset names may contain subfolders, so the parent folder is made for each file
            // before writing.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(program, file))!);
            File.WriteAllText(Path.Combine(program, file), "x");
        }
        if (target.Kind == PackageKind.Linux) Layouts.WriteLinux(Path.Combine(root, "SevenTails"), _icons, Version);
        if (target.Kind == PackageKind.MacApp) Layouts.WriteMacApp(Path.Combine(root, "SevenTails.app"), _icons, Version);
        // The fault goes in after the layout files are written, so it can change them, and before
        // archiving, so the check meets it inside the archive. Paths are relative to root, which
        // is the parent of the program's top folder.
        breakIt?.Invoke(root);
        string archive = Path.Combine(_dir, target.ArchiveName(Version));
        if (target.Kind == PackageKind.Linux) Archives.WriteTarGz(root, archive);
        else Archives.WriteZip(root, archive);
        return PackageCheck.Check(target, archive, Version);
    }

    static Target Linux => Targets.All.Single(t => t.Rid == "linux-x64");
    static Target Mac => Targets.All.Single(t => t.Rid == "osx-arm64");

    [Fact]
    public void A_whole_package_passes_and_its_program_stays_executable_through_the_archive()
    {
        Assert.Empty(Pack(Linux));
        Assert.Empty(Pack(Mac));
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        { "linux-x64", "SevenTails/assets/sound.rpack", "no SevenTails/assets/sound.rpack" },
        { "linux-x64", "SevenTails/share/icons/hicolor/48x48/apps/com.seventails.SevenTails.png", "a theme icon" },
        { "linux-x64", "edit SevenTails/share/applications/com.seventails.SevenTails.desktop StartupWMClass=SevenTails", "lacks 'StartupWMClass=SevenTails'" },
        { "linux-x64", "edit SevenTails/share/metainfo/com.seventails.SevenTails.metainfo.xml version=\"1.2.3\"", "release is not 1.2.3" },
        { "linux-x64", "grow SevenTails/assets/sound.rpack", "over the 25,000,000 the Linux package may weigh" },
        { "osx-arm64", "SevenTails.app/Contents/Resources/SevenTails.icns", "names no icon" },
        { "osx-arm64", "edit SevenTails.app/Contents/Info.plist <string>SevenTails</string>", "names no executable" },
        { "osx-arm64", "add SevenTails.app/Contents/MacOS/SevenTails.ContentBuilder.dll", "the content builder is a build tool and must not be shipped" },
        { "linux-x64", "add SevenTails/SevenTails.Toolkit.Authoring.dll", "the toolkit's package writer is a build tool and must not be shipped" },
    };

    /// <summary>FAULT is a file to delete, "edit FILE TEXT" (cut TEXT out), "add FILE" or "grow FILE" (to more than the package may weigh, of bytes that do not compress).</summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_of_a_package_is_named(string rid, string fault, string message)
    {
        var problems = Pack(Targets.All.Single(t => t.Rid == rid), root =>
        {
            var parts = fault.Split(' ', 3);
            string file = Path.Combine(root, parts.Length == 1 ? parts[0] : parts[1]);
            switch (parts[0])
            {
                case "edit": File.WriteAllText(file, File.ReadAllText(file).Replace(parts[2], "")); break;
                case "add": File.WriteAllText(file, "x"); break;
                case "grow":
                    var noise = new byte[PackageCheck.MaxLinuxBytes + 1];
                    new Random(7).NextBytes(noise);
                    File.WriteAllBytes(file, noise);
                    break;
                default: File.Delete(file); break;
            }
        });
        Assert.Contains(problems, p => p.Contains(message));
    }

    [Fact]
    public void The_version_resource_of_a_built_assembly_is_read_and_a_missing_icon_is_noticed()
    {
        // The test assembly serves as the sample: it carries the product name and version but no
        // icon, so one read covers both halves of the test.
        var res = PeResources.Read(File.ReadAllBytes(typeof(PackageCheckTests).Assembly.Location));
        Assert.Equal(GameVersion.Full, res.ProductVersion);
        Assert.Equal("SevenTails", res.ProductName);
        Assert.False(res.HasIcon);
    }
}
