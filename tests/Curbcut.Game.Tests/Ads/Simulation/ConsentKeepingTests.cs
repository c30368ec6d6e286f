/*
 * Checks which consent answers survive a restart of the simulated ad networks and how damaged
 * consent files are read. Every Start is a new run of the game, and the data folder is the only
 * thing the runs of one test share. Chartboost and AppLovin answers are read back from files
 * there, while the Unity Ads answer lives only until its next initialisation.
 */
using Curbcut.Game.Ads.Networks;
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads.Simulation;

/// <summary>Consent kept as the real networks keep it: two remember it across runs, one forgets it, one only hears it per request.</summary>
public sealed class ConsentKeepingTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so tests never see each other's files. The folder is not
    /// created here, which lets a test check that nothing was written.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "curbcut-consent-" + Guid.NewGuid().ToString("N"));

    private SimulationFixture Start() => new(options: new AdSimulationOptions { DataFolder = _data });

    /// <summary>
    /// The order is Chartboost GDPR, Chartboost CCPA, AppLovin, Unity Ads; null means that no
    /// answer is held.
    /// </summary>
    private static (ChartboostConsent?, ChartboostConsent?, string?, string?) Held(AdSimulation sim) =>
        (sim.Chartboost.GdprConsent, sim.Chartboost.CcpaConsent, sim.AppLovin.UserConsent, sim.UnityAds.Consent);

    [Fact]
    public void OverThreeStarts_ChartboostAndAppLovinKeepTheAnswer_UnityForgetsItAtItsNextInitialisation()
    {
        using (SimulationFixture undecided = Start())
        {
            undecided.Sim.Sdks.UnityAds.Initialize("1", testMode: false);
            Assert.Equal((null, null, null, null), Held(undecided.Sim));
        }
        // Starting and initialising without an answer must not leave even an empty consent folder.
        Assert.False(Directory.Exists(Path.Combine(_data, ConsentFile.FolderName)));

        using (SimulationFixture agree = Start())
        {
            AdNetworkSdks sdks = agree.Sim.Sdks;
            sdks.UnityAds.Initialize("1", testMode: false);
            sdks.Chartboost.AddDataUseConsent(ChartboostConsent.GdprBehavioural);
            sdks.Chartboost.AddDataUseConsent(ChartboostConsent.CcpaOptInSale);
            sdks.AppLovin.SetUserConsent("true");
            sdks.UnityAds.SetMetadata(new UnityAdsMetadata("gdpr").Set("consent", "true"));
            Assert.Equal((ChartboostConsent.GdprBehavioural, ChartboostConsent.CcpaOptInSale, "true", "true"), Held(agree.Sim));

            // Initialising again drops the Unity Ads answer within the same run, so no restart is
            // needed to lose it.
            sdks.UnityAds.Initialize("1", testMode: false);
            Assert.Null(agree.Sim.UnityAds.Consent);
        }

        using SimulationFixture later = Start();
        later.Sim.Sdks.UnityAds.Initialize("1", testMode: false);
        // The first three values can only have come from the files, as this run was given no
        // answer.
        Assert.Equal((ChartboostConsent.GdprBehavioural, ChartboostConsent.CcpaOptInSale, "true", null), Held(later.Sim));
        // The consent files are kept apart from the game's own stored values.
        Assert.False(File.Exists(Path.Combine(_data, "prefs.json")));
    }

    [Fact]
    public void ALaterAnswer_ReplacesOnlyItsOwnSlot()
    {
        using (SimulationFixture first = Start())
        {
            first.Sim.Sdks.Chartboost.AddDataUseConsent(ChartboostConsent.GdprBehavioural);
            first.Sim.Sdks.Chartboost.AddDataUseConsent(ChartboostConsent.CcpaOptInSale);
            // A second GDPR answer takes the place of the first, while the CCPA answer given in
            // between must stay.
            first.Sim.Sdks.Chartboost.AddDataUseConsent(ChartboostConsent.GdprNonBehavioural);
        }

        using SimulationFixture next = Start();
        Assert.Equal((ChartboostConsent.GdprNonBehavioural, ChartboostConsent.CcpaOptInSale),
            (next.Sim.Chartboost.GdprConsent, next.Sim.Chartboost.CcpaConsent));
    }

    /// <summary>
    /// Includes broken JSON, an array in place of an object, values of the wrong JSON type, and
    /// words that are valid only in the other slot.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "{ not json",
        "[\"true\"]",
        """{ "hasUserConsent": true, "gdpr": 1 }""",
        """{ "gdpr": "opt-in-sale", "ccpa": "behavioural" }""",
        "",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AnUnreadableConsentFile_MeansNoConsent(string contents)
    {
        // No run has created the folder yet, and the files must be in place before Start reads
        // them.
        Directory.CreateDirectory(Path.Combine(_data, ConsentFile.FolderName));
        File.WriteAllText(Path.Combine(_data, ConsentFile.FolderName, "chartboost-consent.json"), contents);
        File.WriteAllText(Path.Combine(_data, ConsentFile.FolderName, "applovin-consent.json"), contents);

        using SimulationFixture f = Start();

        Assert.Equal((null, null, null, null), Held(f.Sim));
    }

    [Fact]
    public void AConsentFileThatIsAFolder_MeansNoConsent_AndGivingConsentDoesNotStopTheGame()
    {
        // A folder under the file's name makes both reading and writing fail, whatever rights the
        // test runs with.
        Directory.CreateDirectory(Path.Combine(_data, ConsentFile.FolderName, "applovin-consent.json"));

        using SimulationFixture f = Start();
        f.Sim.Sdks.AppLovin.SetUserConsent("false");

        // The answer counts for the present run although it could not be saved; the failure is
        // only logged.
        Assert.Equal("false", f.Sim.AppLovin.UserConsent);
        Assert.Contains(f.Game.Log.Lines, l => l.Message.Contains("applovin-consent.json is a folder, not a file", StringComparison.Ordinal));
        // The failed save must not leave anything behind inside the folder either.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_data, ConsentFile.FolderName, "applovin-consent.json")));
    }

    /// <summary>
    /// Runs after the test's fixtures are disposed. The folder may not exist, as a test in which
    /// nothing is saved never creates it.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }
}
