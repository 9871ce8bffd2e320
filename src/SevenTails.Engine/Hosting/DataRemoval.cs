namespace SevenTails.Engine.Hosting;

/// <summary>
/// What --uninstall-data does: removes everything the game stores in its data folder, and the folder
/// itself once it is empty: settings, logs, analytics records, crash reports. Only the game's own files go (the folder may have been given with
/// --data-dir and hold other things); anything else is named and left where it is.
/// </summary>
public static class DataRemoval
{
    /// <summary>Every file the game writes in its data folder, as patterns by folder ("" is the data folder itself).</summary>
    static readonly (string Folder, string[] Patterns)[] GameFiles =
    [
        ("", [SettingsStore.FileName, SettingsStore.FileName + ".*", "window.txt", "window.txt.*", CrashReport.FilePrefix + "*.txt", DataFolderLock.FileName]),
        ("logs", ["game*.log"]),
        ("analytics", ["events*.jsonl", "device-id", "device-id.*"]),
    ];

    /// <summary>Removes the game's files; returns 0 when the folder is gone or was never there, 1 when something was left.</summary>
    public static int Run(string dataFolder, TextWriter output)
    {
        dataFolder = Path.GetFullPath(dataFolder);
        if (!Directory.Exists(dataFolder))
        {
            output.WriteLine($"Nothing to remove: {dataFolder} does not exist.");
            return 0;
        }
        // A game still running on the folder would go on writing into it.
        var held = DataFolderLock.TryTake(dataFolder, out bool inUse, out _);
        held?.Dispose();
        if (inUse)
        {
            output.WriteLine($"SevenTails is running with {dataFolder}; close it first. Nothing was removed.");
            return 1;
        }
        int removed = 0;
        var failed = new List<string>();
        void Remove(string file)
        {
            try { File.Delete(file); removed++; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { failed.Add($"{file} ({ex.Message})"); }
        }
        foreach (var (folder, patterns) in GameFiles)
        {
            string dir = Path.Combine(dataFolder, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (string pattern in patterns)
                foreach (string file in Directory.EnumerateFiles(dir, pattern)) Remove(file);
            if (folder.Length > 0) TryRemoveEmpty(dir);
        }
        bool gone = TryRemoveEmpty(dataFolder);
        output.WriteLine($"Removed {removed} file(s) of SevenTails from {dataFolder}.");
        foreach (string f in failed) output.WriteLine($"Could not remove {f}.");
        if (gone) return failed.Count == 0 ? 0 : 1;
        output.WriteLine($"{dataFolder} still holds things that are not the game's, left in place:");
        foreach (string entry in Directory.EnumerateFileSystemEntries(dataFolder).Order(StringComparer.Ordinal).Take(20))
            output.WriteLine("  " + Path.GetFileName(entry));
        return 1;
    }

    static bool TryRemoveEmpty(string folder)
    {
        try
        {
            if (Directory.EnumerateFileSystemEntries(folder).Any()) return false;
            Directory.Delete(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }
}
