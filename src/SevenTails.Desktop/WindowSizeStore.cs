/*
 * Keeps one window size as text such as 1280x720, replaced through a temporary file on saving and
 * accepted on loading only when both sides parse and lie within 100 to 16384.
 */
using System.Globalization;

namespace SevenTails.Desktop;

/// <summary>Remembers the window's size between runs, in a small file of its own in the data folder.</summary>
sealed class WindowSizeStore(string dataFolder)
{
    string File => Path.Combine(dataFolder, "window.txt");

    /// <summary>
    /// The sizes count only when this returns true: "50x700" gives false yet leaves 50 and 700 in
    /// them.
    /// </summary>
    public bool TryLoad(out int width, out int height)
    {
        width = height = 0;
        try
        {
            if (!System.IO.File.Exists(File)) return false;
            var parts = System.IO.File.ReadAllText(File).Trim().Split('x');
            return parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height)
                && width is >= 100 and <= 16384 && height is >= 100 and <= 16384;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public void Save(int width, int height)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            // Written beside the target and then moved over it, so a write that fails partway
            // leaves the earlier window.txt as it was.
            string tmp = File + ".tmp";
            System.IO.File.WriteAllText(tmp, string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"));
            System.IO.File.Move(tmp, File, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
