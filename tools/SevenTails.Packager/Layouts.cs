/*
 * Writes the files a desktop expects around a program that is already published on disk.
 * PackageBuild calls WriteLinux or WriteMacApp after the publish and before archiving, so what is
 * written here is packed too. The texts come from templates filled with the application id and,
 * for the metadata files, the version; they go to disk through Write, which creates folders and
 * sets line endings. PackageCheck looks in the archive for the same paths, keys and lines, so a
 * name changed here has to change there as well.
 */
using System.Globalization;
using System.Security;

namespace SevenTails.Packager;

/// <summary>What each desktop needs around the program: Linux's desktop entry, AppStream file and theme icons; macOS's app bundle.</summary>
public static class Layouts
{
    /// <summary>
    /// Goes unescaped into the desktop entry, where a value ends at the line break, so it has to
    /// stay on one line. The AppStream file escapes it for XML.
    /// </summary>
    const string Summary = "A narrative puzzle game: seven animal friends, one right spot to click";

    /// <summary>Adds share/ (desktop entry, metainfo, icons) and install.sh beside the published program.</summary>
    public static void WriteLinux(string dir, string icons, string version)
    {
        string share = Path.Combine(dir, "share");
        Write(Path.Combine(share, "applications", Targets.AppId + ".desktop"), DesktopEntry());
        Write(Path.Combine(share, "metainfo", Targets.AppId + ".metainfo.xml"), MetaInfo(version, DateTime.UtcNow));
        // PackageCheck walks the same list, so a size added to ContentIconSizes is also demanded
        // of the archive, and File.Copy throws if its png was not drawn. Size 48 copies
        // png/seventails-48.png into icons/hicolor/48x48/apps, renamed to the application id.
        foreach (int size in ContentIconSizes)
        {
            string to = Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", Targets.AppId + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(icons, "png", $"seventails-{size}.png"), to, overwrite: true);
        }
        string install = Path.Combine(dir, "install.sh");
        // The script spells the application id itself, while the files it copies are named from
        // Targets.AppId. The two have to stay equal, or install.sh finds neither the entry nor the
        // icons.
        Write(install, InstallScript);
        // A newly written text file has no execute bits, so they are added to the mode it has. On
        // Windows the call would throw; there Archives.Mode marks install.sh executable by its
        // name.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(install, File.GetUnixFileMode(install) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
    }

