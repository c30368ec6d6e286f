using Curbcut.Engine.Logging;
using Raylib_cs;

namespace Curbcut.Window;

/// <summary>Writes the current back buffer as a PNG at an exact path.</summary>
internal static class ScreenCapture
{
    /// <summary>
    /// Reads the frame and writes it to <paramref name="path"/> (directories created), through a temporary
    /// file in the same folder so a reader never sees half a picture. False, with the reason logged, on failure.
    /// </summary>
    public static bool Save(string path, Logger log)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
        // Raylib picks the format from the extension, so the temporary name ends in .png whatever the target's does.
        string temp = Path.Combine(Path.GetDirectoryName(full) ?? ".",
            $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp.png");
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, temp))
            {
                log.Error($"Could not write the screenshot {path}.");
                TryDelete(temp);
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        try
        {
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not write the screenshot {path}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do about a leftover temporary file.
        }
    }
}
