using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Raylib_cs;
using Transform = Curbcut.Engine.Core.Transform;

namespace Curbcut.Window.Rendering;

/// <summary>
/// Draws the world's meshes through the active camera: opaque meshes first, then transparent ones from far
/// to near with blending and without depth writes. Static scenery is drawn as merged patches
/// (<see cref="StaticBatches"/>), everything else one renderer at a time. Meshes outside the view, or wholly
/// lost in the fog, are skipped. Nothing is allocated per frame once the buffers have grown to the scene.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>What an empty or environment-less scene is lit with.</summary>
    private static readonly SunAndSky s_defaults = new();

    private static readonly Vector4 s_white = Vector4.One;

    private readonly PrimitiveMeshes _meshes = new();
    // One program for each mix of the sky's gradient, the lamps' light and the wet ground, so a frame pays only
    // for what its look uses; each is compiled the first time a look asks for it.
    private readonly LitShader?[] _shaders = new LitShader?[8];
    private readonly StaticBatches _batches;
    private RainStreaks? _rain;
    private readonly LightMap _lightMap = new();
    private LitShader _shader;
    private readonly List<MeshRenderer> _dynamic = new();
    private int _dynamicVersion = int.MinValue;
    private bool _dynamicMerged;
    private Matrix4x4 _viewProjection;
    private OpaqueItem[] _opaque = new OpaqueItem[256];
    private int[] _opaqueOrder = new int[256];
    private float[] _opaqueKeys = new float[256];
    private MeshRenderer[] _transparent = new MeshRenderer[64];
    private float[] _transparentKeys = new float[64];
    private Matrix4x4[] _transparentMatrices = new Matrix4x4[64];
    private readonly List<MeshRenderer> _onTop = new(64);
    private readonly StillScenery _still = new();
    // The view a hidden camera will show is drawn ahead in this many slices, one a frame while the view rests.
    private const int AheadSlices = 16;

    private readonly List<Engine.Rendering.Camera> _shownCameras = new();

    private ulong _lastView;
    private int _framesMoving;
    private int _framesHeld;

    public SceneRenderer()
    {
        _batches = new StaticBatches(_meshes);
        _shader = Program(gradient: false, lamps: false, wet: false);
    }

    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles sent in the last frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>Draws the gradient sky where the environment has one (off keeps the flat sky colour, for comparison).</summary>
    public bool SkyDome { get; set; } = true;

    /// <summary>Patches of static scenery baked and taken over unchanged so far, and patches waiting (diagnostics).</summary>
    public (int Baked, int Kept, int Pending) PatchCounts => (_batches.Counts.Baked, _batches.Counts.Kept, _batches.Pending);

    /// <summary>When set, receives every object drawn in the frame (the benchmark's bare renderer redraws them).</summary>
    public DrawLog? Log { get; set; }

    /// <summary>
    /// Keeps the merged scenery's picture while the view holds still and starts each frame from it (off draws
    /// the scenery every frame, for comparison).
    /// </summary>
    public bool HoldStill { get; set; } = true;

    /// <summary>True when the last frame started from the kept picture of the scenery (diagnostics).</summary>
    public bool ReusedScenery { get; private set; }

    /// <summary>True when the last frame drew the scenery afresh and kept its picture (diagnostics).</summary>
    public bool KeptScenery { get; private set; }

    /// <summary>Merges static scenery into patches (off draws every object on its own, for comparison).</summary>
    public bool Merge { get; set; } = true;

    /// <summary>Radius on screen, in pixels, below which round shapes switch to their coarse meshes.</summary>
    public float CoarseBelowPixels { get; set; } = PrimitiveMeshes.CoarseBelowPixels;

    /// <summary>Distance in metres past which patches of small static props are not drawn.</summary>
    public float SmallCullDistance
    {
        get => _batches.SmallCullDistance;
        set => _batches.SmallCullDistance = value;
    }

    /// <summary>The scene's shader program of the last frame.</summary>
    public Shader Shader => _shader.Shader;

    /// <summary>The GPU mesh of a primitive at full or coarse detail.</summary>
    public ref readonly Mesh MeshFor(Primitive shape, bool coarse) => ref _meshes.For(shape, coarse);

    /// <summary>The sky colour of the world's shown environment (or the default one).</summary>
    public static Rgba SkyOf(World world) => (world.Renderers.ActiveSunAndSky ?? s_defaults).Sky;

    /// <summary>
    /// Records a frame in which the scene is hidden and nothing of it is drawn. The merged scenery is still kept
    /// up to date, so a scene loaded behind a loading screen is merged there, not on its first visible frame.
    /// </summary>
    public void Skip(World world)
    {
        Clear();
        Refresh(world.Renderers);
        // A level's look is known while it loads: its program and its rain are made here, not on its first frame.
        SunAndSky env = world.Renderers.ActiveSunAndSky ?? s_defaults;
        Program(env.Horizon is not null && SkyDome, env.LightStrength > 0f, env.Wetness > 0f);
        if (env.Rain > 0f)
        {
            _rain ??= new RainStreaks();
        }
    }

    /// <summary>The program for a mix of the sky's gradient, the lamps and the wet, compiled when first asked for.</summary>
    private LitShader Program(bool gradient, bool lamps, bool wet)
    {
        int key = (gradient ? 1 : 0) + (lamps ? 2 : 0) + (wet ? 4 : 0);
        return _shaders[key] ??= new LitShader(gradient, lamps, wet);
    }

    private void Clear()
    {
        ReusedScenery = false;
        KeptScenery = false;
        DrawCalls = 0;
        Triangles = 0;
        Log?.Clear();
    }

    /// <summary>Draws the scene into the letterboxed area of the current frame (already cleared to the sky).</summary>
    public void Draw(World world, Letterbox box, int renderWidth, int renderHeight)
    {
        Clear();
        Engine.Rendering.Camera? camera = world.Renderers.ActiveCamera;
        if (camera is null || box.Scale <= 0f)
        {
            return;
        }
        Refresh(world.Renderers);
        // A camera that has had its turn (a level's overview once the drive starts) is not drawn ahead again.
        if (!_shownCameras.Contains(camera))
        {
            _shownCameras.RemoveAll(static c => c.IsDestroyed);
            _shownCameras.Add(camera);
        }
        SunAndSky env = world.Renderers.ActiveSunAndSky ?? s_defaults;
        Transform camT = camera.Transform;
        Vector3 camPos = camT.Position;
        Quaternion camRot = camT.Rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, camRot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, camRot);
        Vector3 right = Vector3.Transform(Vector3.UnitX, camRot);

        float aspect = box.Size.X / box.Size.Y;
        float near = MathF.Max(camera.Near, 0.001f);
        float far = MathF.Max(camera.Far, near + 0.01f);
        float fovY = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 180f;
        Matrix4x4 projection = Raymath.MatrixPerspective(fovY, aspect, near, far);
        Vector3 eye = Conversion.ToRaylib(camPos);
        Matrix4x4 view = Conversion.ViewMatrix(camPos, camRot);
        var frustum = new ViewFrustum(camPos, forward, up, right, fovY, aspect, near, far, env, box.Size.Y);

        Vector3 toSun = env.SunDirection.LengthSquared() > 1e-8f
            ? -Vector3.Normalize(Conversion.ToRaylib(env.SunDirection))
            : Vector3.UnitY;
        // Raylib's window scaling (high-DPI) applies to screen pixels; the GL viewport counts render pixels.
        float sx = box.WindowSize.X > 0 ? renderWidth / box.WindowSize.X : 1f;
        float sy = box.WindowSize.Y > 0 ? renderHeight / box.WindowSize.Y : 1f;
        int vx = (int)MathF.Round(box.Offset.X * sx);
        int vw = (int)MathF.Round(box.Size.X * sx);
        int vh = (int)MathF.Round(box.Size.Y * sy);
        int vy = renderHeight - (int)MathF.Round(box.Offset.Y * sy) - vh;

        // Raylib's layout multiplies as column vectors: clip = projection · view · model.
        _viewProjection = projection * view;
        bool lamps = false;
        if (env.LightStrength > 0f)
        {
            _lightMap.Update(world.Renderers);
            lamps = _lightMap.Ready;
        }
        else
        {
            _lightMap.Idle();
        }
        float wetness = Math.Clamp(env.Wetness, 0f, 1f);
        bool gradient = env.Horizon is not null && SkyDome;
        Vector3 sky = Conversion.ToVector3(env.Sky);
        Vector3 horizon = env.Horizon is Rgba h ? Conversion.ToVector3(h) : sky;
        var fog = new Vector2(env.FogStart, env.FogEnd);
        Still still = ChooseStill(in frustum, camPos, camRot, fovY, near, far, vw, vh, env, lamps, gradient, wetness, out ulong stillKey);
        ReusedScenery = still == Still.Reuse;
        KeptScenery = still == Still.Keep;

        // Meshes are drawn straight through the shader, bound once for the whole pass: Raylib's DrawMesh
        // rebinds the program and resends every matrix per mesh, which a software rasteriser feels.
        Rlgl.DrawRenderBatchActive();
        if (still == Still.Keep)
        {
            _still.BeginKeeping(vw, vh, Conversion.ToColor(env.Sky with { A = 1f }), stillKey);
        }
        else if (still == Still.Reuse)
        {
            _still.BeginFrame();
        }
        else
        {
            Rlgl.Viewport(vx, vy, vw, vh);
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        BindShader(env, lamps, gradient, wetness, toSun, sky, horizon, eye, fog);

        int opaqueCount = still == Still.Reuse ? 0 : GatherBatches(in frustum, camPos);
        if (still == Still.Keep)
        {
            // The scenery alone into the kept picture, then a copy of it to draw what moves over.
            DrawOpaque(in frustum, camPos, opaqueCount);
            _still.BeginFrame();
            opaqueCount = 0;
        }
        int transparentCount = GatherRenderers(in frustum, camPos, ref opaqueCount);
        DrawOpaque(in frustum, camPos, opaqueCount);
        if (gradient)
        {
            // After the opaque meshes, so only the pixels they left open pay for the gradient.
            DrawSkyDome(eye, far);
        }
        if (transparentCount > 0)
        {
            DrawTransparent(transparentCount);
        }
        if (env.Rain > 0f)
        {
            _rain ??= new RainStreaks();
            _rain.Draw(in _viewProjection, eye, Conversion.ToRaylib(forward), Conversion.ToRaylib(right),
                (float)(world.Clock.Time % RainStreaks.Period), Math.Clamp(env.Rain, 0f, 1f), horizon, fog);
            DrawCalls++;
        }
        if (_onTop.Count > 0)
        {
            // Binds the scene's program again after the rain's.
            DrawOnTop();
        }
        if (lamps)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        if (still != Still.None)
        {
            StillScenery.EndFrame();
            Rlgl.Viewport(0, 0, renderWidth, renderHeight);
            _still.Present(box);
            if (still == Still.Reuse)
            {
                // The frame reused its scenery and is light: a slice of the view the hidden camera will show is drawn ahead.
                DrawAhead(world, camera, box, vw, vh, env, lamps, gradient, wetness, toSun, sky, horizon, fog);
                Rlgl.Viewport(0, 0, renderWidth, renderHeight);
            }
        }
    }

    /// <summary>
    /// The hidden camera that showing it would switch the view to (one whose parent is shown, at or above the
    /// shown camera's depth, never shown yet), or null.
    /// </summary>
    private Engine.Rendering.Camera? NextCamera(RenderRegistry registry, Engine.Rendering.Camera shown)
    {
        Engine.Rendering.Camera? best = null;
        IReadOnlyList<Engine.Rendering.Camera> cameras = registry.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            Engine.Rendering.Camera c = cameras[i];
            GameObject o = c.GameObject;
            if (c.IsDestroyed || o.ActiveSelf || (o.Parent is GameObject p && !p.ActiveInHierarchy) || c.Depth < shown.Depth
                || _shownCameras.Contains(c))
            {
                continue;
            }
            if (best is null || c.Depth >= best.Depth)
            {
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// Draws the next slice of the merged scenery as the hidden camera would see it into the picture kept ahead,
    /// so the view it shows is reused from its first frame instead of drawing the whole city while a picture is
    /// made. The slices are the view's near-to-far order cut in parts, so the finished picture is the one a
    /// single frame would have drawn.
    /// </summary>
    /// <summary>Picks the scene shader's program for the look and sends it the frame's light, sky and fog.</summary>
    private void BindShader(SunAndSky env, bool lamps, bool gradient, float wetness, Vector3 toSun, Vector3 sky,
        Vector3 horizon, Vector3 eye, Vector2 fog)
    {
        _shader = Program(gradient, lamps, wetness > 0f);
        _shader.SetFrame(toSun, Conversion.ToVector3(env.SunColor), Conversion.ToVector3(env.Ambient), sky, horizon, eye, fog);
        if (wetness > 0f)
        {
            _shader.SetWetness(wetness);
        }
        if (lamps)
        {
            _shader.SetLightMap(_lightMap.Area, Conversion.ToVector3(env.LightColor) * (env.LightStrength * GroundLight.Headroom));
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_lightMap.TextureId);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void DrawAhead(World world, Engine.Rendering.Camera shown, Letterbox box, int vw, int vh, SunAndSky env,
        bool lamps, bool gradient, float wetness, Vector3 toSun, Vector3 sky, Vector3 horizon, Vector2 fog)
    {
        Engine.Rendering.Camera? next = NextCamera(world.Renderers, shown);
        if (next is null)
        {
            return;
        }
        Transform camT = next.Transform;
        Vector3 camPos = camT.Position;
        Quaternion camRot = camT.Rotation;
        float near = MathF.Max(next.Near, 0.001f);
        float far = MathF.Max(next.Far, near + 0.01f);
        float fovY = Math.Clamp(next.FieldOfView, 1f, 179f) * MathF.PI / 180f;
        ulong view = ViewDigest(camPos, camRot, fovY, near, far, vw, vh, env, lamps, gradient, wetness);
        if (_still.AheadView == view && _still.AheadSlices >= AheadSlices)
        {
            return;
        }
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, camRot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, camRot);
        Vector3 right = Vector3.Transform(Vector3.UnitX, camRot);
        float aspect = box.Size.X / box.Size.Y;
        var frustum = new ViewFrustum(camPos, forward, up, right, fovY, aspect, near, far, env, box.Size.Y);
        if (!RunsKey(in frustum, camPos, view, out ulong key))
        {
            return;
        }
        if (_still.AheadView != view || _still.AheadKey != key)
        {
            _still.BeginAhead(vw, vh, Conversion.ToColor(env.Sky with { A = 1f }), view, key);
        }
        else
        {
            _still.ContinueAhead();
        }
        _viewProjection = Raymath.MatrixPerspective(fovY, aspect, near, far) * Conversion.ViewMatrix(camPos, camRot);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        BindShader(env, lamps, gradient, wetness, toSun, sky, horizon, Conversion.ToRaylib(camPos), fog);
        int count = GatherBatches(in frustum, camPos);
        int slice = _still.AheadSlices;
        DrawOpaque(in frustum, camPos, count, count * slice / AheadSlices, count * (slice + 1) / AheadSlices);
        _still.SliceDrawn();
        if (lamps)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        StillScenery.EndFrame();
    }

    /// <summary>Draws the queued opaque items near to far, so the depth test rejects hidden pixels before they are shaded.</summary>
    private void DrawOpaque(in ViewFrustum frustum, Vector3 camPos, int count) => DrawOpaque(in frustum, camPos, count, 0, count);

    /// <summary>Draws the part [from, to) of the queued opaque items in their near-to-far order, and clears the queue.</summary>
    private void DrawOpaque(in ViewFrustum frustum, Vector3 camPos, int count, int from, int to)
    {
        Array.Sort(_opaqueKeys, _opaqueOrder, 0, count);
        for (int i = 0; i < count; i++)
        {
            ref OpaqueItem item = ref _opaque[_opaqueOrder[i]];
            if (i < from || i >= to)
            {
                item = default;
                continue;
            }
            if (item.Batch is not null)
            {
                ulong unused = 0;
                WalkBatch(item.Batch, in frustum, camPos, draw: true, ref unused);
            }
            else
            {
                DrawOne(item.Renderer!, in item.Model, item.Coarse);
            }
            item = default;
        }
    }

    /// <summary>How a frame uses the kept picture of the scenery.</summary>
    private enum Still
    {
        /// <summary>The view moved (or cannot keep one): the scenery is drawn into the window as usual.</summary>
        None,

        /// <summary>The view held still but the kept picture is not of it: the scenery is drawn and kept.</summary>
        Keep,

        /// <summary>The kept picture is exactly what the scenery would draw: the frame starts from it.</summary>
        Reuse,
    }

    /// <summary>
    /// Decides whether this frame keeps or reuses the scenery's picture: only once the camera, the viewport and
    /// the look have been as they are for two frames, and reused only when every run of scenery it would draw is
    /// the one the picture holds.
    /// </summary>
    private Still ChooseStill(in ViewFrustum frustum, Vector3 camPos, Quaternion camRot, float fovY, float near, float far,
        int vw, int vh, SunAndSky env, bool lamps, bool gradient, float wetness, out ulong key)
    {
        key = 0;
        // Drawing into a picture already (the render scale) or for the twin's log, the scenery is drawn as usual.
        if (!HoldStill || !Merge || Log is not null || _batches.Pending > 0 || Rlgl.GetActiveFramebuffer() != 0)
        {
            _lastView = 0;
            _framesHeld = 0;
            Moving();
            return Still.None;
        }
        ulong view = ViewDigest(camPos, camRot, fovY, near, far, vw, vh, env, lamps, gradient, wetness);
        bool held = view == _lastView;
        _lastView = view;
        if (!held)
        {
            // A view drawn ahead (the hidden camera now shown) is reused from its first frame.
            if (_still.AheadView == view && _still.AheadSlices >= AheadSlices
                && RunsKey(in frustum, camPos, view, out key) && key == _still.AheadKey)
            {
                _still.Adopt();
                _framesHeld = 2;
                _framesMoving = 0;
                return Still.Reuse;
            }
            key = 0;
            _framesHeld = 0;
            Moving();
            return Still.None;
        }
        _framesMoving = 0;
        // A chair's view can rest for a frame now and then; keeping a picture costs more than drawing, so one is
        // kept only once the view has rested for two frames.
        if (++_framesHeld < 2 && !_still.Holds)
        {
            return Still.None;
        }
        if (!RunsKey(in frustum, camPos, view, out key))
        {
            _still.Forget();
            return Still.None;
        }
        return _still.Holds && _still.Key == key ? Still.Reuse : Still.Keep;
    }

    /// <summary>A digest of everything but the scenery's runs that a picture of the scenery depends on.</summary>
    private ulong ViewDigest(Vector3 camPos, Quaternion camRot, float fovY, float near, float far, int vw, int vh,
        SunAndSky env, bool lamps, bool gradient, float wetness)
    {
        var d = new Digest();
        d.Add(camPos);
        d.Add(camRot.X);
        d.Add(camRot.Y);
        d.Add(camRot.Z);
        d.Add(camRot.W);
        d.Add(fovY);
        d.Add(near);
        d.Add(far);
        d.Add(vw);
        d.Add(vh);
        d.Add(env.SunDirection);
        d.Add(Conversion.ToVector3(env.SunColor));
        d.Add(Conversion.ToVector3(env.Ambient));
        d.Add(Conversion.ToVector3(env.Sky));
        d.Add(env.Horizon is Rgba h ? Conversion.ToVector3(h) : new Vector3(-1f));
        d.Add(env.FogStart);
        d.Add(env.FogEnd);
        d.Add(wetness);
        d.Add(gradient ? 1 : 0);
        d.Add(lamps ? _lightMap.Version : -1);
        d.Add(Conversion.ToVector3(env.LightColor) * env.LightStrength);
        d.Add(CoarseBelowPixels);
        d.Add(_batches.SmallCullDistance);
        d.Add(_batches.Version);
        return d.Value;
    }

    /// <summary>Folds every run of scenery the view would draw into its digest; false when a member must be baked again.</summary>
    private bool RunsKey(in ViewFrustum frustum, Vector3 camPos, ulong view, out ulong key)
    {
        key = 0;
        IReadOnlyList<StaticBatches.Batch> batches = _batches.Batches;
        ulong runs = view;
        for (int i = 0; i < batches.Count; i++)
        {
            StaticBatches.Batch b = batches[i];
            if (!frustum.Sees(b.Centre, b.Radius)
                || (b.Small && MathF.Max(Vector3.Distance(b.Centre, camPos) - b.Radius, 0f) > _batches.SmallCullDistance))
            {
                continue;
            }
            runs = Digest.Mix(runs, (ulong)i);
            if (!WalkBatch(b, in frustum, camPos, draw: false, ref runs))
            {
                return false;
            }
        }
        key = runs;
        return true;
    }

    /// <summary>The view moved: the kept picture is forgotten, and its memory freed once the view has moved for a while.</summary>
    private void Moving()
    {
        _still.Forget();
        if (++_framesMoving == 120)
        {
            _still.Release();
        }
    }

    /// <summary>A 64-bit digest of floats and integers, bit for bit.</summary>
    private struct Digest
    {
        private ulong _h;

        public Digest() => _h = 14695981039346656037UL;

        public readonly ulong Value => _h;

        public static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;

        public void Add(int v) => _h = Mix(_h, (uint)v);

        public void Add(float v) => _h = Mix(_h, BitConverter.SingleToUInt32Bits(v));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }
    }

    /// <summary>Brings the patches and the list of renderers drawn one by one up to date with the registry.</summary>
    private void Refresh(RenderRegistry registry)
    {
        bool rebuilt = Merge && _batches.Refresh(registry);
        if (!rebuilt && registry.Version == _dynamicVersion && _dynamicMerged == Merge)
        {
            return;
        }
        _dynamicVersion = registry.Version;
        _dynamicMerged = Merge;
        _dynamic.Clear();
        IReadOnlyList<MeshRenderer> all = registry.Meshes;
        for (int i = 0; i < all.Count; i++)
        {
            if (!Merge || !_batches.Contains(all[i]))
            {
                _dynamic.Add(all[i]);
            }
        }
    }

    /// <summary>Queues the patches in view, each at the detail its distance calls for.</summary>
    private int GatherBatches(in ViewFrustum frustum, Vector3 camPos)
    {
        if (!Merge)
        {
            return 0;
        }
        int count = 0;
        IReadOnlyList<StaticBatches.Batch> batches = _batches.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            StaticBatches.Batch b = batches[i];
            if (!frustum.Sees(b.Centre, b.Radius))
            {
                continue;
            }
            float nearest = MathF.Max(Vector3.Distance(b.Centre, camPos) - b.Radius, 0f);
            if (b.Small && nearest > _batches.SmallCullDistance)
            {
                continue;
            }
            EnsureOpaque(count + 1);
            _opaque[count] = new OpaqueItem { Batch = b };
            _opaqueOrder[count] = count;
            _opaqueKeys[count] = nearest;
            count++;
        }
        return count;
    }

    /// <summary>
    /// Queues the visible renderers drawn one by one: opaque ones near to far after the patches already queued,
    /// so the depth test rejects hidden pixels before they are shaded; answers how many transparent ones wait.
    /// </summary>
    private int GatherRenderers(in ViewFrustum frustum, Vector3 camPos, ref int opaqueCount)
    {
        int transparentCount = 0;
        for (int i = 0; i < _dynamic.Count; i++)
        {
            MeshRenderer m = _dynamic[i];
            if (!m.Enabled || m.IsDestroyed || !m.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            if (m.Color.A <= 0f && m.Transparent)
            {
                continue;
            }
            Transform t = m.Transform;
            Vector3 position = t.Position;
            Vector3 scale = t.LossyScale;
            float radius = PrimitiveMeshes.Radius(m.Shape) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            if (!frustum.Sees(position, radius))
            {
                continue;
            }
            if (m.OnTop)
            {
                _onTop.Add(m);
                continue;
            }
            if (m.Transparent)
            {
                Grow(ref _transparent, ref _transparentKeys, transparentCount + 1);
                _transparent[transparentCount] = m;
                // Sorted ascending, so the farthest (most negative key) draws first.
                _transparentKeys[transparentCount] = -Vector3.DistanceSquared(position, camPos);
                transparentCount++;
                continue;
            }
            EnsureOpaque(opaqueCount + 1);
            float distance = Vector3.Distance(position, camPos);
            _opaque[opaqueCount] = new OpaqueItem
            {
                Renderer = m,
                Model = Conversion.ModelMatrix(position, t.Rotation, scale),
                Coarse = frustum.PixelRadius(radius, distance) < CoarseBelowPixels,
            };
            _opaqueOrder[opaqueCount] = opaqueCount;
            // Distance to the nearest point of the bounds, so a large ground plane sorts by its near edge.
            _opaqueKeys[opaqueCount] = MathF.Max(distance - radius, 0f);
            opaqueCount++;
        }
        return transparentCount;
    }

    /// <summary>A sphere round the camera in the sky's gradient, behind everything already drawn.</summary>
    private unsafe void DrawSkyDome(Vector3 eye, float far)
    {
        ref readonly Mesh mesh = ref _meshes.For(Primitive.Sphere, coarse: false);
        // Inside the far plane even where the facets of the sphere come nearest.
        float size = far * 1.7f;
        Matrix4x4 model = Matrix4x4.Transpose(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(eye));
        _shader.SetSky();
        _shader.SetColour(s_white);
        Rlgl.SetUniformMatrix(_shader.MvpLocation, _viewProjection * model);
        Rlgl.SetUniformMatrix(_shader.ModelLocation, model);
        Rlgl.SetUniformMatrix(_shader.NormalLocation, Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (Rlgl.EnableVertexArray(mesh.VaoId))
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    private void EnsureOpaque(int needed)
    {
        if (needed <= _opaque.Length)
        {
            return;
        }
        int size = Math.Max(needed, _opaque.Length * 2);
        Array.Resize(ref _opaque, size);
        Array.Resize(ref _opaqueOrder, size);
        Array.Resize(ref _opaqueKeys, size);
    }

    private void DrawTransparent(int count)
    {
        Array.Sort(_transparentKeys, _transparent, 0, count);
        for (int i = 0; i < count; i++)
        {
            Transform t = _transparent[i].Transform;
            _transparentMatrices[i] = Conversion.ModelMatrix(t.Position, t.Rotation, t.LossyScale);
        }
        Rlgl.DisableDepthMask();
        for (int i = 0; i < count; i++)
        {
            DrawOne(_transparent[i], in _transparentMatrices[i], coarse: false);
            _transparent[i] = null!;
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>The traces over everything, in the order they were made, through the depth and the haze.</summary>
    private void DrawOnTop()
    {
        Rlgl.DisableDepthTest();
        _shader.SetFog(new Vector2(float.MaxValue / 4, float.MaxValue / 2));
        for (int i = 0; i < _onTop.Count; i++)
        {
            Transform t = _onTop[i].Transform;
            Matrix4x4 model = Conversion.ModelMatrix(t.Position, t.Rotation, t.LossyScale);
            DrawOne(_onTop[i], in model, coarse: false);
        }
        _onTop.Clear();
        Rlgl.EnableDepthTest();
    }

    private unsafe void DrawOne(MeshRenderer m, in Matrix4x4 model, bool coarse)
    {
        ref readonly Mesh mesh = ref _meshes.For(m.Shape, coarse);
        _shader.SetLit(m.Lit);
        Rgba c = m.Color;
        var colour = new Vector4(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f),
            m.Transparent || m.OnTop ? Math.Clamp(c.A, 0f, 1f) : 1f);
        _shader.SetColour(colour);
        Rlgl.SetUniformMatrix(_shader.MvpLocation, _viewProjection * model);
        Rlgl.SetUniformMatrix(_shader.ModelLocation, model);
        // Normals follow the inverse transpose, so non-uniform scale keeps them square to the surface.
        Matrix4x4 normal = Matrix4x4.Invert(model, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        Rlgl.SetUniformMatrix(_shader.NormalLocation, normal);
        if (Rlgl.EnableVertexArray(mesh.VaoId))
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        DrawCalls++;
        Triangles += mesh.TriangleCount;
        Log?.Add(new DrawnMesh(m.Shape, coarse && _meshes.HasCoarse(m.Shape), model, colour, m.Lit, m.Transparent));
    }

    /// <summary>
    /// Draws a patch: one call for each run of members that are shown and in view, each member at the detail
    /// its own size on screen calls for, in world space and vertex colours. Without <paramref name="draw"/> it
    /// only folds the runs it would draw into <paramref name="runs"/>; false when a member must be baked again.
    /// </summary>
    private unsafe bool WalkBatch(StaticBatches.Batch b, in ViewFrustum frustum, Vector3 camPos, bool draw, ref ulong runs)
    {
        // The patch is set up for drawing at its first run: a patch whose members are all hidden (gates still
        // to come) costs only the walk over them.
        bool bound = false;
        float smallCull = _batches.SmallCullDistance;
        // A patch wholly in view needs no test of its members; one whose largest round member is small on screen
        // even at the patch's nearest point has every member coarse by the rule below, and draws its coarse copy
        // as one run.
        bool inside = frustum.Contains(b.Centre, b.Radius);
        bool allCoarse = b.HasCoarse
            && frustum.PixelRadius(b.RoundRadius, MathF.Max(Vector3.Distance(b.Centre, camPos) - b.Radius, 0f)) < CoarseBelowPixels;
        StaticBatches.Member[] members = b.Members;
        int runStart = -1;
        int runEnd = -1;
        for (int i = 0; i < members.Length; i++)
        {
            ref StaticBatches.Member m = ref members[i];
            MeshRenderer r = m.Renderer;
            if (!r.Enabled || r.IsDestroyed || !r.GameObject.ActiveInHierarchy || (!inside && !frustum.Sees(m.Centre, m.Radius)))
            {
                continue;
            }
            if (!m.StillAsBaked)
            {
                // Recoloured or reshaped since it was baked: left out now, rebuilt before the next frame.
                _batches.MarkStale();
                if (!draw)
                {
                    return false;
                }
                continue;
            }
            float distance = Vector3.Distance(m.Centre, camPos);
            if (m.Radius < StaticBatches.SmallRadius && distance - m.Radius > smallCull)
            {
                continue;
            }
            bool round = _meshes.HasCoarse(m.Shape);
            // The same rule as for single meshes, so merging changes nothing on screen; a square member looks
            // the same in either copy and takes the one that carries on the run.
            bool coarse = m.CoarseCount > 0
                && (allCoarse || (round ? frustum.PixelRadius(m.Radius, distance) < CoarseBelowPixels : runEnd == m.CoarseStart));
            int start = coarse ? m.CoarseStart : m.FineStart;
            int count = coarse ? m.CoarseCount : m.FineCount;
            if (!bound && draw)
            {
                bound = true;
                if (!Bind(b))
                {
                    return true;
                }
            }
            if (start != runEnd)
            {
                if (draw)
                {
                    DrawRun(runStart, runEnd);
                }
                else
                {
                    runs = Digest.Mix(Digest.Mix(runs, (uint)runStart), (uint)runEnd);
                }
                runStart = start;
            }
            runEnd = start + count;
            if (Log is not null && draw)
            {
                Rgba c = m.Color;
                Log.Add(new DrawnMesh(m.Shape, coarse && round, m.Model,
                    new Vector4(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f), m.Lit, false));
            }
        }
        if (draw)
        {
            DrawRun(runStart, runEnd);
        }
        else
        {
            runs = Digest.Mix(Digest.Mix(runs, (uint)runStart), (uint)runEnd);
        }
        return true;
    }

    private bool Bind(StaticBatches.Batch b)
    {
        _shader.SetLit(b.Lit);
        _shader.SetColour(s_white);
        Rlgl.SetUniformMatrix(_shader.MvpLocation, _viewProjection);
        Rlgl.SetUniformMatrix(_shader.ModelLocation, Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(_shader.NormalLocation, Matrix4x4.Identity);
        return Rlgl.EnableVertexArray(b.Mesh.VaoId);
    }

    private unsafe void DrawRun(int start, int end)
    {
        if (start < 0 || end <= start)
        {
            return;
        }
        Rlgl.DrawVertexArrayElements(start, end - start, null);
        DrawCalls++;
        Triangles += (end - start) / 3;
    }

    private void Grow(ref MeshRenderer[] items, ref float[] keys, int needed)
    {
        if (needed <= items.Length)
        {
            return;
        }
        int size = Math.Max(needed, items.Length * 2);
        Array.Resize(ref items, size);
        Array.Resize(ref keys, size);
        Array.Resize(ref _transparentMatrices, size);
    }

    public void Dispose()
    {
        _still.Dispose();
        _batches.Dispose();
        _rain?.Dispose();
        _lightMap.Dispose();
        _meshes.Dispose();
        foreach (LitShader? shader in _shaders)
        {
            shader?.Dispose();
        }
    }

    /// <summary>An opaque draw waiting for its turn: a patch, or one renderer with its model matrix.</summary>
    private struct OpaqueItem
    {
        public StaticBatches.Batch? Batch;
        public MeshRenderer? Renderer;
        public Matrix4x4 Model;
        public bool Coarse;
    }
}
