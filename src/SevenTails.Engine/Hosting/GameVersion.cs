using System.Reflection;

namespace SevenTails.Engine.Hosting;

/// <summary>
/// The game's one version number. It is set once, as <c>SevenTailsVersion</c> in
/// Directory.Build.props, and every assembly of the game is stamped with it; the title screen, the
/// first line of the log, <c>--version</c>, the stored settings and the packages all read it here.
/// </summary>
public static class GameVersion
{
    /// <summary>The version players see, such as "0.1.0".</summary>
    public static string Current { get; } = Read(typeof(GameVersion).Assembly, withBuild: false);

    /// <summary>The version with the commit it was built from, when the build knew it ("0.1.0+3f2a…").</summary>
    public static string Full { get; } = Read(typeof(GameVersion).Assembly, withBuild: true);

    /// <summary>
    /// The day (UTC) this build was made, stamped by the build. No clock that tells the true time
    /// can be earlier; a build without the stamp takes the day the stamp was introduced.
    /// </summary>
    public static DateTimeOffset BuildDate { get; } = ReadBuildDate(typeof(GameVersion).Assembly);

    internal static DateTimeOffset ReadBuildDate(Assembly assembly)
    {
        string? stamp = assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "BuildDate")?.Value;
        return DateTimeOffset.TryParseExact(stamp, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var day)
            ? day
            : new DateTimeOffset(2027, 1, 2, 0, 0, 0, TimeSpan.Zero);
    }

    internal static string Read(Assembly assembly, bool withBuild)
    {
        string? info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(info)) info = assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = info.IndexOf('+');
        if (withBuild || plus < 0) return info;
        return info[..plus];
    }
}
