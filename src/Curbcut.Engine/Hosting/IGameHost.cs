using Curbcut.Engine.Core;

namespace Curbcut.Engine.Hosting;

/// <summary>
/// What drives frames: the window (Raylib) or the headless loop. The game loop calls, once per frame,
/// <see cref="BeginFrame"/> (poll input into the world, answer the frame's wall-clock length), then runs the
/// world's frame, then <see cref="Render"/> and <see cref="EndFrame"/>.
/// </summary>
public interface IGameHost : IDisposable
{
    /// <summary>True once the player closed the window.</summary>
    bool ShouldClose { get; }

    /// <summary>True when frames are drawn (screenshots possible).</summary>
    bool HasFrames { get; }

    /// <summary>Polls input into the world and answers the elapsed wall-clock seconds of this frame.</summary>
    double BeginFrame(World world);

    /// <summary>Draws the world as it stands after the frame.</summary>
    void Render(World world);

    /// <summary>Presents the frame and paces to the frame-rate cap.</summary>
    void EndFrame();

    /// <summary>Writes the last drawn frame as a PNG; false (with a logged reason) when there is none.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Draw calls issued for the last frame (diagnostics).</summary>
    int DrawCalls { get; }

    /// <summary>Triangles of the scene sent for the last frame (diagnostics); none where nothing is drawn.</summary>
    int Triangles => 0;
}
