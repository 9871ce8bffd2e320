namespace SevenTails.Engine.Hosting;

/// <summary>Where the player's data lives when no --data-dir is given.</summary>
public static class DataFolders
{
    /// <summary>
    /// Linux: $XDG_DATA_HOME/SevenTails (~/.local/share/SevenTails); Windows: %LOCALAPPDATA%\SevenTails;
    /// macOS: ~/Library/Application Support/SevenTails.
    /// </summary>
    public static string Default()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "SevenTails");
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "SevenTails");
    }
}
