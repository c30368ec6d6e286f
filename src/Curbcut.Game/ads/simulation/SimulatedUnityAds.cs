using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Game.Ads.Networks;

namespace Curbcut.Game.Ads.Simulation;

/// <summary>
/// The Unity Ads stand-in. Each initialisation forgets the metadata it was given (consent with it) and loads
/// every placement that is not ready; a placement that fills reports ready after the load time, and becomes
/// ready for <see cref="IsReady"/> in the same moment the ready callback reaches the game, so the game hears
/// of "Banner" before any test of that frame finds it ready. Moments of a show: did start at once, did finish
/// (finished, or skipped) when the viewer closes the ad; a show with nothing ready raises only did error,
/// with a message; a ready ad that fails to play raises did finish with failed.
/// </summary>
public sealed class SimulatedUnityAds : SimulatedNetwork, IUnityAdsSdk, IUnityAdsBanner
{
    private static readonly Vector2 s_bannerSize = new(320, 50);

    private readonly List<IUnityAdsListener> _listeners = new();
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _metadata = new(StringComparer.Ordinal);
    private UnityBannerPosition _bannerPosition = UnityBannerPosition.BottomCenter;
    private BannerStrip? _strip;
    private bool _bannerShown;

    internal SimulatedUnityAds(AdSimulation sim)
        : base(sim, AdNetwork.UnityAds)
    {
        foreach ((string name, UnityPlacementKind kind) in Config.Placements)
        {
            _placements[name] = new Placement(name, kind);
        }
    }

    public bool Initialised { get; private set; }

    /// <summary>The consent value of the metadata category "gdpr" ("true", "false"), or null when none was given since the last initialisation.</summary>
    public string? Consent => _metadata.TryGetValue("gdpr.consent", out string? v) ? v : null;

    public IUnityAdsBanner Banner => this;

    /// <summary>True once a banner was shown (hiding leaves it loaded).</summary>
    public bool BannerLoaded { get; private set; }

    bool IUnityAdsBanner.IsLoaded => BannerLoaded;

    public void Initialize(string gameId, bool testMode)
    {
        Call("initialize", ("game", gameId), ("testMode", testMode ? "true" : "false"));
        Initialised = true;
        // Metadata does not outlive an initialisation: consent given before it is gone.
        _metadata.Clear();
        foreach (Placement p in _placements.Values)
        {
            if (!p.Ready && !p.Loading)
            {
                Load(p);
            }
        }
    }

