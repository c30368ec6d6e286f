using System.Numerics;
using Curbcut.Engine.Rendering;
using Raylib_cs;

namespace Curbcut.Window.Rendering;

/// <summary>The <see cref="GroundLight"/> as a texture, sent again whenever it changed.</summary>
internal sealed unsafe class LightMap : IDisposable
{
    private readonly GroundLight _ground = new();
    private Texture2D _texture;

    /// <summary>True once there is a texture to read.</summary>
    public bool Ready => _texture.Id != 0;

    /// <summary>The ground the texture covers (see <see cref="GroundLight.Area"/>).</summary>
    public Vector4 Area => _ground.Area;

    /// <summary>Counts the times the texture was sent, so a kept picture lit by it knows when it changed.</summary>
    public int Version { get; private set; }

    /// <summary>The texture's GL name.</summary>
    public uint TextureId => _texture.Id;

    /// <summary>Brings the texture up to date with the registry's lights.</summary>
    public void Update(RenderRegistry registry)
    {
        if (!_ground.Update(registry))
        {
            if (!_ground.Ready)
            {
                Release();
            }
            return;
        }
        if (_texture.Width != _ground.Width || _texture.Height != _ground.Height)
        {
            Release();
            Image blank = Raylib.GenImageColor(_ground.Width, _ground.Height, Color.Black);
            Raylib.ImageFormat(ref blank, PixelFormat.UncompressedGrayscale);
            _texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        }
        fixed (byte* p = _ground.Pixels)
        {
            Raylib.UpdateTexture(_texture, p);
        }
        Version++;
    }

    /// <summary>Lets go of the lights (see <see cref="GroundLight.Idle"/>).</summary>
    public void Idle() => _ground.Idle();

    private void Release()
    {
        if (Ready)
        {
            Raylib.UnloadTexture(_texture);
        }
        _texture = default;
    }

    public void Dispose() => Release();
}
