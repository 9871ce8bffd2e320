namespace SevenTails.Packager;

public enum PackageKind { Linux, Windows, MacApp }

/// <summary>One package: the runtime it is published for, its shape and its archive.</summary>
public sealed record Target(string Rid, PackageKind Kind)
{
    public string ArchiveName(string version) => $"SevenTails-{version}-{Rid}.{(Kind == PackageKind.Linux ? "tar.gz" : "zip")}";

    /// <summary>The program file inside the published folder.</summary>
    public string Program => Kind == PackageKind.Windows ? "SevenTails.exe" : "SevenTails";

    /// <summary>The folder the published files go to, inside the archive.</summary>
    public string ProgramFolder => Kind == PackageKind.MacApp ? "SevenTails.app/Contents/MacOS/" : "SevenTails/";
}

public static class Targets
{
    public static readonly IReadOnlyList<Target> All =
    [
        new("linux-x64", PackageKind.Linux),
        new("win-x64", PackageKind.Windows),
        new("osx-arm64", PackageKind.MacApp),
        new("osx-x64", PackageKind.MacApp),
    ];

    /// <summary>The desktop's id of the game (desktop entry, AppStream, icon, macOS bundle).</summary>
    public const string AppId = "com.seventails.SevenTails";

    /// <summary>Files any package's program folder must hold for the game to start and show its screens.</summary>
    public static readonly string[] RequiredAssets =
    [
        "assets/01desc_bundle.rpack", "assets/01res_bundle.rpack", "assets/04desc_bundle.rpack", "assets/04res_bundle.rpack",
        "assets/sound.rpack", "assets/DataConfig/levelConfig.json", "assets/fonts/fonts.json", "assets/logo/logo.png", "assets/config/game.json",
    ];
}
