using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Game.City;

namespace Curbcut.Game.Traffic;

/// <summary>
/// On the follow camera, after it has been placed: a car that comes near the lens fades to a ghost, so a car
/// passing between the camera and the chair never fills the screen, and one the camera stands in is never
/// seen cut open by the near plane. The camera keeps its place (pulling in for every passing car would make it
/// pump); only the car's look changes, and it is back as it was once the car has gone by.
/// </summary>
public sealed class LensFade : Component
{
    /// <summary>Nearer than this to the lens, metres from the car's outside, a car starts to fade.</summary>
    public const float FadeFrom = 2.5f;

    /// <summary>At this distance and nearer it is as faint as it gets.</summary>
    public const float FadedAt = 0.4f;

    /// <summary>How much of a car still shows when faded out: enough to tell it is there.</summary>
    public const float Faintest = 0.18f;

    /// <summary>The car's outside in its own frame: half its width and length, and its height from the road.</summary>
    private static readonly Vector3 s_half = new(CarModel.Width / 2f, 0.95f, CarModel.Length / 2f);

    /// <summary>A car as seen from a lens beyond its fading range, worked out as the fade does.</summary>
    private static readonly float s_whole = Faintest + ((1f - Faintest) * 1f);

    /// <summary>
    /// Farther than this from a car's origin (squared), the lens is beyond the fading range from the car's
    /// outside whatever way the car faces: the range, the outside's half diagonal and its lift, and a metre spare.
    /// </summary>
    private static readonly float s_farSquared = MathF.Pow(FadeFrom + s_half.Length() + s_half.Y + 1f, 2f);

    private readonly List<Faded> _cars = new();

    private sealed class Faded
    {
        public required Transform Car;
        public required MeshRenderer[] Meshes;
        public required Rgba[] Colours;
        public required bool[] Transparent;
        public float Alpha = 1f;
    }

    /// <summary>How much of a car still shows (1 untouched), by its name (tests).</summary>
    public float AlphaOf(GameObject car)
    {
        foreach (Faded f in _cars)
        {
            if (f.Car.GameObject == car)
            {
                return f.Alpha;
            }
        }
        return 1f;
    }

    protected override void OnAfterFrame()
    {
        FindCars();
        Vector3 lens = Transform.Position;
        foreach (Faded f in _cars)
        {
            if (f.Car.GameObject.IsDestroyed)
            {
                continue;
            }
            // Most cars are far from the lens and shown whole already: a distance settles them.
            if (f.Alpha == s_whole && Vector3.DistanceSquared(f.Car.Position, lens) > s_farSquared && f.Car.LossyScale == Vector3.One)
            {
                continue;
            }
            Vector3 local = f.Car.InverseTransformPoint(lens) - new Vector3(0f, s_half.Y, 0f);
            Vector3 outside = Vector3.Max(Vector3.Abs(local) - s_half, Vector3.Zero);
            float t = Math.Clamp((outside.Length() - FadedAt) / (FadeFrom - FadedAt), 0f, 1f);
            float alpha = Faintest + ((1f - Faintest) * t);
            if (alpha != f.Alpha)
            {
                Apply(f, alpha);
            }
        }
    }

    private static void Apply(Faded f, float alpha)
    {
        f.Alpha = alpha;
        for (int i = 0; i < f.Meshes.Length; i++)
        {
            MeshRenderer m = f.Meshes[i];
            m.Transparent = alpha < 1f || f.Transparent[i];
            m.Color = f.Colours[i].WithAlpha(f.Colours[i].A * alpha);
        }
    }

    /// <summary>
    /// The shown level's cars, once its content shows (the camera goes with the scene, so once is enough);
    /// looked for twice a second until then.
    /// </summary>
    private void FindCars()
    {
        if (_cars.Count > 0 || World.Clock.FrameCount % 30 != 1)
        {
            return;
        }
        foreach (TrafficCar car in World.FindComponents<TrafficCar>())
        {
            // The danger patch rides on the car but lies on the road; the rules switch it, and it stays as it is.
            MeshRenderer[] meshes = car.GameObject.GetComponentsInChildren<MeshRenderer>().Where(m => m.GameObject.Tag != "Danger").ToArray();
            _cars.Add(new Faded
            {
                Car = car.Transform,
                Meshes = meshes,
                Colours = meshes.Select(m => m.Color).ToArray(),
                Transparent = meshes.Select(m => m.Transparent).ToArray(),
            });
        }
    }
}
