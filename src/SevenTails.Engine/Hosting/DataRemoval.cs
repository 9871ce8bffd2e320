using System.Text.RegularExpressions;

namespace SevenTails.Engine.Hosting;

/// <summary>
/// What --uninstall-data does: removes everything the game stores in its data folder, and the folder
/// itself once it is empty: settings, logs, analytics records, crash reports. Only the game's own files
/// go, by their exact names (the folder may have been given with --data-dir and hold other things);
/// anything else is named and left where it is. A symbolic link is never followed: a link of the game's
/// name (the logs folder made a link to somewhere else, say) is removed as a link, and what it points
/// to stays as it was.
/// </summary>
public static partial class DataRemoval
{
    /// <summary>Every file the game writes in its data folder, by folder ("" is the data folder itself).</summary>
    static readonly (string Folder, Regex Names)[] GameFiles =
    [
        ("", DataFolderFiles()),
        ("logs", LogFiles()),
        // Before its parent, which goes once it is empty.
        ("analytics/play", PlayEventFiles()),
        ("analytics", AnalyticsFiles()),
    ];

    // settings.json, the file written beside it, and the copies kept aside (settings.json.damaged-20260101-120000-2);
    // window.txt and its file beside; crash-20260101-120000.txt; the lock.
    [GeneratedRegex(@"^(settings\.json(\.tmp|\.(damaged|newer)-\d{8}-\d{6}(-\d+)?)?|window\.txt(\.tmp)?|crash-\d{8}-\d{6}(-\d+)?\.txt|instance\.lock)$", RegexOptions.CultureInvariant)]
    private static partial Regex DataFolderFiles();

    // game.log and the rotated game.1.log, game.2.log...
    [GeneratedRegex(@"^game(\.\d+)?\.log$", RegexOptions.CultureInvariant)]
    private static partial Regex LogFiles();

    // events.jsonl and the rotated events.1.jsonl...; device-id and the file written beside it.
    [GeneratedRegex(@"^(events(\.\d+)?\.jsonl|device-id(\.new)?)$", RegexOptions.CultureInvariant)]
    private static partial Regex AnalyticsFiles();

    // The play events waiting to be sent (00000001.jsonl...) and the upload's cursor with the file written beside it.
    [GeneratedRegex(@"^(\d{8}\.jsonl|upload-cursor(\.new)?)$", RegexOptions.CultureInvariant)]
    private static partial Regex PlayEventFiles();

    static bool IsLink(FileSystemInfo entry) => entry.LinkTarget is not null;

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
        void Remove(FileSystemInfo entry)
        {
            // A link goes as a link: both calls remove the name of a link and never what it names.
            try
            {
                if ((entry.Attributes & FileAttributes.Directory) != 0) Directory.Delete(entry.FullName);
                else File.Delete(entry.FullName);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { failed.Add($"{entry.FullName} ({ex.Message})"); }
        }
        foreach (var (folder, names) in GameFiles)
        {
            var dir = new DirectoryInfo(Path.Combine(dataFolder, folder));
            if (folder.Length > 0)
            {
                var entry = Entry(dir.FullName);
                if (entry is null) continue;
                if (IsLink(entry)) { Remove(entry); continue; } // the folder made a link: the link goes, nothing through it
                if (entry is not DirectoryInfo) continue;       // a file where the folder should be is not the game's
            }
            foreach (var entry in dir.EnumerateFileSystemInfos())
                if (names.IsMatch(entry.Name) && (entry is FileInfo || IsLink(entry))) Remove(entry);
            if (folder.Length > 0) TryRemoveEmpty(dir.FullName);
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

    /// <summary>What a path names itself (a link as a link, whatever it points to), or null when nothing is there.</summary>
    static FileSystemInfo? Entry(string path)
    {
        var file = new FileInfo(path);
        if (file.LinkTarget is not null) return file;
        if (Directory.Exists(path)) return new DirectoryInfo(path);
        return file.Exists ? file : null;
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
