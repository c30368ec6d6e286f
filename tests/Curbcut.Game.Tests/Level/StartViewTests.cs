using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Rendering;
using Curbcut.Game.City;
using Curbcut.Game.Core;
using Curbcut.Game.Settings;
using Curbcut.Game.Tests.GamePlay;

namespace Curbcut.Game.Tests.Level;

/// <summary>
/// What the follow camera shows from the moment it is seen (behind the objective) until three seconds into the
/// drive, in every level and every camera view: the chair in plain sight, no scenery cut by the near plane, and
/// no roof or wall right at the lens covering much of the picture.
/// </summary>
public sealed class StartViewTests
{
    /// <summary>Scenery this near the camera is cut open by its near plane.</summary>
    private const float NearPlane = 0.3f;

    /// <summary>Scenery within this distance of the lens counts as filling the view.</summary>
    private const float AtTheLens = 2f;

    /// <summary>Covering more of the picture than this at the lens, scenery is in the way.</summary>
    private const float MostOfTheView = 0.4f;

    public static TheoryData<int, CameraView> LevelsAndViews
    {
        get
        {
            var data = new TheoryData<int, CameraView>();
            for (int level = 1; level <= GameUtils.TOTAL_LEVELS; level++)
            {
                foreach (CameraView view in Enum.GetValues<CameraView>())
                {
                    data.Add(level, view);
                }
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(LevelsAndViews))]
    public void TheChairIsInPlainSight_FromTheFirstFollowedFrame_ToThreeSecondsIntoTheDrive(int level, CameraView view)
    {
        using var f = new GamePlayFixture(level, settings: new SettingsService(GameSettings.Default with { CameraView = view }));
        SightBlockers scenery = SightBlockers.Collect(f.World.Find("City")!);
        Camera camera = f.Manager.mainCamera!.GetComponent<Camera>()!;
        var faults = new SortedDictionary<string, (double First, double Last, int Frames)>(StringComparer.Ordinal);
        int looked = 0;
        void Fault(string what)
        {
            double now = f.World.Clock.Time;
            faults[what] = faults.TryGetValue(what, out var seen) ? (seen.First, now, seen.Frames + 1) : (now, now, 1);
        }
        void Look()
        {
            if (f.World.Renderers.ActiveCamera != camera || f.Manager.loadingScreen!.ActiveInHierarchy || f.Manager.player is null)
            {
                return;
            }
            looked++;
            Vector3 lens = camera.Transform.Position;
            if (scenery.FirstHit(lens, lens, NearPlane) < 1f)
            {
                Fault("the near plane cuts scenery");
            }
            Vector3 chair = f.Chair.Transform.Position;
            foreach (float up in new[] { 0.6f, 1.2f })
            {
                if (scenery.FirstHit(chair + new Vector3(0, up, 0), lens, 0f) < 1f)
                {
                    Fault("scenery hides the chair");
                }
            }
            if (CoveredAtTheLens(scenery, camera) > MostOfTheView)
            {
                Fault($"scenery at the lens covers over {MostOfTheView:P0} of the view");
            }
        }

        f.StartPlaying(Look);
        f.DriveToTheEnd(3, Look);

        Assert.True(looked > 60, $"the follow camera was seen for only {looked} frames");
        Assert.True(faults.Count == 0, string.Join("; ", faults.Select(p => string.Create(CultureInfo.InvariantCulture,
            $"{p.Key}: {p.Value.Frames} frames, {p.Value.First:0.00} s to {p.Value.Last:0.00} s"))));
    }

    /// <summary>The share of a 16 × 9 grid of rays through the picture that meets scenery within <see cref="AtTheLens"/>.</summary>
    private static float CoveredAtTheLens(SightBlockers scenery, Camera camera)
    {
        const int columns = 16;
        const int rows = 9;
        float up = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float across = up * columns / rows;
        Quaternion turn = camera.Transform.Rotation;
        Vector3 lens = camera.Transform.Position;
        int hit = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var ray = new Vector3((((c + 0.5f) / columns * 2f) - 1f) * across, (1f - ((r + 0.5f) / rows * 2f)) * up, 1f);
                Vector3 far = lens + (Vector3.Normalize(Vector3.Transform(ray, turn)) * AtTheLens);
                // Cast from the far end back to the lens, so that poles count where they matter, at the lens.
                if (scenery.FirstHit(far, lens, 0f) < 1f)
                {
                    hit++;
                }
            }
        }
        return hit / (float)(columns * rows);
    }
}
