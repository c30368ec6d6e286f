using Curbcut.Game.Ads.Networks;

namespace Curbcut.Game.Ads.Simulation;

/// <summary>
/// The Chartboost stand-in. It raises nothing the game listens to; its journal shows what happened. It keeps
/// the last GDPR and CCPA consents it was given across runs, in a small file of its own. With automatic
/// caching on it caches the next interstitial of a location after each show (also after a show that failed),
/// and nothing else reloads by itself.
/// </summary>
public sealed class SimulatedChartboost : SimulatedNetwork, IChartboostSdk
{
    private const string GdprKey = "gdpr";
    private const string CcpaKey = "ccpa";

    private readonly ConsentFile _consentFile;
    private readonly Dictionary<string, Slot> _locations = new(StringComparer.Ordinal);
    private bool _automaticCaching;
    private ChartboostConsent? _gdpr;
    private ChartboostConsent? _ccpa;
    private bool _consentRead;

    internal SimulatedChartboost(AdSimulation sim)
        : base(sim, AdNetwork.Chartboost)
    {
        _consentFile = new ConsentFile(sim, "chartboost-consent.json");
    }

    public bool Created { get; private set; }

    /// <summary>The GDPR consent last given, this run or an earlier one.</summary>
    public ChartboostConsent? GdprConsent
    {
        get
        {
            ReadConsent();
            return _gdpr;
        }
    }

    /// <summary>The CCPA consent last given, this run or an earlier one.</summary>
    public ChartboostConsent? CcpaConsent
    {
        get
        {
            ReadConsent();
            return _ccpa;
        }
    }

    public string? ConsentFilePath => _consentFile.FilePath;

    public void Create(string appId, string appSignature)
    {
        // The signature is the app's secret: the journal says only whether one was given.
        Call("create", ("app", appId), ("signature", appSignature.Length > 0 ? "given" : "empty"));
        Created = true;
    }

    public void CacheInterstitial(string location)
    {
        Call("cache", ("location", location));
        Cache(location);
    }

    public bool HasInterstitial(string location) => !Busy && _locations.TryGetValue(location, out Slot? s) && s.Cached;

    public void ShowInterstitial(string location)
    {
        Call("show", ("location", location));
        if (!_locations.TryGetValue(location, out Slot? slot) || !slot.Cached)
        {
            Event("show-ignored", ("location", location), ("reason", "nothing cached"));
            return;
        }
        if (!MayShow("show", 0))
        {
            return;
        }
        slot.Cached = false;
        if (Config.Faults.ShowFailure is string failure)
        {
            Event("show-failed", ("location", location), ("message", failure));
            AfterShow(location);
            return;
        }
        BeginFullScreen(FullScreenKind.Interstitial, appeared: () => Event("shown", ("location", location)), ended: _ =>
        {
            Event(Config.Faults.ActivityDestroyed ? "ended-without-close" : "closed", ("location", location));
            AfterShow(location);
        });
    }

    public void SetAutomaticCaching(bool enabled)
    {
        Call("set-automatic-caching", ("enabled", enabled ? "true" : "false"));
        _automaticCaching = enabled;
    }

    public void AddDataUseConsent(ChartboostConsent consent)
    {
        Call("add-data-use-consent", ("consent", ToText(consent)));
        ReadConsent();
        if (consent is ChartboostConsent.GdprBehavioural or ChartboostConsent.GdprNonBehavioural)
        {
            _gdpr = consent;
        }
        else
        {
            _ccpa = consent;
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (GdprConsent is ChartboostConsent g)
        {
            values[GdprKey] = ToText(g);
        }
        if (CcpaConsent is ChartboostConsent c)
        {
            values[CcpaKey] = ToText(c);
        }
        _consentFile.Write(values);
    }

    /// <summary>Reads the stored consents when first wanted, so setting the networks up touches no file.</summary>
    private void ReadConsent()
    {
        if (_consentRead)
        {
            return;
        }
        _consentRead = true;
        Dictionary<string, string> stored = _consentFile.Read();
        _gdpr = stored.TryGetValue(GdprKey, out string? g) ? FromText(g) : null;
        _ccpa = stored.TryGetValue(CcpaKey, out string? c) ? FromText(c) : null;
        // A value of the wrong slot in a hand-edited file counts as none.
        if (_gdpr is not (ChartboostConsent.GdprBehavioural or ChartboostConsent.GdprNonBehavioural))
        {
            _gdpr = null;
        }
        if (_ccpa is not (ChartboostConsent.CcpaOptInSale or ChartboostConsent.CcpaOptOutSale))
        {
            _ccpa = null;
        }
    }

    private void AfterShow(string location)
    {
        if (_automaticCaching)
        {
            Event("automatic-cache", ("location", location));
            Cache(location);
        }
    }

    private void Cache(string location)
    {
        if (!Created)
        {
            Event("cache-failed", ("location", location), ("message", "Chartboost was not created."));
            return;
        }
        if (!_locations.TryGetValue(location, out Slot? slot))
        {
            _locations[location] = slot = new Slot();
        }
        if (slot.Cached || slot.Loading)
        {
            return;
        }
        slot.Loading = true;
        StartLoad(failure =>
        {
            // Nothing of the game listens to Chartboost, so the cache fills as the load ends.
            slot.Loading = false;
            slot.Cached = failure is null;
            Event(failure is null ? "cached" : "cache-failed",
                failure is null ? [("location", location)] : [("location", location), ("message", failure)]);
        });
    }

    private static string ToText(ChartboostConsent c) => c switch
    {
        ChartboostConsent.GdprBehavioural => "behavioural",
        ChartboostConsent.GdprNonBehavioural => "non-behavioural",
        ChartboostConsent.CcpaOptInSale => "opt-in-sale",
        _ => "opt-out-sale",
    };

    private static ChartboostConsent? FromText(string text) => text switch
    {
        "behavioural" => ChartboostConsent.GdprBehavioural,
        "non-behavioural" => ChartboostConsent.GdprNonBehavioural,
        "opt-in-sale" => ChartboostConsent.CcpaOptInSale,
        "opt-out-sale" => ChartboostConsent.CcpaOptOutSale,
        _ => null,
    };

    private sealed class Slot
    {
        public bool Cached { get; set; }

        public bool Loading { get; set; }
    }
}
