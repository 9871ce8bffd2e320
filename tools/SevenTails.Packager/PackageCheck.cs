/*
 * Opens a finished package and returns a list of problems, empty when it passes. Check picks a
 * reader by package kind, and both readers turn the archive into the same dictionary from full
 * path to Entry, so the later checks need not know whether it was a tar.gz or a zip. Shared checks
 * run first, then those of the one platform. Faults in the contents are gathered rather than
 * stopping at the first, while a missing or unreadable archive ends the check at once.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;

namespace SevenTails.Packager;

/// <summary>
/// Checks a finished archive the way a player's machine would meet it: the program (executable
/// where that matters), the built assets beside it, and the desktop's pieces: on Linux the desktop
/// entry, AppStream file and theme icons; on Windows the program's icon and version resource; on
/// macOS the bundle's Info.plist naming an executable and an icon that are there.
/// </summary>
public static class PackageCheck
{
    /// <summary>
    /// Read gives the file's whole contents, already in memory for a tar and unpacked on each call
    /// for a zip.
    /// </summary>
    sealed record Entry(string Name, bool Executable, Func<byte[]> Read);

    /// <summary>The most the Linux package may weigh, in bytes (25 MB, decimal: what a download page shows).</summary>
    public const long MaxLinuxBytes = 25_000_000;

    /// <summary>Assemblies that make the game's content and are never shipped, with what each is.</summary>
    static readonly (string File, string What)[] BuildOnly =
    [
        ("SevenTails.ContentBuilder.dll", "the content builder"),
        ("SevenTails.Toolkit.Authoring.dll", "the toolkit's package writer"),
    ];

    /// <summary>
    /// The version must be the one used to name the archive, because it is compared with what the
    /// package says of itself. Program.Main prints the returned problems and exits 1 if there are
    /// any.
    /// </summary>
    public static List<string> Check(Target target, string archive, string version)
    {
        var problems = new List<string>();
        if (!File.Exists(archive)) return [$"{archive}: missing"];
        Dictionary<string, Entry> entries;
        try { entries = target.Kind == PackageKind.Linux ? ReadTarGz(archive) : ReadZip(archive); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or FormatException)
        {
            return [$"{archive}: not a readable archive ({ex.Message})"];
        }
        string name = Path.GetFileName(archive);
        // Paths are matched whole and by exact case, so a file in the wrong folder counts as
        // missing.
        void Need(string path, string what)
        {
            if (!entries.ContainsKey(path)) problems.Add($"{name}: no {path} ({what})");
        }
        string dir = target.ProgramFolder;
        Need(dir + target.Program, "the program");
        // A missing program was already reported by Need, so the lookup keeps it from being
        // reported twice. Windows is left out because it does not go by Unix execute bits.
        if (entries.TryGetValue(dir + target.Program, out var program) && target.Kind != PackageKind.Windows && !program.Executable)
            problems.Add($"{name}: {dir}{target.Program} is not executable");
        foreach (string asset in Targets.RequiredAssets) Need(dir + asset, "built assets beside the program");
        Need(dir + "SevenTails.dll", "the game");
        Need(dir + "SevenTails.runtimeconfig.json", "the runtime's settings");
        // Matched by the end of the path, so a build tool is found in whatever folder it lies.
        foreach (var (tool, what) in BuildOnly)
            if (entries.Keys.Any(k => k.EndsWith(tool, StringComparison.Ordinal)))
                problems.Add($"{name}: {what} is a build tool and must not be shipped");

        switch (target.Kind)
        {
            case PackageKind.Linux:
                // This is the compressed size on disk. Exactly 25,000,000 bytes passes; 25,000,001
                // is reported.
                long bytes = new FileInfo(archive).Length;
                if (bytes > MaxLinuxBytes)
                    problems.Add($"{name}: {bytes:N0} bytes, over the {MaxLinuxBytes:N0} the Linux package may weigh");
                string share = dir + "share/";
                Need(dir + "install.sh", "the menu installer");
                Need(share + $"applications/{Targets.AppId}.desktop", "the desktop entry");
                Need(share + $"metainfo/{Targets.AppId}.metainfo.xml", "the AppStream file");
                foreach (int size in Layouts.ContentIconSizes) Need(share + $"icons/hicolor/{size}x{size}/apps/{Targets.AppId}.png", "a theme icon");
                if (entries.TryGetValue(share + $"applications/{Targets.AppId}.desktop", out var desktop))
                {
                    string text = System.Text.Encoding.UTF8.GetString(desktop.Read());
                    // Whole lines must match: "Exec=SevenTails %U" would not satisfy
                    // "Exec=SevenTails", nor would a line ending in a carriage return.
                    foreach (string line in new[] { $"Icon={Targets.AppId}", "StartupWMClass=SevenTails", "Exec=SevenTails" })
                        if (!text.Split('\n').Contains(line)) problems.Add($"{name}: the desktop entry lacks '{line}'");
                }
                if (entries.TryGetValue(share + $"metainfo/{Targets.AppId}.metainfo.xml", out var meta))
                {
                    // Only the first release element is looked at, so the current version has to
                    // be listed first. No release, or one without a version, yields null and is
                    // reported.
                    var release = XDocument.Parse(System.Text.Encoding.UTF8.GetString(meta.Read())).Descendants("release").FirstOrDefault();
                    if (release?.Attribute("version")?.Value != version) problems.Add($"{name}: the AppStream file's release is not {version}");
                }
                break;
            case PackageKind.Windows:
                if (entries.TryGetValue(dir + target.Program, out var exe))
                {
                    try
                    {
                        var res = PeResources.Read(exe.Read());
                        if (!res.HasIcon) problems.Add($"{name}: {target.Program} carries no icon");
                        // A prefix is enough, so "1.2.0+abc" passes for version 1.2.0. An absent
                        // version resource gives null and is reported.
                        if (res.ProductVersion is not { } pv || !pv.StartsWith(version, StringComparison.Ordinal))
                            problems.Add($"{name}: {target.Program}'s version resource says '{res.ProductVersion}', not {version}");
                        if (res.ProductName != "SevenTails") problems.Add($"{name}: {target.Program}'s product name is '{res.ProductName}'");
                    }
                    catch (BadImageFormatException ex) { problems.Add($"{name}: {target.Program} is not a Windows program ({ex.Message})"); }
                }
                break;
            case PackageKind.MacApp:
                string contents = "SevenTails.app/Contents/";
                Need(contents + "Info.plist", "the bundle's Info.plist");
                if (entries.TryGetValue(contents + "Info.plist", out var plist))
                {
                    var values = PlistStrings(plist.Read());
                    // The plist holds a bare file name: "SevenTails" is looked up as
                    // SevenTails.app/Contents/MacOS/SevenTails.
                    if (values.GetValueOrDefault("CFBundleExecutable") is not { } exec || !entries.ContainsKey(contents + "MacOS/" + exec))
                        problems.Add($"{name}: Info.plist names no executable that is in Contents/MacOS");
                    // The icon's name is used as written, so the plist must give it with its
                    // extension.
                    if (values.GetValueOrDefault("CFBundleIconFile") is not { } icon || !entries.ContainsKey(contents + "Resources/" + icon))
                        problems.Add($"{name}: Info.plist names no icon that is in Contents/Resources");
                    if (values.GetValueOrDefault("CFBundleShortVersionString") != version)
                        problems.Add($"{name}: Info.plist's version is not {version}");
                    if (values.GetValueOrDefault("CFBundleIdentifier") != Targets.AppId)
                        problems.Add($"{name}: Info.plist's identifier is not {Targets.AppId}");
                }
                break;
        }
        return problems;
    }

    /// <summary>The string values of a property list's top dictionary, by key.</summary>
    internal static Dictionary<string, string> PlistStrings(byte[] xml)
    {
        var dict = XDocument.Parse(System.Text.Encoding.UTF8.GetString(xml)).Root?.Element("dict");
        var values = new Dictionary<string, string>();
        if (dict is null) return values;
        var items = dict.Elements().ToList();
        // Steps by one, not two, and takes only a key directly followed by a string. For key A,
        // true, key B, string x, the pairs at 0 and 1 are passed over and the pair at 2 stores B =
        // x. A repeated key keeps its last value.
        for (int i = 0; i + 1 < items.Count; i++)
            if (items[i].Name == "key" && items[i + 1].Name == "string") values[items[i].Value] = items[i + 1].Value;
        return values;
    }

    static Dictionary<string, Entry> ReadTarGz(string archive)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry(copyData: true) is { } e)
        {
            // Folders and links are skipped, so a link bearing a required name still counts as
            // missing.
            if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            // The bytes are taken now because the gzip stream only runs forward and is closed on
            // return. An empty file may have no data stream and keeps its zero-length array.
            byte[] data = new byte[e.Length];
            if (e.DataStream is not null) e.DataStream.ReadExactly(data);
            entries[e.Name] = new Entry(e.Name, (e.Mode & UnixFileMode.UserExecute) != 0, () => data);
        }
        return entries;
    }

    static Dictionary<string, Entry> ReadZip(string archive)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var zip = ZipFile.OpenRead(archive);
        foreach (var e in zip.Entries)
        {
            // Zip marks a folder by a trailing slash.
            if (e.FullName.EndsWith('/')) continue;
            // The upper 16 bits hold the Unix mode when the zip's writer recorded one, and 0x1FF
            // keeps its nine permission bits. For 0x81ED0000 the shift and mask leave 0x1ED, octal
            // 755, which includes UserExecute. With no mode recorded the result is 0, not
            // executable.
            var mode = (UnixFileMode)((e.ExternalAttributes >> 16) & 0x1FF);
            // Unpacking waits until a check asks for the bytes, so the archive must still be open
            // after this method returns.
            entries[e.FullName] = new Entry(e.FullName, (mode & UnixFileMode.UserExecute) != 0, () =>
            {
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                return ms.ToArray();
            });
        }
        return entries;
    }
}
