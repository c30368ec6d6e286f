namespace Curbcut.Game.Ads.Simulation;

/// <summary>The two kinds of full-screen ad.</summary>
public enum FullScreenKind
{
    Interstitial,
    Rewarded,
}

/// <summary>
/// A full-screen ad on screen, as its network set it up: how long it shows, and what the network raises at
/// the moment a rewarded video has been watched, at a click and when it ends.
/// </summary>
internal sealed class ShownAd
{
    public ShownAd(AdNetwork network, FullScreenKind kind, double shownSeconds, bool skippable)
    {
        Network = network;
        Kind = kind;
        ShownSeconds = shownSeconds;
        Skippable = skippable;
    }

    public AdNetwork Network { get; }

    public FullScreenKind Kind { get; }

    public double ShownSeconds { get; }

    /// <summary>The viewer may close it before its time (the user-skip fault).</summary>
    public bool Skippable { get; }

    public double StartedAt { get; set; }

    /// <summary>Raised once when a rewarded video has played its whole time.</summary>
    public Action? Watched { get; init; }

    /// <summary>Raised when the viewer clicks the ad itself.</summary>
    public Action? Clicked { get; init; }

    /// <summary>Raised once when the ad goes: true when it was watched to its end, false when skipped.</summary>
    public required Action<bool> Ended { get; init; }

    public bool WatchedRaised { get; set; }
}

/// <summary>
/// Shows one full-screen ad at a time: suspends the world (audio is muted with it), puts the overlay up,
/// counts its shown time on the loop clock, and resumes the world exactly once when it goes.
/// </summary>
internal sealed class FullScreenPresenter
{
    private readonly AdSimulation _sim;
    private double _lastAsk = double.NaN;
    private AdOverlay? _overlay;

    public FullScreenPresenter(AdSimulation sim)
    {
        _sim = sim;
    }

    public ShownAd? Current { get; private set; }

    public bool IsUp => Current is not null;

    /// <summary>
    /// Records a show request of <paramref name="network"/>. It is refused while an ad is up, and when a show
    /// was already asked in this frame (two outcomes of one frame each asking for an ad).
    /// </summary>
    public bool TryAsk(SimulatedNetwork network, string what, int ad)
    {
        double now = _sim.Now;
        if (IsUp || now == _lastAsk)
        {
            _sim.Journal.Add(now, network.Network, AdJournalKind.Event, what + ".show-refused",
                new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    ["ad"] = ad.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["reason"] = IsUp ? "a full-screen ad is up" : "a show was already asked this frame",
                });
            return false;
        }
        _lastAsk = now;
        return true;
    }

    public void Begin(ShownAd ad)
    {
        ad.StartedAt = _sim.Now;
        Current = ad;
        _sim.World.Suspend(ad);
        // The back key is the ad's own while it is up: it closes the ad once the close control works, as a
        // phone's back button does, and before that it is swallowed so the screen beneath never sees it.
        _sim.World.Input.ClaimBackKey(this);
        Overlay().Present(ad);
    }

    /// <summary>The viewer pressed the close control: honoured once it shows.</summary>
    public void Close()
    {
        if (Current is ShownAd ad && CloseAvailable(ad))
        {
            End(ad);
        }
    }

    public void Click() => Current?.Clicked?.Invoke();

    /// <summary>Each frame, suspended or not: the countdown, the reward moment, the close control, the headless close.</summary>
    public void Update()
    {
        if (Current is not ShownAd ad)
        {
            return;
        }
        double shown = _sim.Now - ad.StartedAt;
        if (ad.Kind == FullScreenKind.Rewarded && !ad.WatchedRaised && shown + 1e-9 >= ad.ShownSeconds)
        {
            ad.WatchedRaised = true;
            ad.Watched?.Invoke();
        }
        if (_sim.World.Input.TakeBackKey(this) && CloseAvailable(ad))
        {
            End(ad);
            return;
        }
        Overlay().Refresh(ad, shown, CloseAvailable(ad));
        if (_sim.Options.CloseByItself && shown + 1e-9 >= AutoCloseAt(ad))
        {
            End(ad);
        }
    }

    private bool CloseAvailable(ShownAd ad) => ad.Skippable || _sim.Now - ad.StartedAt + 1e-9 >= ad.ShownSeconds;

    /// <summary>When a headless run closes the ad: a skipping viewer halfway, otherwise a moment after the close control shows.</summary>
    private static double AutoCloseAt(ShownAd ad) => ad.Skippable ? ad.ShownSeconds / 2 : ad.ShownSeconds + AdSimulation.AutoCloseDelay;

    private void End(ShownAd ad)
    {
        if (!ReferenceEquals(Current, ad))
        {
            return;
        }
        Current = null;
        _sim.World.Input.ReleaseBackKey(this);
        bool watched = ad.WatchedRaised || (ad.Kind == FullScreenKind.Interstitial && _sim.Now - ad.StartedAt + 1e-9 >= ad.ShownSeconds);
        _overlay?.Dismiss();
        _sim.World.Resume(ad);
        ad.Ended(watched);
    }

    private AdOverlay Overlay()
    {
        if (_overlay is null || _overlay.IsDestroyed)
        {
            _overlay = AdOverlay.Build(_sim.World, _sim.Banners.Layer());
        }
        return _overlay;
    }
}
