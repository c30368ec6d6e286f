/*
 * Checks how the ad settings file is read: the shipped file as it stands, defaults for keys left
 * out, and the error messages for files that cannot be used. Most cases hand text or raw bytes
 * straight to AdsSettings.Parse, and only the shipped and the missing file go through Load.
 * Settings that parse are then read by key or applied to an AdsManager; those that don't must end
 * in an AdsSettingsException that carries the file and, where one is to blame, the key.
 */
using System.Text.Json;
using Curbcut.Game.Ads;

namespace Curbcut.Game.Tests;

public sealed class AdsSettingsTests
{
    /// <summary>
    /// Only a label that Parse puts into its messages; no file of this name is opened. The constant
    /// hides System.IO.File inside this class, which is why the real one is written out in full
    /// below.
    /// </summary>
    private const string File = "test-ads.json";

    /// <summary>
    /// Loads the file anew at each use, so a test that needs one consistent object keeps it in a
    /// local variable.
    /// </summary>
    private static AdsSettings Shipped => AdsSettings.Load(GameContent.ShippedAdsSettings);

    [Fact]
    public void TheShippedFile_SetsEveryKey_WithAnAppLovinKeyOfTheRightShape_AndHttpsLinks()
    {
        using JsonDocument doc = JsonDocument.Parse(System.IO.File.ReadAllText(GameContent.ShippedAdsSettings));
        // The sequences are compared in order, so a key that is missing, extra or out of place in
        // the shipped file fails here.
        Assert.Equal(AdsSettings.Keys, doc.RootElement.EnumerateObject().Select(p => p.Name));

        AdsSettings shipped = Shipped;
        string key = shipped.Get<string>("applovinAndroidKey");
        Assert.Matches("^[A-Za-z0-9-]{86}$", key);
        Assert.Equal(key, shipped.Get<string>("applovinIOSKey"));
        foreach (string link in new[] { "rateUsLink_Android", "moreAppsLink_Android", "PrivacyPloicyURL_Android" })
        {
            Assert.StartsWith("https://", shipped.Get<string>(link), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Keys_AreTheManagersSettings_WithoutSceneReferencesOrRuntimeFlags()
    {
        string[] keys = AdsSettings.Keys.ToArray();

        // The count and the two ends pin the list: a setting added to or removed from the manager
        // has to be matched by a change here and in the shipped file.
        Assert.Equal(49, keys.Length);
        Assert.Equal("splashDeactiveTime", keys[0]);
        Assert.Equal("debugLogEnable", keys[^1]);
        // These members of the manager hold scene objects or state that changes while the game
        // runs. Were one of them a key, a settings file could overwrite it.
        foreach (string excluded in new[] { "splashScreen", "GDPRDialoge", "FaceBookBannerLoaded", "AdmobBannerLoaded",
            "UnityBannerLoaded", "unityAdEventListener", "didClose" })
        {
            Assert.DoesNotContain(excluded, keys);
        }
    }

    [Fact]
    public void KeysLeftOut_TakeTheDeclaredDefaults_AndGivenOnesAreApplied()
    {
        // The text also exercises what the reader tolerates: a comment, a trailing comma, an enum
        // name in another case, and an enum given by its number.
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

        // "bottomcenter" is matched to BottomCenter regardless of case, and the number 6 becomes
        // AdmobBannerPosition.Center.
        Assert.Equal((1.5f, UnityBannerPosition.BottomCenter, AdmobBannerPosition.Center, true, "app-id"),
            (manager.splashDeactiveTime, manager.unity_BannerPosition, manager.Admob_BannerPosition,
             manager.debugLogEnable, manager.admob_Android_appId));
        // None of these five appears in the text, so they show that applying the settings leaves
        // the declared defaults in place.
        Assert.Equal(("video", FacebookBannerPosition.Top, true, AdsManager.DefaultPrivacyPolicyUrl, ""),
            (manager.Unity_Android_Video_PlacementId, manager.FB_BannerAdViewPosition, manager.Enable_AdmobAdNetwork,
             manager.PrivacyPloicyURL_IOS, manager.applovinAndroidKey));
        // Walks all keys, so a setting added later is covered too: an empty object must give the
        // same value as Default.
        foreach (string key in AdsSettings.Keys)
        {
            Assert.Equal(AdsSettings.Default.Get<object>(key), AdsSettings.Parse("{}", File).Get<object>(key));
        }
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

        // File and Key are checked as properties as well as in the message, so code that catches
        // the exception need not take the text apart.
        Assert.Equal((File, key), (e.File, e.Key));
        Assert.StartsWith(File + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
        if (key is not null)
        {
            Assert.Contains('"' + key + '"', e.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// 0xFF occurs nowhere in UTF-8, and the message writes it as \xFF. 0xC3 opens a two-byte
    /// character, but 0x28 can't continue one. Of two byte order marks only the first is skipped,
    /// and the second is no JSON.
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

        // Assert.True is used for its message: on a failure it prints the row's description, which
        // says more than a dump of the bytes.
        Assert.True((File, key) == (e.File, e.Key), why);
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void OneByteOrderMark_IsRead()
    {
        // Some editors put this mark at the start of a UTF-8 file, so a hand-edited file that has
        // it must still load.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. "{ \"debugLogEnable\": true }"u8];

        AdsSettings settings = AdsSettings.Parse(bytes, File);

        Assert.True(settings.Get<bool>("debugLogEnable"));
    }

    [Fact]
    public void AMissingFile_FailsWithAMessageNamingIt()
    {
        string path = Path.Combine(Path.GetTempPath(), "curbcut-no-such-ads.json");

        var e = Assert.Throws<AdsSettingsException>(() => AdsSettings.Load(path));

        // The error of the file system arrives as the same exception type as a parse error, so a
        // caller needs a single catch for both.
        Assert.StartsWith(path + ": cannot read", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheAppLovinKey_IsNeverPrinted_NotBySettingsNorByErrors()
    {
        string key = Shipped.Get<string>("applovinAndroidKey");
        // The stray x comes after both keys, so the reader fails with the key already in its
        // input, close to the place it reports.
        string broken = "{ \"applovinAndroidKey\": \"" + key + "\", \"applovinIOSKey\": \"" + key + "\" x }";

        var e = Assert.Throws<AdsSettingsException>(() => AdsSettings.Parse(broken, File));

        // ToString of an exception includes inner exceptions and the stack trace, which makes this
        // stricter than a look at Message alone.
        Assert.DoesNotContain(key, e.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(key, Shipped.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(key, new AdsManager { applovinAndroidKey = key }.ToString(), StringComparison.Ordinal);
    }
}
