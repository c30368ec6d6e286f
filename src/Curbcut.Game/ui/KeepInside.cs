using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;

namespace Curbcut.Game.Ui;

/// <summary>
/// Keeps an interface element (a card, a panel, a column of pieces) whole on the screen at the player's
/// interface scale. A larger scale leaves its canvas fewer units across: the element shrinks as far as it must
/// to fit the room left between the edges kept clear, then moves as little as it must to lie inside that room.
/// Where it fits as built, as at the scale the screens are drawn for, it stays exactly as built.
/// </summary>
public sealed class KeepInside : Component
{
    /// <summary>Height of the banner strip the menus keep clear along the top edge; it is drawn unscaled.</summary>
    public const float BannerHeight = 50f;

    /// <summary>Canvas units kept clear along the top edge (they scale with the canvas, as what sits there does).</summary>
    public float top = 8f;

    /// <summary>Canvas units kept clear along the bottom edge.</summary>
    public float bottom = 8f;

    /// <summary>Canvas units kept clear along the left edge.</summary>
    public float left = 8f;

    /// <summary>Canvas units kept clear along the right edge.</summary>
    public float right = 8f;

    /// <summary>Keep clear of the banner strip too, on top of <see cref="top"/>.</summary>
    public bool belowBanner;

    /// <summary>The extent to keep whole, in the element's own units; zero for its own rectangle.</summary>
    public Vector2 size;

    /// <summary>Centre of <see cref="size"/> from the element's pivot, in its own units.</summary>
    public Vector2 centre;

    /// <summary>
    /// Where a sliding element comes to rest: this point is moved instead of the element, and the element with
    /// it while it rests there; the element is only scaled.
    /// </summary>
    public Transform? restPoint;

    private InterfaceScaler? _scaler;
    private Vector3 _builtScale;
    private Vector3 _builtPosition;
    private bool _captured;

    protected override void OnCreated()
    {
        _scaler = InterfaceScaler.Of(GameObject);
        if (_scaler is not null)
        {
            _scaler.Rescaled += Fit;
        }
        Fit();
    }

    protected override void OnDestroyed()
    {
        if (_scaler is not null)
        {
            _scaler.Rescaled -= Fit;
        }
    }

    /// <summary>Fits the element to the scale its canvas has now.</summary>
    public void Fit()
    {
        RectTransform? rt = GameObject.RectTransform;
        RectTransform? canvas = _scaler?.GameObject.RectTransform;
        if (rt is null || canvas is null || IsDestroyed)
        {
            return;
        }
        Transform moved = restPoint ?? Transform;
        if (!_captured)
        {
            _builtScale = rt.LocalScale;
            _builtPosition = moved.LocalPosition;
            _captured = true;
        }
        bool resting = restPoint is not null && Vector2.Distance(Flat(Transform.Position), Flat(restPoint.Position)) < 0.01f;
        rt.LocalScale = _builtScale;
        moved.LocalPosition = _builtPosition;

        float s = _scaler!.Scale;
        (Vector2 canvasMin, Vector2 canvasSize) = canvas.WorldRect;
        Vector2 roomMin = canvasMin + (new Vector2(left, bottom) * s);
        Vector2 roomMax = canvasMin + canvasSize - (new Vector2(right, top) * s) - new Vector2(0, belowBanner ? BannerHeight : 0);
        Vector2 room = Vector2.Max(roomMax - roomMin, Vector2.One);

        Vector2 own = size == Vector2.Zero ? rt.Size : size;
        Vector2 fromPivot = size == Vector2.Zero ? (new Vector2(0.5f, 0.5f) - rt.Pivot) * rt.Size : centre;
        Vector2 lossy = Vector2.Abs(Flat(rt.LossyScale));
        Vector2 extent = own * lossy;
        // A hair of slack, so float rounding never shrinks what fits exactly.
        float k = MathF.Min(1f, MathF.Min((room.X + 0.01f) / extent.X, (room.Y + 0.01f) / extent.Y));
        if (k < 1f)
        {
            rt.LocalScale = new Vector3(_builtScale.X * k, _builtScale.Y * k, _builtScale.Z);
            extent *= k;
            lossy *= k;
        }

        Vector2 middle = Flat(moved.Position) + (fromPivot * lossy);
        Vector2 low = middle - (extent / 2f);
        Vector2 high = middle + (extent / 2f);
        Vector2 shift = Vector2.Max(roomMin - low, Vector2.Zero) - Vector2.Max(high - roomMax, Vector2.Zero);
        if (shift.LengthSquared() > 1e-8f)
        {
            moved.Position += new Vector3(shift, 0f);
        }
        if (resting)
        {
            Transform.Position = restPoint!.Position with { Z = Transform.Position.Z };
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
