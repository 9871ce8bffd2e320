using System.Globalization;
using SevenTails.Engine;

namespace SevenTails.Desktop;

/// <summary>
/// Remembers the window's size and place between runs, in a small file of its own in the data folder:
/// "WIDTHxHEIGHT+X+Y@DISPLAY" (a file of an older game holds the size alone, "WIDTHxHEIGHT").
/// </summary>
sealed class WindowSizeStore(string dataFolder)
{
    string File => Path.Combine(dataFolder, "window.txt");

    /// <summary>"16384x16384+X+Y@D" and a line end, with room to spare.</summary>
    const int MaxBytes = 64;

    /// <summary>Why the remembered size could not be read, for the log (null when it was, or when there was none).</summary>
    public string? Problem { get; private set; }

    public bool TryLoad(out int width, out int height) => TryLoad(out width, out height, out _);

    /// <summary>The size, and where the window was (null when the file has no place, or a nonsensical one).</summary>
    public bool TryLoad(out int width, out int height, out (int X, int Y, int Display)? place)
    {
        width = height = 0;
        place = null;
        var bytes = StoredFile.Read(File, MaxBytes, out string? problem);
        if (problem is not null) Problem = $"window: {File} {problem}; the window opens at its usual size";
        if (bytes is null) return false;
        string text = System.Text.Encoding.UTF8.GetString(bytes).Trim();
        string size = text, at = "";
        int plus = text.IndexOf('+');
        if (plus >= 0) { size = text[..plus]; at = text[(plus + 1)..]; }
        var parts = size.Split('x');
        bool ok = parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height)
            && width is >= 100 and <= 16384 && height is >= 100 and <= 16384;
        if (!ok) return false;
        var where = at.Split('+', '@');
        if (where.Length == 3
            && int.TryParse(where[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)
            && int.TryParse(where[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int y)
            && int.TryParse(where[2], NumberStyles.None, CultureInfo.InvariantCulture, out int display)
            && Math.Abs(x) <= 100_000 && Math.Abs(y) <= 100_000 && display < 64)
            place = (x, y, display);
        return true;
    }

    public void Save(int width, int height, (int X, int Y, int Display)? place = null)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            string tmp = File + ".tmp";
            string text = place is { } p
                ? string.Create(CultureInfo.InvariantCulture, $"{width}x{height}+{p.X}+{p.Y}@{p.Display}")
                : string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
            System.IO.File.WriteAllText(tmp, text);
            System.IO.File.Move(tmp, File, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
