/*
 * Plays a second ad SDK for the simulation, one that reports through callback properties the game
 * assigns rather than through events. One nested class covers both interstitials and rewarded
 * videos, with its kind choosing the recorded names and whether reward callbacks apply; banners
 * have their own. Load takes a new load number, and its answer comes back through the outer Load,
 * StartLoad and Raise to be dropped if the ad was disposed or loaded again. Show needs a filled
 * load: a full-screen ad spends it, while a banner keeps it and can be shown repeatedly. Loads
 * fail until Initialize has run.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Game.Ads.Networks;

namespace Curbcut.Game.Ads.Simulation;

/// <summary>
/// The Audience Network stand-in. Moments: a load reports loaded or failed after the load time (dropped when
/// the ad was disposed meanwhile); a show logs the impression at once; closing raises closed, then activity
/// destroyed; a rewarded video whose countdown ends raises the server's verdict on the reward first; a
/// failed show raises failed with its text; a click on the ad raises clicked (nothing opens).
/// </summary>
public sealed class SimulatedAudienceNetwork : SimulatedNetwork, IAudienceNetworkSdk
{
    private const string NotInitialised = "The Audience Network SDK is not initialised.";

    internal SimulatedAudienceNetwork(AdSimulation sim)
        : base(sim, AdNetwork.AudienceNetwork)
    {
    }

    public bool Initialised { get; private set; }

    public void Initialize()
    {
        Call("initialize");
        Initialised = true;
    }

    /// <summary>
    /// The kind given here is fixed for the ad's life and is the only difference from
    /// CreateRewardedVideo's object.
    /// </summary>
    public IAudienceInterstitial CreateInterstitial(string placementId)
    {
        var ad = new FullScreenAd(this, NextAdId(), placementId, FullScreenKind.Interstitial);
        Call("interstitial.create", ("ad", Id(ad.Id)), ("placement", placementId));
        return ad;
    }

    public IAudienceRewardedVideo CreateRewardedVideo(string placementId)
    {
        var ad = new FullScreenAd(this, NextAdId(), placementId, FullScreenKind.Rewarded);
        Call("rewarded.create", ("ad", Id(ad.Id)), ("placement", placementId));
        return ad;
    }

    /// <summary>
    /// The size is only recorded; the banner is not given it and makes its strip with a fixed size.
    /// </summary>
    public IAudienceBanner CreateBanner(string placementId, AudienceBannerSize size)
    {
        var banner = new Banner(this, NextAdId(), placementId);
        Call("banner.create", ("ad", Id(banner.Id)), ("placement", placementId), ("size", size.ToString()));
        return banner;
    }

    /// <summary>Starts a load; <paramref name="deliver"/> runs on the main loop with null (filled) or the failure text.</summary>
    private void Load(string what, int ad, Action<string?> deliver)
    {
        // Reported through the ad's ordinary failure path, so the game needs no separate handling
        // for a load made before Initialize.
        if (!Initialised)
        {
            Raise(what + ".failed", () => deliver(NotInitialised), details: [("ad", Id(ad)), ("message", NotInitialised)]);
            return;
        }
        // The text of a failure is both recorded and delivered; null stands for a fill, giving
        // "banner.loaded" or the like with the ad id alone.
        StartLoad(failure => Raise(failure is null ? what + ".loaded" : what + ".failed", () => deliver(failure),
            details: failure is null ? [("ad", Id(ad))] : [("ad", Id(ad)), ("message", failure)]));
    }

    /// <summary>An interstitial or a rewarded video: one class, since they differ only by the reward callbacks.</summary>
    private sealed class FullScreenAd : IAudienceInterstitial, IAudienceRewardedVideo
    {
        private readonly SimulatedAudienceNetwork _net;
        private readonly string _placement;
        private readonly FullScreenKind _kind;
        private bool _loaded;
        private bool _disposed;
        private int _load;

        public FullScreenAd(SimulatedAudienceNetwork net, int id, string placement, FullScreenKind kind)
        {
            _net = net;
            Id = id;
            _placement = placement;
            _kind = kind;
        }

        public int Id { get; }

        /// <summary>
        /// Prefix of the recorded names, so a rewarded ad's load is recorded as "rewarded.load".
        /// </summary>
        private string What => _kind == FullScreenKind.Rewarded ? "rewarded" : "interstitial";

        /// <summary>
        /// A plain delegate property: assigning it replaces the earlier callback. It is read at
        /// delivery, so one set after Load but before the answer is still called.
        /// </summary>
        public Action? Loaded { get; set; }

        /// <summary>
        /// Also called when a show fails, so it can fire for an ad that had loaded.
        /// </summary>
        public Action<string>? FailedToLoad { get; set; }

        public Action? ImpressionLogged { get; set; }

        public Action? Clicked { get; set; }

        public Action? RewardConfirmed { get; set; }

        public Action? RewardNotConfirmed { get; set; }

        public Action? Closed { get; set; }

        public Action? ActivityDestroyed { get; set; }

        /// <summary>
        /// Only the receiver's name is recorded and no reference is kept; the callbacks do not go
        /// through this object. A null receiver throws here.
        /// </summary>
        public void Register(GameObject receiver) =>
            _net.Call(What + ".register", ("ad", _net.Id(Id)), ("receiver", receiver.Name));

        public void Load()
        {
            _net.Call(What + ".load", ("ad", _net.Id(Id)), ("placement", _placement));
            // The game gets no callback for this, neither loaded nor failed.
            if (_disposed)
            {
                _net.Event(What + ".load-ignored", ("ad", _net.Id(Id)), ("reason", "disposed"));
                return;
            }
            // A reload gives up the earlier fill at once, so IsValid and Show answer false until
            // the new answer arrives.
            _loaded = false;
            int load = ++_load;
            _net.Load(What, Id, failure =>
            {
                // Both can change while the load runs, so they are tested at delivery. If load 1
                // is followed by load 2, the first answer finds 1 != 2 and leaves the state to the
                // second.
                if (_disposed || load != _load)
                {
                    return;
                }
                if (failure is null)
                {
                    // Set first, so a Loaded callback can show the ad directly.
                    _loaded = true;
                    Loaded?.Invoke();
                }
                else
                {
                    FailedToLoad?.Invoke(failure);
                }
            });
        }

        /// <summary>
        /// LoadedAdValid lets the config make a loaded ad report itself invalid. Show does not
        /// consult it.
        /// </summary>
        public bool IsValid() => _loaded && !_disposed && _net.Config.LoadedAdValid;

        /// <summary>
        /// Returns true only once BeginFullScreen has been called. Each false return means none of
        /// the on-screen callbacks will follow from this call.
        /// </summary>
        public bool Show()
        {
            string id = _net.Id(Id);
            _net.Call(What + ".show", ("ad", id));
            if (!_loaded || _disposed)
            {
                _net.Event(What + ".show-ignored", ("ad", id), ("reason", _disposed ? "disposed" : "not loaded"));
                return false;
            }
            // Tested before the fill is spent, so a refused ad is still loaded for a later try.
            if (!_net.MayShow(What, Id))
            {
                return false;
            }
            // From here the fill is used up whether the show succeeds or fails.
            _loaded = false;
            if (_net.Config.Faults.ShowFailure is string failure)
            {
                _net.Raise(What + ".failed", () => FailedToLoad?.Invoke(failure), details: [("ad", id), ("message", failure)]);
                return false;
            }
            // Fixed at the start of the show, so changing the config while the video plays does
            // not change the verdict.
            bool confirms = _net.Config.ServerConfirmsReward;
            // An interstitial passes null for watched and so has no reward stage. A rewarded video
            // passes exactly one of the two verdicts, so a completed countdown leads to confirmed
            // or not confirmed, not both.
            _net.BeginFullScreen(_kind,
                appeared: () => _net.Raise(What + ".impression-logged", () => ImpressionLogged?.Invoke(), details: [("ad", id)]),
                watched: _kind != FullScreenKind.Rewarded ? null : confirms
                    ? () => _net.Raise("rewarded.reward-confirmed", () => RewardConfirmed?.Invoke(), details: [("ad", id)])
                    : () => _net.Raise("rewarded.reward-not-confirmed", () => RewardNotConfirmed?.Invoke(), details: [("ad", id)]),
                clicked: () => _net.Raise(What + ".clicked", () => Clicked?.Invoke(), details: [("ad", id)]),
                ended: _ =>
                {
                    // These two still arrive when the game disposed of the ad while it was on screen.
                    if (!_net.Config.Faults.ActivityDestroyed)
                    {
                        _net.Raise(What + ".closed", () => Closed?.Invoke(), closing: true, details: [("ad", id)]);
                    }
                    // Raised with or without the fault: normally the game gets closed and then
                    // this, and under the fault this alone. Code that must always learn of the end
                    // can rely on this callback rather than Closed.
                    _net.Raise(What + ".activity-destroyed", () => ActivityDestroyed?.Invoke(), closing: true, details: [("ad", id)]);
                });
            return true;
        }

        /// <summary>
        /// Sets a flag and nothing more: it blocks later loads and shows and drops a pending
        /// answer, but does not end an ad already on screen.
        /// </summary>
        public void Dispose()
        {
            _net.Call(What + ".dispose", ("ad", _net.Id(Id)));
            _disposed = true;
        }
    }

    private sealed class Banner : IAudienceBanner
    {
        private static readonly Vector2 s_size = new(1280, 50);

        private readonly SimulatedAudienceNetwork _net;
        private readonly string _placement;
        private BannerStrip? _strip;
        /// <summary>
        /// Unlike a full-screen ad's, this fill is not spent by Show, and it stands during a reload
        /// until the answer replaces it.
        /// </summary>
        private bool _loaded;
        /// <summary>
        /// Never reset, so a banner logs at most one impression, even across reloads.
        /// </summary>
        private bool _impressionLogged;
        private int _load;

        public Banner(SimulatedAudienceNetwork net, int id, string placement)
        {
            _net = net;
            Id = id;
            _placement = placement;
        }

        public int Id { get; }

        public Action? Loaded { get; set; }

        public Action<string>? FailedToLoad { get; set; }

        public Action? ImpressionLogged { get; set; }

        public Action? Clicked { get; set; }

        public bool IsDisposed { get; private set; }

        public void Register(GameObject receiver) =>
            _net.Call("banner.register", ("ad", _net.Id(Id)), ("receiver", receiver.Name));

        public void Load()
        {
            _net.Call("banner.load", ("ad", _net.Id(Id)), ("placement", _placement));
            if (IsDisposed)
            {
                _net.Event("banner.load-ignored", ("ad", _net.Id(Id)), ("reason", "disposed"));
                return;
            }
            int load = ++_load;
            _net.Load("banner", Id, failure =>
            {
                if (IsDisposed || load != _load)
                {
                    return;
                }
                _loaded = failure is null;
                if (failure is null)
                {
                    Loaded?.Invoke();
                }
                else
                {
                    // A failed reload takes down the strip of the earlier fill. A later fill does
                    // not bring it back by itself; the game has to call Show again.
                    _strip?.SetShown(false);
                    FailedToLoad?.Invoke(failure);
                }
            });
        }

        public void Show(FacebookBannerPosition position)
        {
            string id = _net.Id(Id);
            _net.Call("banner.show", ("ad", id), ("position", position.ToString()));
            if (!_loaded || IsDisposed)
            {
                _net.Event("banner.show-ignored", ("ad", id), ("reason", IsDisposed ? "disposed" : "not loaded"));
                return;
            }
            // The strip is made on the first successful Show and reused after that, unless it was
            // destroyed in the meantime.
            if (_strip is null || _strip.IsDestroyed)
            {
                _strip = _net.Sim.Banners.CreateStrip(AdNetwork.AudienceNetwork, s_size);
                _strip.Clicked = () => _net.Raise("banner.clicked", () => Clicked?.Invoke(), details: [("ad", id)]);
            }
            // Placed on each Show, so a second call with another position moves the existing
            // strip. Top is (0.5, 1), Bottom is (0.5, 0), and other values go to the centre.
            _strip.Place(position switch
            {
                FacebookBannerPosition.Top => new Vector2(0.5f, 1f),
                FacebookBannerPosition.Bottom => new Vector2(0.5f, 0f),
                _ => new Vector2(0.5f, 0.5f),
            });
            _strip.SetShown(true);
            // Showing at the top and then at the bottom moves the strip but raises the impression
            // only the first time.
            if (!_impressionLogged)
            {
                _impressionLogged = true;
                _net.Raise("banner.impression-logged", () => ImpressionLogged?.Invoke(), details: [("ad", id)]);
            }
        }

        public void Dispose()
        {
            _net.Call("banner.dispose", ("ad", _net.Id(Id)));
            // A repeated Dispose is recorded but has nothing left to remove.
            if (IsDisposed)
            {
                return;
            }
            IsDisposed = true;
            // There is no strip if the banner was never shown.
            _strip?.Remove();
            _strip = null;
        }
    }
}
