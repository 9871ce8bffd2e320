using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SevenTails.Desktop.Rendering;

/// <summary>Saves what the window shows: call after the frame is drawn and before it is presented.</summary>
public static class Screenshot
{
    /// <summary>
    /// Reads the back buffer and writes it as an opaque PNG, creating the folder. The file is written
    /// aside and renamed into place, so a reader never sees half an image.
    /// </summary>
    public static void SaveBackBuffer(GraphicsDevice device, string pngPath)
    {
        var pp = device.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        var pixels = new Color[width * height];
        device.GetBackBufferData(pixels);
        // The window shows the back buffer opaque, whatever alpha the blending left in it.
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;

        string path = Path.GetFullPath(pngPath);
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var image = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        image.SetData(pixels);
        string aside = path + ".part";
        using (var stream = File.Create(aside)) image.SaveAsPng(stream, width, height);
        File.Move(aside, path, overwrite: true);
    }
}
