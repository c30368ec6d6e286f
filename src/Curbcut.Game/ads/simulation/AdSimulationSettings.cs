using System.Globalization;
using System.Text.Json;

namespace Curbcut.Game.Ads.Simulation;

/// <summary>The five simulated ad networks, as the settings file names them.</summary>
public enum AdNetwork
{
    AdMob,
    AudienceNetwork,
    UnityAds,
    AppLovin,
    Chartboost,
}

/// <summary>How the simulated networks fill their ads.</summary>
public enum SimulationMode
{
    /// <summary>Each load fills by its network's fill rate and faults.</summary>
    Normal,

    /// <summary>No network ever has an ad: every chain runs to its end.</summary>
    NeverFill,
}

/// <summary>What a Unity Ads placement serves.</summary>
public enum UnityPlacementKind
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>Faults injected into one simulated network. The defaults inject none.</summary>
public sealed record NetworkFaults
{
    public static NetworkFaults None { get; } = new();

    /// <summary>Every load fails with the network's failure message.</summary>
    public bool NoFill { get; init; }

    /// <summary>Every load fails with this text instead (an error rather than an empty auction).</summary>
    public string? LoadError { get; init; }

    /// <summary>Seconds of loop time added before every callback reaches the game.</summary>
    public double LatencySeconds { get; init; }

    /// <summary>Every show fails with this text: nothing takes the screen and the ad is used up.</summary>
    public string? ShowFailure { get; init; }

    /// <summary>The viewer skips: the close control is there at once, and a watched reward never comes.</summary>
    public bool UserSkip { get; init; }

    /// <summary>A full-screen ad ends without its closing callback (the network's screen was torn down).</summary>
    public bool ActivityDestroyed { get; init; }

    /// <summary>Every callback arrives twice.</summary>
    public bool DuplicateCallbacks { get; init; }

    /// <summary>The closing callbacks of a full-screen ad arrive once more, a second later, after the game let go of the ad.</summary>
    public bool LateCallbacks { get; init; }

    /// <summary>Callbacks are raised on a worker thread, which posts them to the main loop.</summary>
    public bool OtherThread { get; init; }
}

/// <summary>How one simulated network behaves.</summary>
public sealed record NetworkSimulation
{
    public static readonly IReadOnlyDictionary<string, UnityPlacementKind> DefaultPlacements =
        new Dictionary<string, UnityPlacementKind>(StringComparer.Ordinal)
        {
            ["video"] = UnityPlacementKind.Interstitial,
            ["rewardedVideo"] = UnityPlacementKind.Rewarded,
            ["Banner"] = UnityPlacementKind.Banner,
        };

    public static NetworkSimulation Default { get; } = new();

    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public double FillRate { get; init; } = 1;

    /// <summary>Seconds of loop time a load takes.</summary>
    public double LoadSeconds { get; init; } = 0.5;

    /// <summary>What a load that does not fill reports.</summary>
    public string FailureMessage { get; init; } = "No fill";

    /// <summary>
    /// Seconds of loop time from a full-screen show request until the ad covers the screen (a network starting
    /// its player); the game runs on meanwhile. 0 brings it up in the same frame.
    /// </summary>
    public double PresentSeconds { get; init; }

    /// <summary>Seconds a full-screen ad is shown before it can be closed (a rewarded video's countdown).</summary>
    public double ShownSeconds { get; init; } = 2;

    public NetworkFaults Faults { get; init; } = NetworkFaults.None;

    /// <summary>AdMob: the reward type of a watched rewarded ad.</summary>
    public string RewardType { get; init; } = "coins";

    /// <summary>AdMob: the reward amount of a watched rewarded ad.</summary>
    public double RewardAmount { get; init; } = 10;

    /// <summary>Audience Network: whether a loaded ad reports itself valid.</summary>
    public bool LoadedAdValid { get; init; } = true;

    /// <summary>Audience Network: whether its server confirms the reward of a watched video.</summary>
    public bool ServerConfirmsReward { get; init; } = true;

    /// <summary>Unity Ads: the placements of the game and what each serves.</summary>
    public IReadOnlyDictionary<string, UnityPlacementKind> Placements { get; init; } = DefaultPlacements;
}

