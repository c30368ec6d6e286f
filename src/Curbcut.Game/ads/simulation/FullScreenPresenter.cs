namespace Curbcut.Game.Ads.Simulation;

/// <summary>The two kinds of full-screen ad.</summary>
public enum FullScreenKind
{
    Interstitial,
    Rewarded,
}

/// <summary>
/// A full-screen ad a network was asked to show, as the network set it up: how long it takes to come up and
/// how long it shows, and what the network raises when it appears, at the moment a rewarded video has been
/// watched, at a click and when it ends.
/// </summary>
internal sealed class ShownAd
{
    public ShownAd(AdNetwork network, FullScreenKind kind, double presentSeconds, double shownSeconds, bool skippable)
    {
        Network = network;
        Kind = kind;
        PresentSeconds = presentSeconds;
        ShownSeconds = shownSeconds;
        Skippable = skippable;
    }

    public AdNetwork Network { get; }

    public FullScreenKind Kind { get; }

    /// <summary>Seconds from the show request until the ad covers the screen.</summary>
    public double PresentSeconds { get; }

    public double ShownSeconds { get; }

    /// <summary>The viewer may close it before its time (the user-skip fault).</summary>
    public bool Skippable { get; }

    /// <summary>When the show was asked for (loop time).</summary>
    public double AskedAt { get; set; }

    /// <summary>When the ad came up and covered the screen (loop time); its shown time counts from here.</summary>
    public double StartedAt { get; set; }

    /// <summary>True once the ad covers the screen.</summary>
    public bool OnScreen { get; set; }

    /// <summary>Raised once as the ad covers the screen (its opening or impression callbacks).</summary>
    public Action? Appeared { get; init; }

    /// <summary>Raised once when a rewarded video has played its whole time.</summary>
    public Action? Watched { get; init; }

    /// <summary>Raised when the viewer clicks the ad itself.</summary>
    public Action? Clicked { get; init; }

    /// <summary>Raised once when the ad goes: true when it was watched to its end, false when skipped.</summary>
    public required Action<bool> Ended { get; init; }

    public bool WatchedRaised { get; set; }
}

/// <summary>
/// Shows one full-screen ad at a time. A network takes a moment to bring its ad up after the show request,
/// as a real one does while it starts its player; the game runs on meanwhile, so what asked for the ad (a
/// crash, a finish) is seen and heard. When the ad appears the presenter suspends the world (audio is muted
/// with it), puts the overlay up and counts the shown time on the loop clock; it resumes the world exactly
/// once when the ad goes.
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

    /// <summary>The ad asked for and not yet gone, on its way up or on screen.</summary>
    public ShownAd? Current { get; private set; }

    /// <summary>True from the show request until the ad goes: a second show is refused meanwhile.</summary>
    public bool IsUp => Current is not null;

    /// <summary>True while the ad covers the screen.</summary>
    public bool OnScreen => Current is { OnScreen: true };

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
        ad.AskedAt = _sim.Now;
        Current = ad;
        if (ad.PresentSeconds <= 0)
        {
            Appear(ad);
        }
    }

    private void Appear(ShownAd ad)
    {
        ad.StartedAt = _sim.Now;
        ad.OnScreen = true;
        // Raised before the suspension, so its callbacks wait for the ad to close, as they did when it came up at once.
        ad.Appeared?.Invoke();
        _sim.World.Suspend(ad);
        // The back key is the ad's own while it is up: it closes the ad once the close control works, as a
        // phone's back button does, and before that it is swallowed so the screen beneath never sees it.
        _sim.World.Input.ClaimBackKey(this);
        Overlay().Present(ad);
    }

    /// <summary>The viewer pressed the close control: honoured once it shows.</summary>
    public void Close()
    {
        if (Current is ShownAd { OnScreen: true } ad && CloseAvailable(ad))
        {
            End(ad);
        }
    }

    public void Click()
    {
        if (Current is ShownAd { OnScreen: true } ad)
        {
            ad.Clicked?.Invoke();
        }
    }

    /// <summary>
    /// Each frame, suspended or not: the ad coming up once its presentation time has passed, then the
    /// countdown, the reward moment, the close control and the headless close.
    /// </summary>
    public void Update()
    {
        if (Current is not ShownAd ad)
        {
            return;
        }
        if (!ad.OnScreen)
        {
            if (_sim.Now - ad.AskedAt + 1e-9 < ad.PresentSeconds)
            {
                return;
            }
            Appear(ad);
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
