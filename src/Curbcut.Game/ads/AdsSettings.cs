using System.Globalization;
using System.Text;
using System.Text.Json;
using Curbcut.Engine.Storage;
using Curbcut.Game.Ads.Networks;
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Ads;

/// <summary>A settings file for the ad manager that cannot be used; the message names the file and the key.</summary>
public sealed class AdsSettingsException : Exception
{
    public AdsSettingsException(string file, string? key, string message, Exception? inner = null)
        : base(message, inner)
    {
        File = file;
        Key = key;
    }

    /// <summary>The file as it was named to the loader.</summary>
    public string File { get; }

    /// <summary>The offending key, or null when the file as a whole is at fault.</summary>
    public string? Key { get; }
}

/// <summary>
/// The authored settings of the <see cref="AdsManager"/>, read from one JSON object whose keys are the
/// manager's field names (iOS twins included; not the scene references or the runtime flags), plus the
/// <c>simulation</c> section of the simulated networks. A key left out keeps the default below, which is what
/// the manager itself declares; anything else wrong fails the whole file. <see cref="ApplyTo"/> writes the
/// values into the manager's fields of the same names.
/// </summary>
/// <remarks>The values include the AppLovin SDK keys, so this record never prints its contents.</remarks>
public sealed record AdsSettings
{
    /// <summary>Every key of the file but <c>simulation</c>, in the manager's declaration order, with how it is read.</summary>
    private static readonly Setting[] s_settings =
    [
        Seconds(nameof(splashDeactiveTime), (s, v) => s with { splashDeactiveTime = v }),
        Choice<FacebookBannerPosition>(nameof(FB_BannerAdViewPosition), (s, v) => s with { FB_BannerAdViewPosition = v }),
        Choice<AdmobBannerPosition>(nameof(Admob_BannerPosition), (s, v) => s with { Admob_BannerPosition = v }),
        Choice<UnityBannerPosition>(nameof(unity_BannerPosition), (s, v) => s with { unity_BannerPosition = v }),
        Flag(nameof(Enable_FaceBookAdNetwork), (s, v) => s with { Enable_FaceBookAdNetwork = v }),
        Flag(nameof(Enable_AdmobAdNetwork), (s, v) => s with { Enable_AdmobAdNetwork = v }),
        Flag(nameof(Enable_UnityAdNetwork), (s, v) => s with { Enable_UnityAdNetwork = v }),
        Flag(nameof(Enable_ApplovinAdNetwork), (s, v) => s with { Enable_ApplovinAdNetwork = v }),
        Flag(nameof(Enable_ChartboostAdNetwork), (s, v) => s with { Enable_ChartboostAdNetwork = v }),
        Flag(nameof(EnableFaceBook_Banner), (s, v) => s with { EnableFaceBook_Banner = v }),
        Flag(nameof(EnableAdmob_Banner), (s, v) => s with { EnableAdmob_Banner = v }),
        Flag(nameof(EnableUnity_Banner), (s, v) => s with { EnableUnity_Banner = v }),
        Text(nameof(admob_Android_appId), (s, v) => s with { admob_Android_appId = v }),
        Text(nameof(AdmobBanner_Android_Id), (s, v) => s with { AdmobBanner_Android_Id = v }),
        Text(nameof(admob_Interstitial_AndroidId), (s, v) => s with { admob_Interstitial_AndroidId = v }),
        Text(nameof(admob_Rewarded_AndroidId), (s, v) => s with { admob_Rewarded_AndroidId = v }),
        Text(nameof(chartboost_Android_Appid), (s, v) => s with { chartboost_Android_Appid = v }),
        Text(nameof(chartboost_Android_App_Signature), (s, v) => s with { chartboost_Android_App_Signature = v }),
        Text(nameof(UnityAd_AndroidId), (s, v) => s with { UnityAd_AndroidId = v }),
        Text(nameof(Unity_Android_Banner_PlacementId), (s, v) => s with { Unity_Android_Banner_PlacementId = v }),
        Text(nameof(Unity_Android_Video_PlacementId), (s, v) => s with { Unity_Android_Video_PlacementId = v }),
        Text(nameof(Unity_Android_RewardVideo_PlacementId), (s, v) => s with { Unity_Android_RewardVideo_PlacementId = v }),
        Text(nameof(FB_Banner_AndroidID), (s, v) => s with { FB_Banner_AndroidID = v }),
        Text(nameof(FB_Interstitial_AndroidID), (s, v) => s with { FB_Interstitial_AndroidID = v }),
        Text(nameof(FB_RewardedVideo_AndroidID), (s, v) => s with { FB_RewardedVideo_AndroidID = v }),
        Text(nameof(applovinAndroidKey), (s, v) => s with { applovinAndroidKey = v }),
        Text(nameof(rateUsLink_Android), (s, v) => s with { rateUsLink_Android = v }),
        Text(nameof(moreAppsLink_Android), (s, v) => s with { moreAppsLink_Android = v }),
        Text(nameof(PrivacyPloicyURL_Android), (s, v) => s with { PrivacyPloicyURL_Android = v }),
        Text(nameof(admob_IOS_appId), (s, v) => s with { admob_IOS_appId = v }),
        Text(nameof(admobBanner_IOS_Id), (s, v) => s with { admobBanner_IOS_Id = v }),
        Text(nameof(admob_Interstitial_IOSId), (s, v) => s with { admob_Interstitial_IOSId = v }),
        Text(nameof(admob_Rewarded_IOSId), (s, v) => s with { admob_Rewarded_IOSId = v }),
        Text(nameof(chartboost_IOS_Appid), (s, v) => s with { chartboost_IOS_Appid = v }),
        Text(nameof(chartboost_IOS_App_Signature), (s, v) => s with { chartboost_IOS_App_Signature = v }),
        Text(nameof(UnityAd_IOSId), (s, v) => s with { UnityAd_IOSId = v }),
        Text(nameof(Unity_IOS_Banner_PlacementId), (s, v) => s with { Unity_IOS_Banner_PlacementId = v }),
        Text(nameof(Unity_IOS_Video_PlacementId), (s, v) => s with { Unity_IOS_Video_PlacementId = v }),
        Text(nameof(Unity_IOS_RewardVideo_PlacementId), (s, v) => s with { Unity_IOS_RewardVideo_PlacementId = v }),
        Text(nameof(FB_Banner_IOSID), (s, v) => s with { FB_Banner_IOSID = v }),
        Text(nameof(FB_Interstitial_IOSID), (s, v) => s with { FB_Interstitial_IOSID = v }),
        Text(nameof(FB_RewardedVideo_IOSID), (s, v) => s with { FB_RewardedVideo_IOSID = v }),
        Text(nameof(applovinIOSKey), (s, v) => s with { applovinIOSKey = v }),
        Text(nameof(rateUsLink_IOS), (s, v) => s with { rateUsLink_IOS = v }),
        Text(nameof(moreAppsLink_IOS), (s, v) => s with { moreAppsLink_IOS = v }),
        Text(nameof(PrivacyPloicyURL_IOS), (s, v) => s with { PrivacyPloicyURL_IOS = v }),
        Flag(nameof(RewardedVideoActive), (s, v) => s with { RewardedVideoActive = v }),
        Flag(nameof(TestAdsEnable), (s, v) => s with { TestAdsEnable = v }),
        Flag(nameof(debugLogEnable), (s, v) => s with { debugLogEnable = v }),
    ];

