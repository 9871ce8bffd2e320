/*
 * Drives the whole packaging run through child dotnet processes and then archives the result. Run
 * clears the stage folder, fills its shared assets and icons, and adjusts those assets before any
 * target is published, because each publish takes them in. Every target then gets its own folder
 * under the stage, and all that lies in that folder ends up in its archive. Archives walks the
 * folder once per archive and gives tar and zip the same names, order and permission bits. A
 * failing child process throws, which ends the run with the remaining targets unbuilt.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace SevenTails.Packager;

/// <summary>
/// Builds the packages: the content and the icons once, then for each runtime a self-contained,
/// trimmed `dotnet publish` with those assets beside the program, laid out the way that desktop
/// expects and packed into one archive in the output folder.
/// </summary>
public sealed class PackageBuild(string repo, string output, string? backendUrl = null)
{
    /// <summary>
    /// Pass absolute paths for repo and output: child processes start in repo, while the file calls
    /// here resolve relative paths against this process's own working directory.
    /// </summary>
    readonly string _stage = Path.Combine(output, "stage");
    readonly string _version = Engine.Hosting.GameVersion.Current;

    public void Run(IEnumerable<Target> targets)
    {
        var clock = Stopwatch.StartNew();
        if (Directory.Exists(_stage)) Directory.Delete(_stage, true);
        Directory.CreateDirectory(_stage);
        string assets = Path.Combine(_stage, "assets"), icons = Path.Combine(_stage, "icons");
        // The builder is compiled first because the next two calls run its dll directly. That path
        // contains the target framework, so it has to change together with the builder's project.
        Dotnet("build", Path.Combine(repo, "tools/SevenTails.ContentBuilder"), "-c", "Release", "-nologo", "-v", "q", "-clp:NoSummary");
        string builder = Path.Combine(repo, "tools/SevenTails.ContentBuilder/bin/Release/net10.0/SevenTails.ContentBuilder.dll");
        Dotnet(builder, "--content", Path.Combine(repo, "content"), "--out", assets);
        Dotnet(builder, "--content", Path.Combine(repo, "content"), "--icons", icons);
        File.Delete(Path.Combine(assets, ".content-stamps.json"));
        // This edits the staged copy of game.json, so it must come after the content build and
        // before the first publish; the source content keeps its own addresses.
        if (backendUrl is not null) BackendAddress.Write(Path.Combine(assets, "config", "game.json"), backendUrl);
        // The scene pictures of the studio's insights page are not the players'.
        if (Directory.Exists(Path.Combine(assets, "scenes"))) Directory.Delete(Path.Combine(assets, "scenes"), true);

        foreach (var target in targets)
        {
            var step = Stopwatch.StartNew();
            // root is the top level of the archive, and ProgramFolder decides how deep below it
            // the program sits.
            string root = Path.Combine(_stage, target.Rid);
            string programDir = Path.Combine(root, target.ProgramFolder);
            Dotnet("publish", Path.Combine(repo, "src/SevenTails.Desktop/SevenTails.Desktop.csproj"), "-c", "Release", "-r", target.Rid,
                "-p:SkipGameContent=true", $"-p:GameAssetsForPublish={assets}{Path.DirectorySeparatorChar}", "-o", programDir, "-nologo", "-v", "q", "-clp:NoSummary");
            // The desktop's extra files are written after the publish and before the archive, so
            // that they are packed with the program.
            switch (target.Kind)
            {
                case PackageKind.Linux: Layouts.WriteLinux(Path.Combine(root, "SevenTails"), icons, _version); break;
                case PackageKind.MacApp: Layouts.WriteMacApp(Path.Combine(root, "SevenTails.app"), icons, _version); break;
                case PackageKind.Windows: break; // icon and version resource are in SevenTails.exe itself
            }
            // Taken after the layout step, so the printed publish time includes it. With 40 s here
            // and 52 s at the end, the archive is reported as 12 s.
            double published = step.Elapsed.TotalSeconds;
            string archive = Path.Combine(output, target.ArchiveName(_version));
            // ZipFile.Open in Create mode throws when the file exists, so an archive from an
            // earlier run has to go first. A missing file is no error for File.Delete.
            File.Delete(archive);
            if (target.Kind == PackageKind.Linux) Archives.WriteTarGz(root, archive);
            else Archives.WriteZip(root, archive);
            Console.WriteLine($"packager: {Path.GetFileName(archive)} made in {step.Elapsed.TotalSeconds:0} s (publish {published:0} s, archive {step.Elapsed.TotalSeconds - published:0} s)");
        }
        Console.WriteLine($"packager: done in {clock.Elapsed.TotalSeconds:0} s -> {output}");
    }

    /// <summary>
    /// Runs one dotnet command to its end, with its output going to this console. The first
    /// argument is either a dotnet verb or the path of a dll to run. Arguments go through
    /// ArgumentList, so paths with spaces need no quoting.
    /// </summary>
    void Dotnet(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = repo, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new PackagingException("cannot start dotnet");
        process.WaitForExit();
        if (process.ExitCode != 0) throw new PackagingException($"'dotnet {string.Join(' ', args)}' failed with exit code {process.ExitCode}");
    }
}

/// <summary>The two archive kinds, each keeping the program's executable bit.</summary>
public static class Archives
{
    /// <summary>Packs every folder and file under <paramref name="root"/> (not the root itself), in name order.</summary>
    public static void WriteTarGz(string root, string archive)
    {
        // The three are disposed in reverse order, which lets the tar and then the gzip stream
        // write their endings before the file closes.
        using var file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        foreach (var (path, name, isDir) in Walk(root))
        {
            if (isDir)
            {
                tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, name + "/") { Mode = Mode(path, true), ModificationTime = Directory.GetLastWriteTimeUtc(path) });
                continue;
            }
            using var data = File.OpenRead(path);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, name) { Mode = Mode(path, false), DataStream = data, ModificationTime = File.GetLastWriteTimeUtc(path) });
        }
    }

    /// <summary>
    /// Expects that the archive does not exist yet. It takes the same walk as the tar, so both
    /// kinds list their entries in the same order.
    /// </summary>
    public static void WriteZip(string root, string archive)
    {
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (path, name, isDir) in Walk(root))
        {
            // The trailing slash is what marks an entry as a folder in a zip. For the attributes
            // below, an executable file gives 0x8000 | 0x1ED (octal 755) = 0x81ED, shifted to
            // 0x81ED0000; a folder gives 0x41ED0000.
            var entry = zip.CreateEntry(isDir ? name + "/" : name, CompressionLevel.SmallestSize);
            // Unix permissions in the high half of the external attributes: macOS keeps the executable bit.
            entry.ExternalAttributes = ((int)Mode(path, isDir) | (isDir ? 0x4000 : 0x8000)) << 16;
            if (isDir) continue;
            // The time must be set before Open, since an entry being created refuses the change
            // once it is open for writing. Both streams close at the end of each pass, as a new
            // zip allows only one open entry at a time.
            entry.LastWriteTime = File.GetLastWriteTimeUtc(path);
            using var to = entry.Open();
            using var from = File.OpenRead(path);
            from.CopyTo(to);
        }
    }

    /// <summary>
    /// Reduces permissions to two cases, octal 644 for plain files and 755 for executables and
    /// folders, which need the execute bit to be entered. Other bits on disk are not carried over.
    /// The Windows test has to stand before GetUnixFileMode, which is not supported there.
    /// </summary>
    static UnixFileMode Mode(string path, bool isDir)
    {
        const UnixFileMode plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode exec = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        if (isDir) return plain | exec;
        // The program and the installer by name, so that an archive made on Windows is right too.
        bool executable = Path.GetFileName(path) is "SevenTails" or "install.sh"
            || (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0);
        return executable ? plain | exec : plain;
    }

    /// <summary>
    /// Yields each folder before its contents, and a folder's files before its subfolders. It reads
    /// the disk lazily while the archive is being written, so root must not change meanwhile, and
    /// the archive must lie outside it.
    /// </summary>
    static IEnumerable<(string Path, string Name, bool IsDir)> Walk(string root)
    {
        var stack = new Stack<string>();
        // Pushed in reverse so that the first name is popped first: for a and b, b is pushed, then
        // a, and a with all below it comes out before b. Ordinal sorting keeps the order
        // independent of the machine's culture.
        foreach (var d in Directory.GetDirectories(root).Order(StringComparer.Ordinal).Reverse()) stack.Push(d);
        foreach (var f in Directory.GetFiles(root).Order(StringComparer.Ordinal)) yield return (f, Rel(f), false);
        while (stack.Count > 0)
        {
            string dir = stack.Pop();
            yield return (dir, Rel(dir), true);
            foreach (var f in Directory.GetFiles(dir).Order(StringComparer.Ordinal)) yield return (f, Rel(f), false);
            foreach (var d in Directory.GetDirectories(dir).Order(StringComparer.Ordinal).Reverse()) stack.Push(d);
        }
        // Archive names use forward slashes on every system, so a Windows path app\data becomes
        // app/data.
        string Rel(string p) => Path.GetRelativePath(root, p).Replace('\\', '/');
    }
}
