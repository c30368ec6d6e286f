using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Curbcut.Window;

/// <summary>
/// A plain message in the window opened early, for a start that stops before the game does (another copy holds
/// the data folder). Drawn with the built-in font: the game's own fonts would read and write their cache in the
/// very folder this start must leave alone.
/// </summary>
internal static class EarlyMessage
{
    private static readonly TimeSpan s_longest = TimeSpan.FromSeconds(20);

    // Keys still held from the launch (Enter on a desktop icon) must not close the message at once.
    private static readonly TimeSpan s_deaf = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// Shows <paramref name="title"/> over <paramref name="detail"/> in the early window until the player closes it,
    /// presses a key or clicks, or 20 seconds pass (at most <paramref name="seconds"/>, the run's own limit).
    /// Does nothing when no early window is open.
    /// </summary>
    public static void Show(string title, string detail, double? seconds)
    {
        TimeSpan longest = seconds is double s && s < s_longest.TotalSeconds ? TimeSpan.FromSeconds(s) : s_longest;
        if (!Raylib.IsWindowReady())
        {
            return;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        const string Hint = "Press any key to close.";
        // The built-in font has ASCII only.
        string shown = detail.Length > 80 ? "..." + detail[^77..] : detail;
        var clock = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && clock.Elapsed < longest)
        {
            bool deaf = clock.Elapsed < s_deaf;
            if (!deaf && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)))
            {
                break;
            }
            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 28, 36, 255));
            Centred(title, width, (height / 2) - 60, 32, Color.RayWhite);
            Centred(shown, width, (height / 2) - 6, 20, new Color(190, 198, 210, 255));
            Centred(Hint, width, (height / 2) + 50, 20, new Color(140, 150, 165, 255));
            Raylib.EndDrawing();
        }
    }

    private static void Centred(string text, int width, int y, int size, Color color)
    {
        Vector2 measured = Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f);
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2((width - measured.X) / 2f, y), size, size / 10f, color);
    }
}
