using System.Globalization;
using SevenTails.Engine;

namespace SevenTails.Desktop;

/// <summary>Remembers the window's size between runs, in a small file of its own in the data folder.</summary>
sealed class WindowSizeStore(string dataFolder)
{
    string File => Path.Combine(dataFolder, "window.txt");

    /// <summary>"16384x16384" and a line end, with room to spare.</summary>
    const int MaxBytes = 64;

    /// <summary>Why the remembered size could not be read, for the log (null when it was, or when there was none).</summary>
    public string? Problem { get; private set; }

    public bool TryLoad(out int width, out int height)
    {
        width = height = 0;
        var bytes = StoredFile.Read(File, MaxBytes, out string? problem);
        if (problem is not null) Problem = $"window: {File} {problem}; the window opens at its usual size";
        if (bytes is null) return false;
        var parts = System.Text.Encoding.UTF8.GetString(bytes).Trim().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height)
            && width is >= 100 and <= 16384 && height is >= 100 and <= 16384;
    }

    public void Save(int width, int height)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            string tmp = File + ".tmp";
            System.IO.File.WriteAllText(tmp, string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"));
            System.IO.File.Move(tmp, File, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
