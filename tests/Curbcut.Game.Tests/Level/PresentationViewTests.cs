using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Aids;
using Curbcut.Game.City;
using Curbcut.Game.Level;
using Curbcut.Game.Tests.GamePlay;

namespace Curbcut.Game.Tests.Level;

/// <summary>
/// The two seconds over the level before the drive: the presentation camera looks the way the chair starts, or
/// across it, never back against it, from above the roofs, and frames the whole route, the start, every gate and the finish, below the top bar
/// and inside the picture, as large as it can; and the route is traced over it while it shows, and only then.
/// A camera that fails gets a suggestion that frames the route.
/// </summary>
public sealed class PresentationViewTests
{
    /// <summary>
    /// Where the route must stay on the 1280 × 720 reference picture (origin bottom left): clear of the top bar, and
    /// far enough from the edges that the marks round the start and the gates show whole.
    /// </summary>
    private static readonly Vector2 s_low = new(60f, 55f);

    private static readonly Vector2 s_high = new(1220f, 600f);

    /// <summary>The route should fill a good part of the picture: at least this share of the room's width or height.</summary>
    private const float Filled = 0.7f;

    /// <summary>The camera stands at least this high, over every roof, however short the route.</summary>
    private const float LowestCamera = 40f;

    [Theory]
    [MemberData(nameof(GamePlayFixture.AllLevels), MemberType = typeof(GamePlayFixture))]
    public void ThePresentationCamera_FramesTheWholeRoute_StartGatesAndFinish_BelowTheTopBar(int level)
    {
        using var f = new GamePlayFixture(level);
        f.Seconds(1);
        Camera camera = LevelCamera(f.Manager.levels[level - 1]);
        List<Vector3> points = Landmarks(f);

        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        var outside = new List<Vector3>();
        foreach (Vector3 p in points)
        {
            if (!ScreenProjection.ToReference(camera, p, out Vector2 at) || at.X < s_low.X || at.Y < s_low.Y || at.X > s_high.X || at.Y > s_high.Y)
            {
                outside.Add(p);
                continue;
            }
            low = Vector2.Min(low, at);
            high = Vector2.Max(high, at);
        }
        Vector2 room = s_high - s_low;
        Vector2 used = high - low;
        Transform c = camera.Transform;
        float spawn = LevelSpawnHeading(f);
        bool overRoofs = c.Position.Y >= LowestCamera - 0.5f;
        bool fills = used.X >= Filled * room.X || used.Y >= Filled * room.Y || c.Position.Y <= LowestCamera + 0.5f;
        bool facing = MathF.Abs(Engine.Geometry.EulerMath.LerpAngle(c.EulerAngles.Y, spawn, 1f) - c.EulerAngles.Y) <= 91f;
        string fault = outside.Count > 0 ? $"{outside.Count} points of the route lie outside the picture, the first at {outside[0]}"
            : !fills ? $"the route fills only {used.X / room.X:P0} × {used.Y / room.Y:P0} of the picture"
            : !overRoofs ? $"the camera stands {c.Position.Y:0.0} m high, among the roofs"
            : !facing ? $"the camera looks back at {c.EulerAngles.Y:0}° against the chair's start at {spawn:0}°" : "";
        Assert.True(fault.Length == 0, fault + "; a camera that frames it: " + Suggest(points, spawn, camera.FieldOfView));
    }

    [Fact]
    public void TheRoute_IsTracedOverThePresentation_AndGoneWhenTheDriveBegins()
    {
        using var f = new GamePlayFixture(10);
        RouteMarkings markings = f.World.FindComponent<RouteMarkings>()!;
        bool tracedAtOk = false;
        f.StartPlaying(() => tracedAtOk |= markings.TraceShown);
        Assert.True(tracedAtOk, "the route was never traced over the presentation");
        f.Frames(1);
        Assert.False(markings.TraceShown);
        GameObject trace = f.World.Find("RouteTrace")!;
        MeshRenderer[] parts = trace.GetComponentsInChildren<MeshRenderer>(includeHidden: true).ToArray();
        Assert.All(parts, p => Assert.True(p.OnTop));
        // One mark for the start and one for each gate and the finish (four rings each).
        int marks = parts.Count(p => p.GameObject.Name == "Mark");
        Assert.Equal(4 * f.Manager.checkPoints!.ChildCount + 4, marks);
    }

    internal static Camera LevelCamera(GameObject levelRoot)
    {
        for (int i = 0; i < levelRoot.ChildCount; i++)
        {
            if (levelRoot.GetChild(i).GetComponent<Camera>() is Camera c)
            {
                return c;
            }
        }
        throw new InvalidOperationException("no presentation camera");
    }

    internal static float LevelSpawnHeading(GamePlayFixture f) => f.World.FindWithTag("SpawnPoint")!.Transform.EulerAngles.Y;

