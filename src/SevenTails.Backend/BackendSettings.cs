namespace SevenTails.Backend;

/// <summary>
/// The service's settings, from appsettings.json beside it, the environment (Insights__Token=...) or
/// the command line (--Insights:Token=...). Nothing secret has a default.
/// </summary>
public sealed class BackendSettings
{
    /// <summary>The folder of the embedded store; by default the user's data folder.</summary>
    public string DataDir { get; init; } = "";
    /// <summary>A PostgreSQL connection string ("ConnectionStrings:Events"): set, the events go there instead.</summary>
    public string? Postgres { get; init; }
    /// <summary>The insights page's token; none set, the page is off.</summary>
    public string? InsightsToken { get; init; }
    /// <summary>The folder of the scene pictures (level1.png ...) the heat maps are drawn over.</summary>
    public string ScenesDir { get; init; } = "";
    /// <summary>Batches one device may send a minute.</summary>
    public int BatchesPerDevicePerMinute { get; init; } = 120;

    public static BackendSettings From(IConfiguration config)
    {
        string dataDir = config["DataDir"] is { Length: > 0 } d ? d : DefaultDataDir();
        return new BackendSettings
        {
            DataDir = dataDir,
            Postgres = config.GetConnectionString("Events") is { Length: > 0 } cs ? cs : null,
            InsightsToken = config["Insights:Token"] is { Length: > 0 } t ? t : null,
            ScenesDir = config["Insights:Scenes"] is { Length: > 0 } s ? s : Path.Combine(AppContext.BaseDirectory, "assets", "scenes"),
            BatchesPerDevicePerMinute = int.TryParse(config["Events:BatchesPerDevicePerMinute"], out int n) && n > 0 ? n : 120,
        };
    }

    static string DefaultDataDir()
    {
        string root = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x
            ? x : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(root, "SevenTails.Backend");
    }
}
