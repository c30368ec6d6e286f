using System.Numerics;
using Curbcut.Engine.Rendering;

namespace Curbcut.Game.City;

/// <summary>A time of day and weather the city is shown in; each level names one in the levels file.</summary>
public enum CityLook
{
    Morning,
    Noon,
    Afternoon,
    Dusk,
    Night,
    Overcast,
    Rain,
    Dawn,
    Mist,
    Storm,
}

/// <summary>
/// The sun, sky, fog and lights of each <see cref="CityLook"/>. Darker looks bring the fog nearer, which also
/// spares the renderer what the haze would hide; the lamps and the cars' lights shine where it is dark enough
/// to want them. Whatever the look, the gates, the danger patches and the cars' lamps glow in their own colours.
/// </summary>
public static class CityLooks
{
    /// <summary>The names the levels file writes, in the order of <see cref="CityLook"/>.</summary>
    public static readonly IReadOnlyList<string> Names = ["morning", "noon", "afternoon", "dusk", "night", "overcast", "rain", "dawn", "mist", "storm"];

    /// <summary>The warm white the street lamps and the headlights shine in.</summary>
    private static readonly Rgba s_lamps = new(1f, 0.84f, 0.6f);

    /// <summary>The look a levels-file name stands for, or null for a name it does not know.</summary>
    public static CityLook? Parse(string name)
    {
        for (int i = 0; i < Names.Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return (CityLook)i;
            }
        }
        return null;
    }

    /// <summary>The levels-file name of a look.</summary>
    public static string NameOf(CityLook look) => Names[(int)look];

    /// <summary>True where it is dark enough for lit windows and shop fronts.</summary>
    public static bool LitWindows(CityLook look) => look is CityLook.Dawn or CityLook.Dusk or CityLook.Night or CityLook.Storm;

    /// <summary>The menus' city: a flat sky and the everyday sun, with no lights, rain or wet.</summary>
    public static SunAndSky ApplyMenus(SunAndSky env)
    {
        env.SunDirection = new Vector3(-0.45f, -1f, 0.35f);
        env.SunColor = new Rgba(1f, 0.95f, 0.86f);
        env.Ambient = new Rgba(0.46f, 0.5f, 0.58f);
        env.Sky = Rgba.FromHex("#9cc7ea");
        env.Horizon = null;
        env.FogStart = 70f;
        env.FogEnd = 230f;
        env.Wetness = 0f;
        env.Rain = 0f;
        env.LightStrength = 0f;
        return env;
    }

    /// <summary>Sets a sun and sky to a look.</summary>
    public static SunAndSky Apply(SunAndSky env, CityLook look)
    {
        env.Wetness = 0f;
        env.Rain = 0f;
        env.LightStrength = 0f;
        env.LightColor = s_lamps;
        switch (look)
        {
            case CityLook.Morning:
                // Low in the east: long shadows westward, cool shade, the far end of town in a peach haze.
                Set(env, new Vector3(-0.8f, -0.5f, 0.35f), new Rgba(1f, 0.9f, 0.78f), new Rgba(0.46f, 0.51f, 0.62f),
                    "#e0d8cf", null, 40f, 200f);
                break;
            case CityLook.Noon:
                // The menus' sun a little softened, so the pale pavements keep their shape.
                Set(env, new Vector3(-0.45f, -1f, 0.35f), new Rgba(0.88f, 0.84f, 0.76f), new Rgba(0.42f, 0.46f, 0.54f),
                    "#a8cbe8", null, 70f, 230f);
                break;
            case CityLook.Afternoon:
                // Low in the west: the facades facing it turn gold.
                Set(env, new Vector3(0.8f, -0.55f, 0.4f), new Rgba(1f, 0.78f, 0.5f), new Rgba(0.45f, 0.42f, 0.46f),
                    "#e8c796", null, 60f, 220f);
                break;
            case CityLook.Dusk:
                // The sun on the horizon, the lamps coming on, windows lit.
                Set(env, new Vector3(0.92f, -0.2f, 0.3f), new Rgba(0.95f, 0.55f, 0.32f), new Rgba(0.42f, 0.34f, 0.4f),
                    "#3a3f6b", "#ef8552", 45f, 180f);
                env.LightStrength = 0.75f;
                break;
            case CityLook.Night:
                // Moonlight and a deep blue sky; the street is lit by its lamps and the traffic by its own.
                Set(env, new Vector3(0.35f, -1f, -0.45f), new Rgba(0.16f, 0.2f, 0.34f), new Rgba(0.13f, 0.15f, 0.24f),
                    "#111b2f", null, 30f, 130f);
                env.LightStrength = 1f;
                break;
            case CityLook.Overcast:
                // No shadow side to speak of: a flat grey light, and the far end of the city in haze.
                Set(env, new Vector3(-0.3f, -1f, 0.2f), new Rgba(0.3f, 0.31f, 0.33f), new Rgba(0.56f, 0.58f, 0.62f),
                    "#adb4bb", null, 25f, 150f);
                break;
            case CityLook.Rain:
                // Grey daylight on a wet road.
                Set(env, new Vector3(-0.2f, -1f, 0.3f), new Rgba(0.3f, 0.32f, 0.36f), new Rgba(0.52f, 0.55f, 0.62f),
                    "#858f9b", null, 25f, 125f);
                env.Wetness = 1f;
                env.Rain = 0.75f;
                break;
            case CityLook.Dawn:
                // Before sunrise: a pink east, a blue-violet town, the lamps not yet off.
                Set(env, new Vector3(-0.92f, -0.18f, 0.2f), new Rgba(0.8f, 0.6f, 0.66f), new Rgba(0.28f, 0.36f, 0.56f),
                    "#3d568f", "#eeaaa8", 40f, 170f);
                env.LightStrength = 0.6f;
                break;
            case CityLook.Mist:
                // A white morning fog: near things clear, the city beyond fading out.
                Set(env, new Vector3(-0.5f, -1f, 0.3f), new Rgba(0.3f, 0.3f, 0.29f), new Rgba(0.55f, 0.57f, 0.6f),
                    "#d3d7da", null, 0f, 62f);
                break;
            case CityLook.Storm:
                // Rain by night: the lamps and the headlights mirrored in the streaming road.
                Set(env, new Vector3(0.3f, -1f, -0.4f), new Rgba(0.12f, 0.14f, 0.2f), new Rgba(0.15f, 0.17f, 0.25f),
                    "#18212f", null, 22f, 115f);
                env.Wetness = 1f;
                env.Rain = 1f;
                env.LightStrength = 1f;
                break;
        }
        return env;
    }

    /// <summary>
    /// Sets the light and the sky; a <paramref name="horizon"/> of its own draws the sky as a gradient up from it,
    /// which costs a little, so only the looks whose horizon glows have one.
    /// </summary>
    private static void Set(SunAndSky env, Vector3 sunDirection, Rgba sun, Rgba ambient, string sky, string? horizon,
        float fogStart, float fogEnd)
    {
        env.SunDirection = sunDirection;
        env.SunColor = sun;
        env.Ambient = ambient;
        env.Sky = Rgba.FromHex(sky);
        env.Horizon = horizon is null ? null : Rgba.FromHex(horizon);
        env.FogStart = fogStart;
        env.FogEnd = fogEnd;
    }
}