    private static readonly Dictionary<string, Setting> s_byKey = s_settings.ToDictionary(s => s.Key, StringComparer.Ordinal);

    /// <summary>The manager's fields a settings file may set, in the manager's declaration order.</summary>
    public static IEnumerable<string> Keys => s_settings.Select(s => s.Key);

    /// <summary>The manager's declared defaults and the default simulation, for when no file is given.</summary>
    public static AdsSettings Default { get; } = new();

    /// <summary>Seconds before the splash hands over.</summary>
    public float splashDeactiveTime { get; init; } = 3;

    // Where each network's banner goes.
    public FacebookBannerPosition FB_BannerAdViewPosition { get; init; } = FacebookBannerPosition.Top;
    public AdmobBannerPosition Admob_BannerPosition { get; init; } = AdmobBannerPosition.Top;
    public UnityBannerPosition unity_BannerPosition { get; init; } = UnityBannerPosition.TopCenter;

    // Which networks may be used at all, and which take part in the banner chain.
    public bool Enable_FaceBookAdNetwork { get; init; } = true;
    public bool Enable_AdmobAdNetwork { get; init; } = true;
    public bool Enable_UnityAdNetwork { get; init; } = true;
    public bool Enable_ApplovinAdNetwork { get; init; } = true;
    public bool Enable_ChartboostAdNetwork { get; init; } = true;
    public bool EnableFaceBook_Banner { get; init; } = true;
    public bool EnableAdmob_Banner { get; init; } = true;
    public bool EnableUnity_Banner { get; init; } = true;

