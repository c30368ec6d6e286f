using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Curbcut.Window.Rendering;

/// <summary>
/// The merged scenery of a view that holds still, kept as a picture with its depth: while the camera, the look
/// and every run of merged scenery drawn stay exactly as they were, a frame starts from a copy of it instead of
/// drawing the city again, and what moves is drawn over it, tested against the kept depth. The frame is drawn
/// into a picture of its own (a copy of depth needs matching buffers) and put on the window unblended, so it is
/// the picture the scene would have drawn straight into the window, but for the pixels where two surfaces lie
/// within the depth buffer's rounding of each other (a window's stripes on its wall, seen from far), which the
/// rasteriser settles a little differently in a picture than in the window.
/// </summary>
internal sealed partial class StillScenery : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColourAndDepth = 0x4000 | 0x0100;

    private RenderTexture2D _kept;
    private RenderTexture2D _frame;
    private RenderTexture2D _ahead;
    private bool _ready;
    private bool _aheadReady;

    /// <summary>What the kept picture shows (a digest of the view and of the scenery's runs); valid only with <see cref="Holds"/>.</summary>
    public ulong Key { get; private set; }

    /// <summary>True while the kept picture is one of the scenery drawn under <see cref="Key"/>.</summary>
    public bool Holds { get; private set; }

    /// <summary>Starts a frame that draws the scenery afresh: binds the kept picture, cleared to the sky.</summary>
    public void BeginKeeping(int width, int height, Color sky, ulong key)
    {
        Ensure(width, height);
        Rlgl.EnableFramebuffer(_kept.Id);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(sky.R, sky.G, sky.B, 255);
        Rlgl.ClearScreenBuffers();
        Key = key;
        Holds = true;
    }

    /// <summary>The view the picture drawn ahead is of (see <see cref="BeginAhead"/>); 0 when none.</summary>
    public ulong AheadView { get; private set; }

    /// <summary>The scenery's runs the picture drawn ahead holds, as <see cref="Key"/> would name them.</summary>
    public ulong AheadKey { get; private set; }

    /// <summary>How many slices of the picture drawn ahead are in it so far.</summary>
    public int AheadSlices { get; private set; }

    /// <summary>
    /// Starts a picture of a view still to come (a hidden camera's), cleared to the sky and bound; it is drawn a
    /// slice a frame and taken over by <see cref="Adopt"/> when the view comes.
    /// </summary>
    public void BeginAhead(int width, int height, Color sky, ulong view, ulong key)
    {
        Ensure(width, height);
        if (!_aheadReady)
        {
            _ahead = Raylib.LoadRenderTexture(width, height);
            _aheadReady = true;
        }
        Rlgl.EnableFramebuffer(_ahead.Id);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(sky.R, sky.G, sky.B, 255);
        Rlgl.ClearScreenBuffers();
        AheadView = view;
        AheadKey = key;
        AheadSlices = 0;
    }

    /// <summary>Binds the picture drawn ahead for its next slice.</summary>
    public void ContinueAhead()
    {
        Rlgl.EnableFramebuffer(_ahead.Id);
        Rlgl.Viewport(0, 0, _ahead.Texture.Width, _ahead.Texture.Height);
    }

    /// <summary>One more slice is in the picture drawn ahead.</summary>
    public void SliceDrawn() => AheadSlices++;

    /// <summary>The view drawn ahead has come: its picture becomes the kept one (and the old kept one is free for the next).</summary>
    public void Adopt()
    {
        (_kept, _ahead) = (_ahead, _kept);
        Key = AheadKey;
        Holds = true;
        AheadView = 0;
        AheadSlices = 0;
    }

    /// <summary>Copies the kept scenery, colour and depth, into the frame's picture and binds it for what moves.</summary>
    public void BeginFrame()
    {
        int w = _kept.Texture.Width;
        int h = _kept.Texture.Height;
        Rlgl.BindFramebuffer(ReadFramebuffer, _kept.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _frame.Id);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColourAndDepth);
        Rlgl.EnableFramebuffer(_frame.Id);
        Rlgl.Viewport(0, 0, w, h);
    }

    /// <summary>Back to the window (call with the scene's own state put away).</summary>
    public static void EndFrame() => Rlgl.DisableFramebuffer();

    /// <summary>Puts the frame's picture on the window's letterboxed area, replacing what is there.</summary>
    public void Present(Letterbox box)
    {
        int w = _frame.Texture.Width;
        int h = _frame.Texture.Height;
        // Transparent meshes leave less than full alpha in a picture; the window's pixels take its colours as they are.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_frame.Texture, new Rectangle(0, 0, w, -h),
            new Rectangle(box.Offset.X, box.Offset.Y, box.Size.X, box.Size.Y), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Forgets the kept picture; its memory goes once the view moves for good (see <see cref="Release"/>).</summary>
    public void Forget() => Holds = false;

    private void Ensure(int width, int height)
    {
        if (_ready && _kept.Texture.Width == width && _kept.Texture.Height == height)
        {
            return;
        }
        Release();
        _kept = Raylib.LoadRenderTexture(width, height);
        _frame = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Point);
        _ready = true;
    }

    /// <summary>Lets go of both pictures.</summary>
    public void Release()
    {
        Holds = false;
        if (_ready)
        {
            Raylib.UnloadRenderTexture(_kept);
            Raylib.UnloadRenderTexture(_frame);
            _ready = false;
        }
        if (_aheadReady)
        {
            Raylib.UnloadRenderTexture(_ahead);
            _aheadReady = false;
        }
        AheadView = 0;
        AheadSlices = 0;
    }

    public void Dispose() => Release();

    // The binding of this one takes no arguments; Raylib's own function takes the rectangles and the buffers.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY,
        int dstWidth, int dstHeight, int bufferMask);
}