/// <summary>
/// The <c>simulation</c> section of the ads settings file: how the in-process stand-ins of the five networks
/// fill, how long they take, and which faults they inject. Every key is optional.
/// </summary>
public sealed record AdSimulationSettings
{
    /// <summary>The key of the section in the ads settings file.</summary>
    public const string SectionKey = "simulation";

    private IReadOnlyDictionary<AdNetwork, NetworkSimulation> _networks = AllDefault();

    public static AdSimulationSettings Default { get; } = new();

    public SimulationMode Mode { get; init; } = SimulationMode.Normal;

    /// <summary>Seed of the fill draws, so a run replays the same fills.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Every network's behaviour; a network the file leaves out takes the defaults.</summary>
    public IReadOnlyDictionary<AdNetwork, NetworkSimulation> Networks
    {
        get => _networks;
        init
        {
            var all = new Dictionary<AdNetwork, NetworkSimulation>(AllDefault());
            foreach ((AdNetwork n, NetworkSimulation s) in value)
            {
                all[n] = s;
            }
            _networks = all;
        }
    }

    public NetworkSimulation For(AdNetwork network) => _networks[network];

    private static Dictionary<AdNetwork, NetworkSimulation> AllDefault() =>
        Enum.GetValues<AdNetwork>().ToDictionary(n => n, _ => NetworkSimulation.Default);

