using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Raylib_cs;

namespace Curbcut.Window.Rendering;

/// <summary>
/// The 3D picture at a share of the window's pixels (the render scale): drawn into a texture of its own,
/// then stretched, smoothed, over the letterboxed area. The interface is drawn after it straight into the
/// window, so it stays sharp. On a machine bound by pixels (a software rasteriser) the scene then costs
/// about the share squared; at 100 % it is drawn into the window as before, with no texture at all.
/// </summary>
internal sealed class ScaledScene : IDisposable
{
    /// <summary>The lowest render scale, in percent: below it the picture blurs more than it gains.</summary>
    public const int MinPercent = 50;

    private RenderTexture2D _target;
    private bool _hasTarget;

    /// <summary>The share of the window's pixels, in percent (50 to 100).</summary>
    public int Percent
    {
        get => _percent;
        set => _percent = Math.Clamp(value, MinPercent, 100);
    }

    private int _percent = 100;

    /// <summary>The size of the picture the scene was last drawn at, in pixels.</summary>
    public (int Width, int Height) LastSize { get; private set; }

    /// <summary>Draws the scene into the letterboxed area of the window's frame (already cleared to the sky).</summary>
    public void Draw(SceneRenderer scene, World world, Letterbox box, int renderWidth, int renderHeight, Rgba sky)
    {
        if (_percent >= 100 || box.Scale <= 0f)
        {
            Release();
            LastSize = ((int)MathF.Round(box.Size.X), (int)MathF.Round(box.Size.Y));
            scene.Draw(world, box, renderWidth, renderHeight);
            return;
        }
        // The area in render pixels (high-DPI windows have more of them than screen pixels), scaled.
        float sx = box.WindowSize.X > 0 ? renderWidth / box.WindowSize.X : 1f;
        float sy = box.WindowSize.Y > 0 ? renderHeight / box.WindowSize.Y : 1f;
        int w = Math.Max(1, (int)MathF.Round(box.Size.X * sx * _percent / 100f));
        int h = Math.Max(1, (int)MathF.Round(box.Size.Y * sy * _percent / 100f));
        Ensure(w, h);
        LastSize = (w, h);
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Conversion.ToColor(sky with { A = 1f }));
        scene.Draw(world, Letterbox.For(w, h), w, h);
        Raylib.EndTextureMode();
        // A texture's rows run bottom up: its source rectangle is turned over.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h),
            new Rectangle(box.Offset.X, box.Offset.Y, box.Size.X, box.Size.Y), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    private void Ensure(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h)
        {
            return;
        }
        Release();
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    private void Release()
    {
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
    }

    public void Dispose() => Release();
}