    public void AddListener(IUnityAdsListener listener)
    {
        Call("add-listener", ("listener", listener.GetType().Name));
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public bool IsReady(string placementId) =>
        Initialised && !Busy && _placements.TryGetValue(placementId, out Placement? p) && p.Ready;

    public void Show(string placementId)
    {
        Call("show", ("placement", placementId));
        if (!Initialised || !_placements.TryGetValue(placementId, out Placement? p) || !p.Ready)
        {
            RaiseError($"Placement '{placementId}' is not ready.");
            return;
        }
        if (p.Kind == UnityPlacementKind.Banner)
        {
            RaiseError($"Placement '{placementId}' is a banner placement.");
            return;
        }
        if (!MayShow("show", 0))
        {
            return;
        }
        p.Ready = false;
        if (Config.Faults.ShowFailure is string failure)
        {
            RaiseFinish(placementId, UnityShowResult.Failed, failure);
            return;
        }
        FullScreenKind kind = p.Kind == UnityPlacementKind.Rewarded ? FullScreenKind.Rewarded : FullScreenKind.Interstitial;
        BeginFullScreen(kind, appeared: () => Raise("did-start", () => ToListeners(l => l.DidStart(placementId)), details: [("placement", placementId)]),
            ended: watched =>
        {
            if (Config.Faults.ActivityDestroyed)
            {
                Event("ended-without-finish", ("placement", placementId));
                return;
            }
            RaiseFinish(placementId, watched ? UnityShowResult.Finished : UnityShowResult.Skipped, null);
        });
    }

    public void SetMetadata(UnityAdsMetadata metadata)
    {
        var details = new List<(string, string)> { ("category", metadata.Category) };
        foreach ((string key, string value) in metadata.Values)
        {
            details.Add((key, value));
            _metadata[metadata.Category + "." + key] = value;
        }
        Call("set-metadata", details.ToArray());
    }

    // ------------------------------------------------------------------ banner

    void IUnityAdsBanner.SetPosition(UnityBannerPosition position)
    {
        Call("banner.set-position", ("position", position.ToString()));
        _bannerPosition = position;
        RefreshBanner();
    }

    void IUnityAdsBanner.Show(string placementId) => ShowBanner(placementId);

    void IUnityAdsBanner.Show()
    {
        Call("banner.show-loaded");
        if (!BannerLoaded)
        {
            Event("banner.show-ignored", ("reason", "no banner loaded"));
            return;
        }
        _bannerShown = true;
        RefreshBanner();
    }

    void IUnityAdsBanner.Hide()
    {
        Call("banner.hide");
        _bannerShown = false;
        RefreshBanner();
    }

    private void ShowBanner(string placementId)
    {
        Call("banner.show", ("placement", placementId));
        if (!Initialised || !_placements.TryGetValue(placementId, out Placement? p) || p.Kind != UnityPlacementKind.Banner
            || !p.Ready)
        {
            Event("banner.show-ignored", ("placement", placementId), ("reason", "no banner placement of that name is ready"));
            return;
        }
        BannerLoaded = true;
        _bannerShown = true;
        RefreshBanner();
    }

    private void RefreshBanner()
    {
        bool visible = BannerLoaded && _bannerShown;
        if (visible && (_strip is null || _strip.IsDestroyed))
        {
            _strip = Sim.Banners.CreateStrip(Network, s_bannerSize);
            _strip.Clicked = () => Event("banner.clicked");
        }
        _strip?.Place(_bannerPosition switch
        {
            UnityBannerPosition.TopLeft => new Vector2(0f, 1f),
            UnityBannerPosition.TopCenter => new Vector2(0.5f, 1f),
            UnityBannerPosition.TopRight => new Vector2(1f, 1f),
            UnityBannerPosition.BottomLeft => new Vector2(0f, 0f),
            UnityBannerPosition.BottomCenter => new Vector2(0.5f, 0f),
            UnityBannerPosition.BottomRight => new Vector2(1f, 0f),
            _ => new Vector2(0.5f, 0.5f),
        });
        _strip?.SetShown(visible);
    }

    // ------------------------------------------------------------------ callbacks

    private void Load(Placement p)
    {
        p.Loading = true;
        StartLoad(failure =>
        {
            if (failure is null)
            {
                Raise("ready", () =>
                {
                    // The placement turns ready as the game hears of it.
                    p.Loading = false;
                    p.Ready = true;
                    ToListeners(l => l.Ready(p.Name));
                }, details: [("placement", p.Name)]);
                return;
            }
            p.Loading = false;
            if (Config.Faults.LoadError is string error)
            {
                RaiseError(error);
            }
            else
            {
                Event("no-fill", ("placement", p.Name), ("message", failure));
            }
        });
    }

    private void RaiseError(string message) =>
        Raise("did-error", () => ToListeners(l => l.DidError(message)), details: [("message", message)]);

    private void RaiseFinish(string placementId, UnityShowResult result, string? message)
    {
        (string, string)[] details = message is null
            ? [("placement", placementId), ("result", result.ToString())]
            : [("placement", placementId), ("result", result.ToString()), ("message", message)];
        Raise("did-finish", () => ToListeners(l => l.DidFinish(placementId, result)), closing: true, details: details);
    }

    private void ToListeners(Action<IUnityAdsListener> call)
    {
        foreach (IUnityAdsListener l in _listeners.ToArray())
        {
            // A listener that went with its object hears nothing more.
            if (l is Component c && c.IsDestroyed)
            {
                continue;
            }
            call(l);
        }
    }

    private sealed class Placement
    {
        public Placement(string name, UnityPlacementKind kind)
        {
            Name = name;
            Kind = kind;
        }

        public string Name { get; }

        public UnityPlacementKind Kind { get; }

        public bool Ready { get; set; }

        public bool Loading { get; set; }
    }
}
