using Curbcut.Engine.Logging;
using Curbcut.Engine.Storage;
using Raylib_cs;

namespace Curbcut.Window;

/// <summary>Writes the current back buffer as a PNG at an exact path.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>
    /// Reads the frame and writes it to <paramref name="path"/> (directories created) as a stored file is written:
    /// through a temporary file of a fresh name beside it, so a reader never sees half a picture and a link planted
    /// in the screenshots folder is never followed. False, with the reason logged, on failure.
    /// </summary>
    public static bool Save(string path, Logger log)
    {
        byte[]? png = null;
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }
            if (data is not null)
            {
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        if (png is null || png.Length == 0)
        {
            log.Error($"Could not write the screenshot {path}.");
            return false;
        }
        try
        {
            StoreFile.Write(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }
}