    /// <summary>Reads the section; <paramref name="file"/> names the settings file in error messages.</summary>
    /// <exception cref="AdsSettingsException">A key is unknown, repeated or holds a value of the wrong kind.</exception>
    public static AdSimulationSettings Parse(JsonElement section, string file)
    {
        var r = new SectionReader(file);
        var settings = new AdSimulationSettings();
        foreach ((string key, JsonElement value, string path) in r.Object(section, SectionKey))
        {
            settings = key switch
            {
                "mode" => settings with
                {
                    Mode = r.Text(value, path) switch
                    {
                        "normal" => SimulationMode.Normal,
                        "never-fill" => SimulationMode.NeverFill,
                        _ => throw r.Wrong(path, "\"normal\" or \"never-fill\""),
                    }
                },
                "seed" => settings with
                {
                    Seed = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int seed)
                    ? seed
                    : throw r.Wrong(path, "a whole number")
                },
                "networks" => settings with { Networks = ReadNetworks(r, value, path) },
                _ => throw r.Unknown(path),
            };
        }
        return settings;
    }

    private static Dictionary<AdNetwork, NetworkSimulation> ReadNetworks(SectionReader r, JsonElement e, string path)
    {
        var networks = new Dictionary<AdNetwork, NetworkSimulation>();
        foreach ((string key, JsonElement value, string at) in r.Object(e, path))
        {
            // By name only: the enum parser would also take numbers and comma lists.
            if (!Enum.GetNames<AdNetwork>().Contains(key, StringComparer.Ordinal))
            {
                throw new AdsSettingsException(r.File, at,
                    $"{r.File}: unknown network \"{at}\" (the networks are {string.Join(", ", Enum.GetNames<AdNetwork>())})");
            }
            var network = Enum.Parse<AdNetwork>(key);
            networks[network] = ReadNetwork(r, network, value, at);
        }
        return networks;
    }

    private static NetworkSimulation ReadNetwork(SectionReader r, AdNetwork network, JsonElement e, string path)
    {
        var n = new NetworkSimulation();
        foreach ((string key, JsonElement value, string at) in r.Object(e, path))
        {
            n = (key, network) switch
            {
                ("fillRate", _) => n with { FillRate = r.Number(value, at, 0, 1) },
                ("loadSeconds", _) => n with { LoadSeconds = r.Seconds(value, at) },
                ("failureMessage", _) => n with { FailureMessage = r.Text(value, at) },
                ("presentSeconds", _) => n with { PresentSeconds = r.Seconds(value, at) },
                ("shownSeconds", _) => n with { ShownSeconds = r.Seconds(value, at) },
                ("faults", _) => n with { Faults = ReadFaults(r, value, at) },
                ("rewardType", AdNetwork.AdMob) => n with { RewardType = r.Text(value, at) },
                ("rewardAmount", AdNetwork.AdMob) => n with { RewardAmount = r.Number(value, at, 0, double.MaxValue) },
                ("loadedAdValid", AdNetwork.AudienceNetwork) => n with { LoadedAdValid = r.Bool(value, at) },
                ("serverConfirmsReward", AdNetwork.AudienceNetwork) => n with { ServerConfirmsReward = r.Bool(value, at) },
                ("placements", AdNetwork.UnityAds) => n with { Placements = ReadPlacements(r, value, at) },
                _ => throw r.Unknown(at),
            };
        }
        return n;
    }

    private static NetworkFaults ReadFaults(SectionReader r, JsonElement e, string path)
    {
        var f = new NetworkFaults();
        foreach ((string key, JsonElement value, string at) in r.Object(e, path))
        {
            f = key switch
            {
                "noFill" => f with { NoFill = r.Bool(value, at) },
                "loadError" => f with { LoadError = r.Text(value, at) },
                "latencySeconds" => f with { LatencySeconds = r.Seconds(value, at) },
                "showFailure" => f with { ShowFailure = r.Text(value, at) },
                "userSkip" => f with { UserSkip = r.Bool(value, at) },
                "activityDestroyed" => f with { ActivityDestroyed = r.Bool(value, at) },
                "duplicateCallbacks" => f with { DuplicateCallbacks = r.Bool(value, at) },
                "lateCallbacks" => f with { LateCallbacks = r.Bool(value, at) },
                "otherThread" => f with { OtherThread = r.Bool(value, at) },
                _ => throw r.Unknown(at),
            };
        }
        return f;
    }

    private static Dictionary<string, UnityPlacementKind> ReadPlacements(SectionReader r, JsonElement e, string path)
    {
        var placements = new Dictionary<string, UnityPlacementKind>(StringComparer.Ordinal);
        foreach ((string key, JsonElement value, string at) in r.Object(e, path))
        {
            placements[key] = r.Text(value, at) switch
            {
                "interstitial" => UnityPlacementKind.Interstitial,
                "rewarded" => UnityPlacementKind.Rewarded,
                "banner" => UnityPlacementKind.Banner,
                _ => throw r.Wrong(at, "\"interstitial\", \"rewarded\" or \"banner\""),
            };
        }
        return placements;
    }

    /// <summary>Reads values of the section and words its errors as the rest of the settings file's.</summary>
    private sealed class SectionReader
    {
        public SectionReader(string file)
        {
            File = file;
        }

        public string File { get; }

        /// <summary>The members of an object, each with its dotted path; a repeated key is an error.</summary>
        public IEnumerable<(string Key, JsonElement Value, string Path)> Object(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Wrong(path, "an object in braces");
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in e.EnumerateObject())
            {
                string at = path + "." + p.Name;
                if (!seen.Add(p.Name))
                {
                    throw new AdsSettingsException(File, at, $"{File}: key \"{at}\" appears more than once");
                }
                yield return (p.Name, p.Value, at);
            }
        }

        public string Text(JsonElement e, string path) =>
            e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Wrong(path, "a text in double quotes");

        public bool Bool(JsonElement e, string path) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(path, "true or false"),
        };

        public double Seconds(JsonElement e, string path) =>
            e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && d >= 0 && d <= 3600
                ? d
                : throw Wrong(path, "a number of seconds from 0 to 3600");

        public double Number(JsonElement e, string path, double min, double max) =>
            e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && d >= min && d <= max
                ? d
                : throw Wrong(path, max == double.MaxValue
                    ? string.Create(CultureInfo.InvariantCulture, $"a number, {min} or more")
                    : string.Create(CultureInfo.InvariantCulture, $"a number from {min} to {max}"));

        public AdsSettingsException Wrong(string path, string expected) =>
            new(File, path, $"{File}: \"{path}\" must be {expected}");

        public AdsSettingsException Unknown(string path) => new(File, path, $"{File}: unknown key \"{path}\"");
    }
}