    // The Android ids, placements and links: the only ones the manager reads.
    public string admob_Android_appId { get; init; } = "";
    public string AdmobBanner_Android_Id { get; init; } = "";
    public string admob_Interstitial_AndroidId { get; init; } = "";
    public string admob_Rewarded_AndroidId { get; init; } = "";
    public string chartboost_Android_Appid { get; init; } = "";
    public string chartboost_Android_App_Signature { get; init; } = "";
    public string UnityAd_AndroidId { get; init; } = "";
    public string Unity_Android_Banner_PlacementId { get; init; } = "Banner";
    public string Unity_Android_Video_PlacementId { get; init; } = "video";
    public string Unity_Android_RewardVideo_PlacementId { get; init; } = "rewardedVideo";
    public string FB_Banner_AndroidID { get; init; } = "";
    public string FB_Interstitial_AndroidID { get; init; } = "";
    public string FB_RewardedVideo_AndroidID { get; init; } = "";

    /// <summary>AppLovin SDK key; never printed.</summary>
    public string applovinAndroidKey { get; init; } = "";

    public string rateUsLink_Android { get; init; } = "";
    public string moreAppsLink_Android { get; init; } = "";
    public string PrivacyPloicyURL_Android { get; init; } = AdsManager.DefaultPrivacyPolicyUrl;

    // The iOS twins, kept as authored although nothing reads them.
    public string admob_IOS_appId { get; init; } = "";
    public string admobBanner_IOS_Id { get; init; } = "";
    public string admob_Interstitial_IOSId { get; init; } = "";
    public string admob_Rewarded_IOSId { get; init; } = "";
    public string chartboost_IOS_Appid { get; init; } = "";
    public string chartboost_IOS_App_Signature { get; init; } = "";
    public string UnityAd_IOSId { get; init; } = "";
    public string Unity_IOS_Banner_PlacementId { get; init; } = "Banner";
    public string Unity_IOS_Video_PlacementId { get; init; } = "video";
    public string Unity_IOS_RewardVideo_PlacementId { get; init; } = "rewardedVideo";
    public string FB_Banner_IOSID { get; init; } = "";
    public string FB_Interstitial_IOSID { get; init; } = "";
    public string FB_RewardedVideo_IOSID { get; init; } = "";

    /// <summary>iOS twin of <see cref="applovinAndroidKey"/>; never printed either.</summary>
    public string applovinIOSKey { get; init; } = "";

    public string rateUsLink_IOS { get; init; } = "";
    public string moreAppsLink_IOS { get; init; } = "";
    public string PrivacyPloicyURL_IOS { get; init; } = AdsManager.DefaultPrivacyPolicyUrl;

    /// <summary>Rewarded videos are loaded at start-up.</summary>
    public bool RewardedVideoActive { get; init; }

    /// <summary>Test mode: test ad units and test initialisation.</summary>
    public bool TestAdsEnable { get; init; }

    /// <summary>Gates every debug line of the advertising code.</summary>
    public bool debugLogEnable { get; init; }

    /// <summary>How the simulated ad networks behave: the file's <c>simulation</c> section, a section of its own.</summary>
    public AdSimulationSettings Simulation { get; init; } = AdSimulationSettings.Default;