    /// <summary>The route every metre on the ground, and each gate from its foot to the top of its arch.</summary>
    internal static List<Vector3> Landmarks(GamePlayFixture f)
    {
        var route = new RoutePath(f.World.FindComponent<LevelRoute>()!.points);
        var points = new List<Vector3>();
        for (float s = 0f; s <= route.Length; s += 1f)
        {
            points.Add(Ground(route.PointAt(s)));
        }
        points.Add(Ground(route.PointAt(route.Length)));
        GameObject group = f.Manager.checkPoints!;
        for (int i = 0; i < group.ChildCount; i++)
        {
            Vector3 g = group.GetChild(i).Transform.Position;
            points.Add(g);
            points.Add(g + new Vector3(0f, 3f, 0f));
        }
        return points;
    }

    private static Vector3 Ground(Vector2 p) => new(p.X, CityMap.GroundHeight(p.X, p.Y), p.Y);

    // ---------------------------------------------------------------- a camera that frames the route

    private const float Pitch = 62f;

    /// <summary>
    /// A presentation camera pitched <see cref="Pitch"/>° down that fits <paramref name="points"/> (the start
    /// first) into the room from the nearest distance that keeps it over the roofs: looking the way the chair
    /// starts, unless looking across that way frames the route from well nearer; across, the side that puts the
    /// start low in the picture, nearest the viewer, is preferred.
    /// </summary>
    internal static string Suggest(List<Vector3> points, float spawnHeading, float fieldOfView)
    {
        (Vector3 Position, Vector3 LookAt, float Cost)? best = null;
        for (int turn = -1; turn <= 1; turn++)
        {
            float heading = spawnHeading + (turn * 90f);
            (Vector3 position, Vector3 lookAt) = Fit(points, heading, fieldOfView);
            Vector3 forward = Vector3.Normalize(lookAt - position);
            Vector3 up = Vector3.Cross(forward, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward)));
            float startHigh = Vector3.Dot(Vector3.Normalize(points[0] - position), up) / MathF.Tan(fieldOfView * MathF.PI / 360f);
            float cost = Vector3.Distance(position, lookAt) * (turn == 0 ? 1f : 1.15f + (0.2f * Math.Clamp(startHigh, 0f, 1f)));
            if (best is null || cost < best.Value.Cost)
            {
                best = (position, lookAt, cost);
            }
        }
        (Vector3 pos, Vector3 at, _) = best!.Value;
        return string.Create(CultureInfo.InvariantCulture,
            $"\"camera\": {{ \"position\": [{pos.X:0.0}, {pos.Y:0.0}, {pos.Z:0.0}], \"lookAt\": [{at.X:0.0}, 0, {at.Z:0.0}] }}");
    }

    private static (Vector3 Position, Vector3 LookAt) Fit(List<Vector3> points, float heading, float fieldOfView)
    {
        float h = heading * MathF.PI / 180f;
        float p = Pitch * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(h) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(h) * MathF.Cos(p));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        Vector3 up = Vector3.Cross(forward, right);
        var flat = new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
        Vector2 half = RectTransform.ReferenceSize / 2f;
        float focal = half.Y / MathF.Tan(fieldOfView * MathF.PI / 360f);
        Vector2 roomCentre = (s_low + s_high) / 2f;
        Vector2 room = (s_high - s_low) * 0.96f;

        var target = Vector3.Zero;
        foreach (Vector3 q in points)
        {
            target += q with { Y = 0f };
        }
        target /= points.Count;
        float distance = 100f;
        for (int round = 0; round < 60; round++)
        {
            Vector3 eye = target - (forward * distance);
            var low = new Vector2(float.MaxValue);
            var high = new Vector2(float.MinValue);
            foreach (Vector3 q in points)
            {
                Vector3 d = q - eye;
                float z = MathF.Max(Vector3.Dot(d, forward), 0.1f);
                var at = new Vector2(half.X + (Vector3.Dot(d, right) / z * focal), half.Y + (Vector3.Dot(d, up) / z * focal));
                low = Vector2.Min(low, at);
                high = Vector2.Max(high, at);
            }
            Vector2 size = high - low;
            float grow = MathF.Max(size.X / room.X, size.Y / room.Y);
            Vector2 off = ((low + high) / 2f) - roomCentre;
            // Move the aim by the picture's offset at the aim's depth, then step back or in by the scale left over.
            target += (right * (off.X * distance / focal)) + (flat * (off.Y * distance / focal / MathF.Sin(p)));
            distance = MathF.Max(distance * (1f + ((grow - 1f) * 0.5f)), LowestCamera / MathF.Sin(p));
        }
        return (target - (forward * distance), target);
    }
}