    /// <summary>The sizes the content builder draws for the icon theme.</summary>
    public static readonly int[] ContentIconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Contents/Info.plist and Contents/Resources/SevenTails.icns around the program in Contents/MacOS.</summary>
    public static void WriteMacApp(string app, string icons, string version)
    {
        string contents = Path.Combine(app, "Contents");
        // The plist names its executable and icon as bare file names, looked up in Contents/MacOS
        // and Contents/Resources, so the icon copied below has to keep the name given there.
        Write(Path.Combine(contents, "Info.plist"), InfoPlist(version));
        Directory.CreateDirectory(Path.Combine(contents, "Resources"));
        File.Copy(Path.Combine(icons, "SevenTails.icns"), Path.Combine(contents, "Resources", "SevenTails.icns"), overwrite: true);
    }

    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The templates carry the line endings of the source they were compiled from, possibly
        // CRLF. A carriage return in the #! line would stop install.sh from starting, and
        // PackageCheck, which splits the desktop entry at \n alone, would not find its lines.
        File.WriteAllText(path, text.ReplaceLineEndings("\n"));
    }

    /// <summary>Exec is the bare program name here; install.sh writes the installed path in.</summary>
    public static string DesktopEntry() => $"""
        [Desktop Entry]
        Type=Application
        Name=SevenTails
        GenericName=Puzzle game
        Comment={Summary}
        Exec=SevenTails
        Icon={Targets.AppId}
        Terminal=false
        Categories=Game;LogicGame;
        Keywords=puzzle;story;animals;point and click;
        StartupNotify=true
        StartupWMClass=SevenTails

        """;

    /// <summary>
    /// The date uses the invariant culture because yyyy follows the culture's calendar: under a
    /// Thai culture 2026 would come out as 2569. The closing quotes decide how much indentation is
    /// stripped, which puts the XML declaration at the very first character, where parsers require
    /// it.
    /// </summary>
    public static string MetaInfo(string version, DateTime date) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <component type="desktop-application">
          <id>{Targets.AppId}</id>
          <metadata_license>CC0-1.0</metadata_license>
          <project_license>LicenseRef-proprietary</project_license>
          <name>SevenTails</name>
          <summary>{SecurityElement.Escape(Summary)}</summary>
          <description>
            <p>Seven animal friends (a cat, a dog, a pig, a fox, a squirrel, an otter and a rabbit) go through a story of levels.
            Each opens with a dialogue, then shows a scene where every step is solved by clicking the one right spot.</p>
            <p>A wrong click costs stamina, and hints cost stamina too. A gallery remembers how each friend met their cartoonish, temporary end.
            In simplified Chinese, English and traditional Chinese.</p>
          </description>
          <launchable type="desktop-id">{Targets.AppId}.desktop</launchable>
          <provides>
            <binary>SevenTails</binary>
          </provides>
          <categories>
            <category>Game</category>
            <category>LogicGame</category>
          </categories>
          <supports>
            <control>pointing</control>
          </supports>
          <content_rating type="oars-1.1">
            <content_attribute id="violence-cartoon">mild</content_attribute>
          </content_rating>
          <releases>
            <release version="{SecurityElement.Escape(version)}" date="{date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}"/>
          </releases>
        </component>

        """;

    /// <summary>
    /// The version is escaped for XML, and PackageCheck gets the plain text back by parsing. Its
    /// PlistStrings pairs a key with the string element right after it, so no other element may
    /// come between the two.
    /// </summary>
    public static string InfoPlist(string version) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleName</key>
          <string>SevenTails</string>
          <key>CFBundleDisplayName</key>
          <string>SevenTails</string>
          <key>CFBundleIdentifier</key>
          <string>{Targets.AppId}</string>
          <key>CFBundleExecutable</key>
          <string>SevenTails</string>
          <key>CFBundleIconFile</key>
          <string>SevenTails.icns</string>
          <key>CFBundlePackageType</key>
          <string>APPL</string>
          <key>CFBundleInfoDictionaryVersion</key>
          <string>6.0</string>
          <key>CFBundleShortVersionString</key>
          <string>{SecurityElement.Escape(version)}</string>
          <key>CFBundleVersion</key>
          <string>{SecurityElement.Escape(version)}</string>
          <key>LSApplicationCategoryType</key>
          <string>public.app-category.puzzle-games</string>
          <key>LSMinimumSystemVersion</key>
          <string>14.0</string>
          <key>NSHighResolutionCapable</key>
          <true/>
        </dict>
        </plist>

        """;

    /// <summary>
    /// Puts the game into the player's menu (desktop entry, icons, AppStream file under
    /// ~/.local/share, or $XDG_DATA_HOME), pointing at the program where the archive was unpacked;
    /// "--remove" takes them out again. The game's saves are removed by the game itself.
    /// </summary>
    const string InstallScript = """
        #!/bin/sh
        # Adds SevenTails to your desktop's menu, pointing at this folder: ./install.sh
        # Takes it out of the menu again:                                  ./install.sh --remove
        # Your settings and progress are removed with: ./SevenTails --uninstall-data
        set -eu
        here="$(cd "$(dirname "$0")" && pwd)"
        data="${XDG_DATA_HOME:-$HOME/.local/share}"
        id=com.seventails.SevenTails
        if [ "${1:-}" = "--remove" ]; then
          rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
          for icon in "$data"/icons/hicolor/*/apps/"$id".png; do rm -f "$icon"; done
          echo "SevenTails is no longer in the menu. Delete $here to remove the game itself."
        else
          # The folder goes into the entry in quotes (spaces are fine); characters that a desktop
          # entry would read as its own are refused rather than written half-escaped.
          case "$here" in
            *[\"\`\$\\%]*) echo "Move this folder to a path without \" \` \$ \\ or % first: $here" >&2; exit 1 ;;
          esac
          mkdir -p "$data/applications" "$data/metainfo"
          { grep -v '^Exec=' "$here/share/applications/$id.desktop"; printf 'Exec="%s/SevenTails"\n' "$here"; } > "$data/applications/$id.desktop"
          cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
          for dir in "$here"/share/icons/hicolor/*/apps; do
            size="$(basename "$(dirname "$dir")")"
            mkdir -p "$data/icons/hicolor/$size/apps"
            cp "$dir/$id.png" "$data/icons/hicolor/$size/apps/"
          done
          command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
          command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
          echo "SevenTails is in the menu, started from $here/SevenTails."
        fi

        """;
}