    /// <summary>Writes every setting into the manager's field of the same name (before it is created, so its hooks see them).</summary>
    public void ApplyTo(AdsManager manager)
    {
        manager.splashDeactiveTime = splashDeactiveTime;
        manager.FB_BannerAdViewPosition = FB_BannerAdViewPosition;
        manager.Admob_BannerPosition = Admob_BannerPosition;
        manager.unity_BannerPosition = unity_BannerPosition;
        manager.Enable_FaceBookAdNetwork = Enable_FaceBookAdNetwork;
        manager.Enable_AdmobAdNetwork = Enable_AdmobAdNetwork;
        manager.Enable_UnityAdNetwork = Enable_UnityAdNetwork;
        manager.Enable_ApplovinAdNetwork = Enable_ApplovinAdNetwork;
        manager.Enable_ChartboostAdNetwork = Enable_ChartboostAdNetwork;
        manager.EnableFaceBook_Banner = EnableFaceBook_Banner;
        manager.EnableAdmob_Banner = EnableAdmob_Banner;
        manager.EnableUnity_Banner = EnableUnity_Banner;
        manager.admob_Android_appId = admob_Android_appId;
        manager.AdmobBanner_Android_Id = AdmobBanner_Android_Id;
        manager.admob_Interstitial_AndroidId = admob_Interstitial_AndroidId;
        manager.admob_Rewarded_AndroidId = admob_Rewarded_AndroidId;
        manager.chartboost_Android_Appid = chartboost_Android_Appid;
        manager.chartboost_Android_App_Signature = chartboost_Android_App_Signature;
        manager.UnityAd_AndroidId = UnityAd_AndroidId;
        manager.Unity_Android_Banner_PlacementId = Unity_Android_Banner_PlacementId;
        manager.Unity_Android_Video_PlacementId = Unity_Android_Video_PlacementId;
        manager.Unity_Android_RewardVideo_PlacementId = Unity_Android_RewardVideo_PlacementId;
        manager.FB_Banner_AndroidID = FB_Banner_AndroidID;
        manager.FB_Interstitial_AndroidID = FB_Interstitial_AndroidID;
        manager.FB_RewardedVideo_AndroidID = FB_RewardedVideo_AndroidID;
        manager.applovinAndroidKey = applovinAndroidKey;
        manager.rateUsLink_Android = rateUsLink_Android;
        manager.moreAppsLink_Android = moreAppsLink_Android;
        manager.PrivacyPloicyURL_Android = PrivacyPloicyURL_Android;
        manager.admob_IOS_appId = admob_IOS_appId;
        manager.admobBanner_IOS_Id = admobBanner_IOS_Id;
        manager.admob_Interstitial_IOSId = admob_Interstitial_IOSId;
        manager.admob_Rewarded_IOSId = admob_Rewarded_IOSId;
        manager.chartboost_IOS_Appid = chartboost_IOS_Appid;
        manager.chartboost_IOS_App_Signature = chartboost_IOS_App_Signature;
        manager.UnityAd_IOSId = UnityAd_IOSId;
        manager.Unity_IOS_Banner_PlacementId = Unity_IOS_Banner_PlacementId;
        manager.Unity_IOS_Video_PlacementId = Unity_IOS_Video_PlacementId;
        manager.Unity_IOS_RewardVideo_PlacementId = Unity_IOS_RewardVideo_PlacementId;
        manager.FB_Banner_IOSID = FB_Banner_IOSID;
        manager.FB_Interstitial_IOSID = FB_Interstitial_IOSID;
        manager.FB_RewardedVideo_IOSID = FB_RewardedVideo_IOSID;
        manager.applovinIOSKey = applovinIOSKey;
        manager.rateUsLink_IOS = rateUsLink_IOS;
        manager.moreAppsLink_IOS = moreAppsLink_IOS;
        manager.PrivacyPloicyURL_IOS = PrivacyPloicyURL_IOS;
        manager.RewardedVideoActive = RewardedVideoActive;
        manager.TestAdsEnable = TestAdsEnable;
        manager.debugLogEnable = debugLogEnable;
    }

    /// <summary>Names the type only: the values hold SDK keys, which are never printed.</summary>
    public override string ToString() => nameof(AdsSettings);

    /// <summary>Reads the settings file at <paramref name="path"/>.</summary>
    /// <exception cref="AdsSettingsException">The file cannot be read, is not valid JSON, holds an unknown key or a value of the wrong type.</exception>
    public static AdsSettings Load(string path)
    {
        if (Directory.Exists(path))
        {
            throw new AdsSettingsException(path, null, $"{path}: cannot read the ads settings file (it is a folder, not a file)");
        }
        byte[] bytes;
        try
        {
            // Bytes, not text: reading text would turn bytes that are not UTF-8 into replacement characters
            // that then pass for an identifier. At most a megabyte: the shipped file is a few kilobytes, and a
            // device like /dev/zero never ends.
            bytes = StoreFile.ReadCapped(path, 1 << 20);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AdsSettingsException(path, null, $"{path}: cannot read the ads settings file ({e.Message})", e);
        }
        return Parse(bytes, path);
    }

    /// <summary>Reads settings from JSON text; <paramref name="file"/> names its source in error messages.</summary>
    /// <exception cref="AdsSettingsException">The text is not valid JSON, holds an unknown key or a value of the wrong type.</exception>
    public static AdsSettings Parse(string json, string file) => Parse(Encoding.UTF8.GetBytes(json), file);

