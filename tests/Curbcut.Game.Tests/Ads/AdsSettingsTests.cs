/*
 * Checks how AdsSettings turns a JSON document into values on an AdsManager and into a simulation
 * section. Load takes a path and Parse takes text or bytes with a label to blame; ApplyTo then
 * writes the result to a manager, whose fields the tests read back. Bad input must surface as
 * AdsSettingsException carrying the file label and the offending key, so the tables of broken
 * inputs list JSON, key and a fragment of the message. Tests share no mutable state: the shipped
 * settings are loaded anew at each read, and everything else is built inside the test.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Curbcut.Game.Ads;
using Curbcut.Game.Ads.Networks;
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads;

public sealed class AdsSettingsTests
{
    /// <summary>
    /// Only a label: nothing opens it, since Parse receives the content itself, but it must come
    /// back in e.File and at the start of the message. Inside this class the name hides
    /// System.IO.File, which is why the first test spells that type out in full.
    /// </summary>
    private const string File = "test-ads.json";

    /// <summary>
    /// Loads from disk at each access, so two reads in one test give two separately parsed results.
    /// </summary>
    private static AdsSettings Shipped => AdsSettings.Load(GameContent.ShippedAdsSettings);

    [Fact]
    public void TheShippedFile_SetsEveryKey_WithAnAppLovinKeyOfTheRightShape_AndHttpsLinks()
    {
        using JsonDocument doc = JsonDocument.Parse(System.IO.File.ReadAllText(GameContent.ShippedAdsSettings));
        // Compared as a sequence, so the shipped file must list the keys in the order of
        // AdsSettings.Keys with "simulation" last; a missing, extra, repeated or moved key fails.
        // JsonDocument with its default options also refuses comments and trailing commas, so this
        // file has to stay strict JSON although Parse accepts both.
        Assert.Equal(AdsSettings.Keys.Append("simulation"), doc.RootElement.EnumerateObject().Select(p => p.Name));

        AdsSettings shipped = Shipped;
        // Anchored at both ends: exactly 86 letters, digits or hyphens. The next line then
        // requires the iOS key to be the same text, so the shape needs checking once.
        Assert.Matches("^[A-Za-z0-9-]{86}$", shipped.applovinAndroidKey);
        Assert.Equal(shipped.applovinAndroidKey, shipped.applovinIOSKey);
        // Covers the Android links only. The comparison is ordinal, so the scheme must be in lower
        // case.
        foreach (string link in new[] { shipped.rateUsLink_Android, shipped.moreAppsLink_Android, shipped.PrivacyPloicyURL_Android })
        {
            Assert.StartsWith("https://", link, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Keys_AreTheManagersSettings_WithoutSceneReferencesOrRuntimeFlags()
    {
        string[] keys = AdsSettings.Keys.ToArray();

        // Adding or removing a setting changes this count, and with it the shipped file, which
        // must hold these 49 keys plus "simulation". The first and last names pin the order at
        // both ends.
        Assert.Equal(49, keys.Length);
        Assert.Equal("splashDeactiveTime", keys[0]);
        Assert.Equal("debugLogEnable", keys[^1]);
        // A name absent from Keys is refused by Parse as an unknown key; Broken tries that with
        // splashScreen and UnityBannerLoaded.
        foreach (string excluded in new[] { "splashScreen", "GDPRDialoge", "FaceBookBannerLoaded", "AdmobBannerLoaded",
            "UnityBannerLoaded", "unityAdEventListener", "didClose" })
        {
            Assert.DoesNotContain(excluded, keys);
        }
    }

    [Fact]
    public void EveryKey_LandsInTheManagersFieldOfTheSameName_AndDefaultsToWhatTheManagerDeclares()
    {
        // The manager's authored values are its public value fields, less the banner chain's runtime flags.
        string[] runtime = ["FaceBookBannerLoaded", "AdmobBannerLoaded", "UnityBannerLoaded"];
        // DeclaredOnly leaves out fields inherited from base types, and the type filter drops
        // object references. The assertion after it compares sequences, so Keys must follow the
        // order in which reflection returns the fields, and a new public bool, float, string or
        // enum field needs a key of its own.
        FieldInfo[] fields = typeof(AdsManager).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(f => f.FieldType == typeof(bool) || f.FieldType == typeof(float) || f.FieldType == typeof(string) || f.FieldType.IsEnum)
            .Where(f => !runtime.Contains(f.Name))
            .ToArray();
        Assert.Equal(fields.Select(f => f.Name), AdsSettings.Keys);

        // A value unlike the declared one for every key (each text its own key), so a crossed wire shows.
        var declared = new AdsManager();
        // Two records of the same choice: the JSON to parse, and the typed value each field should
        // end up with.
        var json = new JsonObject();
        var expected = new Dictionary<string, object>();
        // Each value is derived from the declared one: false becomes true, 2 becomes 3.5, a text
        // becomes its field's name, and an enum takes its last member. That member is written to
        // the JSON by name but expected as a value; GetNames and GetValues share one order, so the
        // two last entries match. A string field declared null matches no typed arm and throws, so
        // text fields need a declared value that is not null.
        foreach (FieldInfo f in fields)
        {
            (JsonNode node, object value) = f.GetValue(declared) switch
            {
                bool b => (JsonValue.Create(!b), !b),
                float s => (JsonValue.Create(s + 1.5f), s + 1.5f),
                string => (JsonValue.Create(f.Name), f.Name),
                Enum e => (JsonValue.Create(Enum.GetNames(e.GetType())[^1]), Enum.GetValues(e.GetType()).GetValue(Enum.GetValues(e.GetType()).Length - 1)!),
                var other => throw new InvalidOperationException($"No test value for {f.Name} = {other}"),
            };
            // Guards the test itself: if an enum field were declared with its last member, the
            // chosen value would equal the default and an unread key would go unnoticed. It fails
            // here instead.
            Assert.NotEqual(f.GetValue(declared), value);
            json[f.Name] = node;
            expected[f.Name] = value;
        }
        var manager = new AdsManager();
        AdsSettings.Parse(json.ToJsonString(), File).ApplyTo(manager);
        // Off its declared values to start with, so only what the defaults write brings them back.
        var defaults = new AdsManager { debugLogEnable = true, applovinIOSKey = "x", unity_BannerPosition = UnityBannerPosition.Center };
        AdsSettings.Default.ApplyTo(defaults);

        // Assert.All gathers the failures of the whole list, so two swapped keys are reported as
        // two fields rather than only the first.
        Assert.All(fields, f => Assert.Equal(expected[f.Name], f.GetValue(manager)));
        Assert.All(fields, f => Assert.Equal(f.GetValue(declared), f.GetValue(defaults)));
    }

    [Fact]
    public void KeysLeftOut_TakeTheDeclaredDefaults_AndGivenOnesAreApplied()
    {
        // Exercises the lenient side of Parse: a comment, a trailing comma, an enum name in the
        // wrong case and an enum given as a number. "bottomcenter" must become BottomCenter, and 6
        // must become AdmobBannerPosition.Center.
        AdsSettings settings = AdsSettings.Parse("""
            {
              // comments are allowed in a hand-edited file
              "splashDeactiveTime": 1.5,
              "unity_BannerPosition": "bottomcenter",
              "Admob_BannerPosition": 6,
              "debugLogEnable": true,
              "admob_Android_appId": "app-id",
            }
            """, File);
        var manager = new AdsManager();
        settings.ApplyTo(manager);

        Assert.Equal((1.5f, UnityBannerPosition.BottomCenter, AdmobBannerPosition.Center, true, "app-id"),
            (manager.splashDeactiveTime, manager.unity_BannerPosition, manager.Admob_BannerPosition,
             manager.debugLogEnable, manager.admob_Android_appId));
        // None of these five keys is in the JSON, so the values can only come from the defaults: a
        // text, an enum, a switch that is on, a constant and an empty text.
        Assert.Equal(("video", FacebookBannerPosition.Top, true, AdsManager.DefaultPrivacyPolicyUrl, ""),
            (manager.Unity_Android_Video_PlacementId, manager.FB_BannerAdViewPosition, manager.Enable_AdmobAdNetwork,
             manager.PrivacyPloicyURL_IOS, manager.applovinAndroidKey));
        // An empty object is a complete, valid file, equal to Default by AdsSettings' own
        // equality.
        Assert.Equal(AdsSettings.Default, AdsSettings.Parse("{}", File));
    }

    public static TheoryData<string, string?, string> Broken => new()
    {
        // JSON, the key the message must name (null: the file as a whole), and what it must say.
        { """{ "debugLogEnable": true, """, null, "not valid JSON at line 1" },
        { """[ 1, 2 ]""", null, "expected one JSON object" },
        { """{ "debugLogEnabled": true }""", "debugLogEnabled", "unknown key" },
        { """{ "debugLogEnable": "yes" }""", "debugLogEnable", "must be true or false" },
        { """{ "splashDeactiveTime": "3" }""", "splashDeactiveTime", "must be a number of seconds, 0 or more" },
        { """{ "splashDeactiveTime": -1 }""", "splashDeactiveTime", "must be a number of seconds, 0 or more" },
        { """{ "admob_Android_appId": 42 }""", "admob_Android_appId", "must be a text" },
        { """{ "admob_Android_appId": null }""", "admob_Android_appId", "must be a text" },
        { """{ "unity_BannerPosition": "Middle" }""", "unity_BannerPosition", "must be one of TopLeft, TopCenter" },
        { """{ "FB_BannerAdViewPosition": 3 }""", "FB_BannerAdViewPosition", "or a number from 0 to 2" },
        { """{ "TestAdsEnable": true, "TestAdsEnable": false }""", "TestAdsEnable", "more than once" },
        { """{ "splashScreen": null }""", "splashScreen", "unknown key" },
        { """{ "UnityBannerLoaded": true }""", "UnityBannerLoaded", "unknown key" },
        { """{ "\ud800": true }""", "\\ud800", "at line 1 is not valid text" },
        { "{\n \"debugLogEnable\": true,\n \"admob_Android_appId\": \"ca-\\udc00\" }", "admob_Android_appId", "at line 3 holds a text that is not valid" },
        { """{ "unity_BannerPosition": "\udc00" }""", "unity_BannerPosition", "holds a text that is not valid" },
        { new string('[', 65) + new string(']', 65), null, "not valid JSON at line 1" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenFile_FailsWithAMessageNamingTheFileTheKeyAndTheExpectedType(string json, string? key, string says)
    {
        var e = Assert.Throws<AdsSettingsException>(() => AdsSettings.Parse(json, File));

        // A null key is compared too: an error about the whole file must not blame a key.
        Assert.Equal((File, key), (e.File, e.Key));
        Assert.StartsWith(File + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
        if (key is not null)
        {
            // The key has to stand in quotes in the message, which a bare mention would not
            // satisfy.
            Assert.Contains('"' + key + '"', e.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Uses the byte overload, because a C# string cannot hold malformed UTF-8. 0xFF occurs nowhere
    /// in UTF-8 and is reported as \xFF within the key. 0xC3 opens a two-byte sequence that 0x28
    /// cannot continue. With two byte order marks, one is accepted, as OneByteOrderMark_IsRead
    /// shows, and the second is left in front of the brace as invalid JSON.
    /// </summary>
    public static TheoryData<string, byte[], string?, string> BrokenBytes => new()
    {
        { "key bytes that are not UTF-8", [.. "{ \"debug"u8, 0xFF, .. "\": true }"u8], "debug\\xFF", "is not valid text" },
        { "value bytes that are not UTF-8", [.. "{ \"UnityAd_AndroidId\": \""u8, 0xC3, 0x28, .. "\" }"u8], "UnityAd_AndroidId", "holds a text that is not valid" },
        { "two byte order marks", [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. "{}"u8], null, "not valid JSON at line 1" },
    };

    [Theory]
    [MemberData(nameof(BrokenBytes))]
    public void AFileWhoseBytesAreNotText_FailsNamingTheKey(string why, byte[] bytes, string? key, string says)
    {
        var e = Assert.Throws<AdsSettingsException>(() => AdsSettings.Parse(bytes, File));

        // Assert.True takes a message, so a failure shows which row broke; the raw bytes would say
        // little.
        Assert.True((File, key) == (e.File, e.Key), why);
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void OneByteOrderMark_IsRead()
    {
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. "{ \"debugLogEnable\": true }"u8];

        AdsSettings settings = AdsSettings.Parse(bytes, File);

        Assert.True(settings.debugLogEnable);
    }

    [Fact]
    public void TheShippedSimulation_FillsEveryNetworkReliably_WithShortShownTimes_AndNoFaults()
    {
        AdSimulationSettings sim = Shipped.Simulation;

        Assert.Equal(SimulationMode.Normal, sim.Mode);
        // Walks the enum itself, so a network added later is checked without a change here. The
        // range bounds are inclusive.
        Assert.All(Enum.GetValues<AdNetwork>(), n =>
        {
            NetworkSimulation s = sim.For(n);
            Assert.Equal(1, s.FillRate);
            Assert.InRange(s.ShownSeconds, 1, 5);
            Assert.InRange(s.LoadSeconds, 0.1, 2);
            Assert.Equal(NetworkFaults.None, s.Faults);
        });
    }

    [Fact]
    public void TheSimulationSection_ReadsEveryKey_AndLeavesWhatItOmitsAtTheDefaults()
    {
        // Sets the AdMob entry in full and the others only in part, because the networks accept
        // different keys: BrokenSimulation shows loadedAdValid refused for AdMob and rewardType
        // refused for Chartboost.
        AdsSettings settings = AdsSettings.Parse("""
            {
              "debugLogEnable": true,
              "simulation": {
                "mode": "never-fill",
                "seed": -3,
                "networks": {
                  "AdMob": { "fillRate": 0.25, "loadSeconds": 0, "failureMessage": "empty", "shownSeconds": 7.5,
                             "rewardType": "gems", "rewardAmount": 2.5,
                             "faults": { "noFill": true, "loadError": "down", "latencySeconds": 1, "showFailure": "no",
                                         "userSkip": true, "activityDestroyed": true, "duplicateCallbacks": true,
                                         "lateCallbacks": true, "otherThread": true } },
                  "AudienceNetwork": { "loadedAdValid": false, "serverConfirmsReward": false },
                  "UnityAds": { "placements": { "clip": "rewarded", "strip": "banner" } }
                }
              }
            }
            """, File);
        AdSimulationSettings sim = settings.Simulation;

        Assert.Equal((SimulationMode.NeverFill, -3), (sim.Mode, sim.Seed));
        // Compared by value, down into the nested Faults, so a key that is accepted but not stored
        // leaves its default behind and fails.
        Assert.Equal(new NetworkSimulation
        {
            FillRate = 0.25,
            LoadSeconds = 0,
            FailureMessage = "empty",
            ShownSeconds = 7.5,
            RewardType = "gems",
            RewardAmount = 2.5,
            Faults = new NetworkFaults
            {
                NoFill = true,
                LoadError = "down",
                LatencySeconds = 1,
                ShowFailure = "no",
                UserSkip = true,
                ActivityDestroyed = true,
                DuplicateCallbacks = true,
                LateCallbacks = true,
                OtherThread = true,
            },
        }, sim.For(AdNetwork.AdMob));
        Assert.Equal((false, false), (sim.For(AdNetwork.AudienceNetwork).LoadedAdValid, sim.For(AdNetwork.AudienceNetwork).ServerConfirmsReward));
        Assert.Equal(new Dictionary<string, UnityPlacementKind> { ["clip"] = UnityPlacementKind.Rewarded, ["strip"] = UnityPlacementKind.Banner },
            sim.For(AdNetwork.UnityAds).Placements);
        // Same, not Equal: a network left out of the section gets the shared default instance, so
        // For answers for it too.
        Assert.Same(NetworkSimulation.Default, sim.For(AdNetwork.Chartboost));
        Assert.Equal(AdSimulationSettings.Default, AdsSettings.Parse("{}", File).Simulation);
        // A key placed before the section must survive the reading of the section.
        Assert.True(settings.debugLogEnable);
    }

    /// <summary>
    /// Keys are expected as dotted paths from the root. Network names are matched exactly, unlike
    /// banner positions: "Admob" fails for its case, and "0" fails although it would parse as an
    /// enum number. Limits apply at both ends, as with latencySeconds, where 99999 lies above 3600.
    /// The last row shows that repeated keys are refused inside the section as well.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSimulation => new()
    {
        // The section's JSON, the key the message must name, and what it must say.
        { """ "on" """, "simulation", "must be an object" },
        { """{ "mode": "sometimes" }""", "simulation.mode", "must be \"normal\" or \"never-fill\"" },
        { """{ "seed": 1.5 }""", "simulation.seed", "must be a whole number" },
        { """{ "speed": 1 }""", "simulation.speed", "unknown key" },
        { """{ "networks": { "Admob": {} } }""", "simulation.networks.Admob", "unknown network" },
        { """{ "networks": { "0": {} } }""", "simulation.networks.0", "unknown network" },
        { """{ "networks": { "AdMob": { "fillRate": 1.5 } } }""", "simulation.networks.AdMob.fillRate", "must be a number from 0 to 1" },
        { """{ "networks": { "AdMob": { "loadSeconds": -1 } } }""", "simulation.networks.AdMob.loadSeconds", "must be a number of seconds" },
        { """{ "networks": { "UnityAds": { "shownSeconds": "3" } } }""", "simulation.networks.UnityAds.shownSeconds", "must be a number of seconds" },
        { """{ "networks": { "AppLovin": { "failureMessage": 404 } } }""", "simulation.networks.AppLovin.failureMessage", "must be a text" },
        { """{ "networks": { "Chartboost": { "rewardType": "coins" } } }""", "simulation.networks.Chartboost.rewardType", "unknown key" },
        { """{ "networks": { "AdMob": { "loadedAdValid": true } } }""", "simulation.networks.AdMob.loadedAdValid", "unknown key" },
        { """{ "networks": { "AdMob": { "rewardAmount": -1 } } }""", "simulation.networks.AdMob.rewardAmount", "must be a number, 0 or more" },
        { """{ "networks": { "AudienceNetwork": { "faults": { "noFill": "yes" } } } }""", "simulation.networks.AudienceNetwork.faults.noFill", "must be true or false" },
        { """{ "networks": { "AdMob": { "faults": { "latencySeconds": 99999 } } } }""", "simulation.networks.AdMob.faults.latencySeconds", "from 0 to 3600" },
        { """{ "networks": { "AdMob": { "faults": { "crash": true } } } }""", "simulation.networks.AdMob.faults.crash", "unknown key" },
        { """{ "networks": { "UnityAds": { "placements": { "video": "movie" } } } }""", "simulation.networks.UnityAds.placements.video", "must be \"interstitial\"" },
        { """{ "seed": 1, "seed": 2 }""", "simulation.seed", "more than once" },
    };

    [Theory]
    [MemberData(nameof(BrokenSimulation))]
    public void ABrokenSimulationSection_FailsNamingTheFileAndTheDottedKey(string section, string key, string says)
    {
        // The row's text becomes the value of "simulation", so a row may hold any JSON value, such
        // as the string "on" in the first one.
        var e = Assert.Throws<AdsSettingsException>(() => AdsSettings.Parse("{ \"simulation\": " + section + " }", File));

        Assert.Equal((File, key), (e.File, e.Key));
        Assert.StartsWith(File + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains('"' + key + '"', e.Message, StringComparison.Ordinal);
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheSimulationSection_MayAppearOnlyOnce()
    {
        // Needs a case of its own, since "simulation" is not among AdsSettings.Keys. Both objects
        // are empty, so nothing but the repetition can be at fault.
        var e = Assert.Throws<AdsSettingsException>(() => AdsSettings.Parse("""{ "simulation": {}, "simulation": {} }""", File));

        Assert.Equal("simulation", e.Key);
    }

    [Fact]
    public void AMissingFile_FailsWithAMessageNamingIt()
    {
        // Nothing creates this file; the test relies on the temp folder not holding one of that
        // name.
        string path = Path.Combine(Path.GetTempPath(), "curbcut-no-such-ads.json");

        var e = Assert.Throws<AdsSettingsException>(() => AdsSettings.Load(path));

        // Load uses its path as the label, where Parse is handed one, so the message opens with
        // the whole path.
        Assert.StartsWith(path + ": cannot read", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheAppLovinKey_IsNeverPrinted_NotBySettingsNorByErrors()
    {
        string key = Shipped.applovinAndroidKey;
        // Both key entries are complete before the stray x, so the parser has already passed over
        // the two values when it fails.
        string broken = "{ \"applovinAndroidKey\": \"" + key + "\", \"applovinIOSKey\": \"" + key + "\" x }";

        var e = Assert.Throws<AdsSettingsException>(() => AdsSettings.Parse(broken, File));

        // ToString also includes inner exceptions, so a JSON error wrapped inside must not quote
        // the key either.
        Assert.DoesNotContain(key, e.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(key, Shipped.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(key, new AdsManager { applovinAndroidKey = key }.ToString(), StringComparison.Ordinal);
    }
}