    /// <summary>Reads settings from the UTF-8 bytes of a file (a byte order mark is allowed).</summary>
    /// <exception cref="AdsSettingsException">The bytes are not valid JSON text, hold an unknown key or a value of the wrong type.</exception>
    public static AdsSettings Parse(ReadOnlyMemory<byte> utf8, string file)
    {
        utf8 = JsonText.WithoutBom(utf8);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions
            {
                CommentHandling = ReaderOptions.CommentHandling,
                AllowTrailingCommas = ReaderOptions.AllowTrailingCommas,
            });
        }
        catch (JsonException e)
        {
            // The position only: the parser's own words may quote the file, and the file holds keys.
            string where = e.LineNumber is long line
                ? string.Create(CultureInfo.InvariantCulture, $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}")
                : "";
            throw new AdsSettingsException(file, null, $"{file}: not valid JSON{where}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new AdsSettingsException(file, null, $"{file}: expected one JSON object of settings");
            }
            // The reader takes a lone surrogate escape or bytes that are not UTF-8 and throws only when the
            // text is read: find any such string first, so the fault is named like every other.
            if (JsonText.FindUndecodable(utf8.Span, ReaderOptions) is UndecodableText bad)
            {
                throw Undecodable(file, bad);
            }
            AdsSettings settings = Default;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                bool section = p.Name == AdSimulationSettings.SectionKey;
                Setting? setting = null;
                if (!section && !s_byKey.TryGetValue(p.Name, out setting))
                {
                    throw new AdsSettingsException(file, p.Name, $"{file}: unknown key \"{p.Name}\"");
                }
                if (!seen.Add(p.Name))
                {
                    throw new AdsSettingsException(file, p.Name, $"{file}: key \"{p.Name}\" appears more than once");
                }
                settings = section
                    ? settings with { Simulation = AdSimulationSettings.Parse(p.Value, file) }
                    : setting!.Read(p.Value, settings)
                        ?? throw new AdsSettingsException(file, p.Name, $"{file}: \"{p.Name}\" must be {setting.Expected}");
            }
            return settings;
        }
    }

    private static JsonReaderOptions ReaderOptions => new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static AdsSettingsException Undecodable(string file, UndecodableText bad)
    {
        const string why = "a lone surrogate escape or bytes that are not UTF-8";
        string line = bad.Line.ToString(CultureInfo.InvariantCulture);
        return bad switch
        {
            { IsKey: true } => new AdsSettingsException(file, bad.Key,
                $"{file}: key \"{bad.Key}\" at line {line} is not valid text ({why})"),
            { Key: string key } => new AdsSettingsException(file, key,
                $"{file}: \"{key}\" at line {line} holds a text that is not valid ({why})"),
            _ => new AdsSettingsException(file, null, $"{file}: text at line {line} is not valid ({why})"),
        };
    }

    /// <summary>
    /// One key of the file: what its value must be, and how it is read into the settings (null when the value
    /// has the wrong type).
    /// </summary>
    private sealed record Setting(string Key, string Expected, Func<JsonElement, AdsSettings, AdsSettings?> Read);

    private static Setting Flag(string key, Func<AdsSettings, bool, AdsSettings> set) =>
        new(key, "true or false", (e, s) => e.ValueKind switch
        {
            JsonValueKind.True => set(s, true),
            JsonValueKind.False => set(s, false),
            _ => null,
        });

    private static Setting Text(string key, Func<AdsSettings, string, AdsSettings> set) =>
        new(key, "a text in double quotes", (e, s) => e.ValueKind == JsonValueKind.String ? set(s, e.GetString()!) : null);

    // Seconds of delay: a negative or out-of-range number is as wrong as a text.
    private static Setting Seconds(string key, Func<AdsSettings, float, AdsSettings> set) =>
        new(key, "a number of seconds, 0 or more", (e, s) =>
            e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && d >= 0 && d <= float.MaxValue
                ? set(s, (float)d)
                : null);

    /// <summary>A position by its name in any case, or by its number.</summary>
    private static Setting Choice<T>(string key, Func<AdsSettings, T, AdsSettings> set)
        where T : struct, Enum
    {
        string[] names = Enum.GetNames<T>();
        Array numbers = Enum.GetValuesAsUnderlyingType<T>();
        string expected = string.Create(CultureInfo.InvariantCulture,
            $"one of {string.Join(", ", names)} (or a number from {numbers.GetValue(0)} to {numbers.GetValue(numbers.Length - 1)})");
        return new(key, expected, (e, s) =>
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                string? name = Array.Find(names, n => string.Equals(n, e.GetString(), StringComparison.OrdinalIgnoreCase));
                return name is null ? null : set(s, Enum.Parse<T>(name));
            }
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && Enum.IsDefined(typeof(T), n)
                ? set(s, (T)Enum.ToObject(typeof(T), n))
                : null;
        });
    }
}
