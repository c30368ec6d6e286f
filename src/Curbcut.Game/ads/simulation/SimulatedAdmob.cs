/*
 * Plays an ad SDK inside the simulation: the game gets interstitial, rewarded and banner objects
 * whose calls and outcomes go through the base class's Call, Event and Raise. An ad's Load takes a
 * new load number and hands a callback to the outer Load, which gets a result from StartLoad and
 * returns it through Raise. The two full-screen kinds share that half in a base class and differ
 * in Show, where Ready is spent before BeginFullScreen receives a callback for each stage. A
 * banner has no stages and works out its strip's visibility from three flags. Initialize must run
 * before a load, or that load fails.
 */
using System.Globalization;
using System.Numerics;
using Curbcut.Game.Ads.Networks;

namespace Curbcut.Game.Ads.Simulation;

/// <summary>
/// The AdMob stand-in. It learns consent only from each request's "npa" extra, which the journal records
/// with the ad unit. Moments: a load reports loaded or failed after the load time; a show raises opening at
/// once and closed when the viewer closes the ad (a rewarded ad raises its reward when its countdown ends,
/// before closed); a show that fails raises failed-to-show on a rewarded ad and nothing on an
/// interstitial; a click on an ad raises leaving-application (nothing opens).
/// </summary>
public sealed class SimulatedAdmob : SimulatedNetwork, IAdmobSdk
{
    /// <summary>
    /// One text serves twice: as the message recorded with the event and as the failure given to
    /// FailedToLoad handlers.
    /// </summary>
    private const string NotInitialised = "The AdMob SDK is not initialised.";

    internal SimulatedAdmob(AdSimulation sim)
        : base(sim, AdNetwork.AdMob)
    {
    }

    /// <summary>True once <see cref="Initialize"/> ran.</summary>
    public bool Initialised { get; private set; }

    /// <summary>
    /// The app id goes into the recorded call and is neither checked nor kept.
    /// </summary>
    public void Initialize(string appId)
    {
        Call("initialize", ("app", appId));
        Initialised = true;
    }

    /// <summary>
    /// An ad may be created before Initialize; Initialised is looked at when the ad loads.
    /// </summary>
    public IAdmobInterstitial CreateInterstitial(string adUnitId)
    {
        var ad = new Interstitial(this, NextAdId(), adUnitId);
        Call("interstitial.create", ("ad", Id(ad.Id)), ("unit", adUnitId));
        return ad;
    }

    public IAdmobRewardedAd CreateRewardedAd(string adUnitId)
    {
        var ad = new RewardedAd(this, NextAdId(), adUnitId);
        Call("rewarded.create", ("ad", Id(ad.Id)), ("unit", adUnitId));
        return ad;
    }

    /// <summary>
    /// The size goes no further than the recorded call: BannerView gets the position, but makes its
    /// strip with its own fixed size.
    /// </summary>
    public IAdmobBannerView CreateBannerView(string adUnitId, AdmobBannerSize size, AdmobBannerPosition position)
    {
        var view = new BannerView(this, NextAdId(), adUnitId, position);
        Call("banner.create", ("ad", Id(view.Id)), ("unit", adUnitId), ("size", size.ToString()), ("position", position.ToString()));
        return view;
    }

    /// <summary>
    /// Puts the ad and unit first, then the extras in the order the request yields them, so consent
    /// can be read beside the load it came with. Extras are not filtered or merged: one with the
    /// key "ad" would give a second "ad" entry.
    /// </summary>
    private void CallWithRequest(string name, int ad, string unit, AdmobRequest request)
    {
        var details = new List<(string, string)> { ("ad", Id(ad)), ("unit", unit) };
        foreach ((string key, string value) in request.Extras)
        {
            details.Add((key, value));
        }
        Call(name, details.ToArray());
    }

    /// <summary>Starts a load of one ad; <paramref name="deliver"/> runs on the main loop with null (filled) or the failure text.</summary>
    private void Load(string what, int ad, Action<string?> deliver)
    {
        // This failure also goes through Raise, so it reaches the same handlers as a load that
        // fails later, but StartLoad is not asked for anything.
        if (!Initialised)
        {
            Raise(what + ".failed-to-load", () => deliver(NotInitialised), details: [("ad", Id(ad)), ("message", NotInitialised)]);
            return;
        }
        // A null failure means filled. With what = "rewarded" that gives "rewarded.loaded" and the
        // ad id alone; a failure text gives "rewarded.failed-to-load" with the text added as
        // message. Whether the answer is out of date is judged inside deliver, so Raise is called
        // for a replaced load too.
        StartLoad(failure => Raise(failure is null ? what + ".loaded" : what + ".failed-to-load", () => deliver(failure),
            details: failure is null ? [("ad", Id(ad))] : [("ad", Id(ad)), ("message", failure)]));
    }

    /// <summary>
    /// What the interstitial and the rewarded ad share: an id, an ad unit, and one load at a time, whose answer
    /// is dropped when a later load has replaced it.
    /// </summary>
    private abstract class FullScreenAd
    {
        private readonly string _what;
        private readonly string _unit;
        /// <summary>
        /// Number of the newest load, 0 before the first.
        /// </summary>
        private int _load;

        protected FullScreenAd(SimulatedAdmob net, int id, string unit, string what)
        {
            Net = net;
            Id = id;
            _unit = unit;
            _what = what;
        }

        public int Id { get; }

        public event EventHandler? Loaded;

        public event EventHandler<AdmobErrorEventArgs>? FailedToLoad;

        protected SimulatedAdmob Net { get; }

        /// <summary>True from a load that filled until a show takes the ad.</summary>
        protected bool Ready { get; set; }

        public void Load(AdmobRequest request)
        {
            Net.CallWithRequest(_what + ".load", Id, _unit, request);
            // Loading again gives up an ad that had already filled: until the new answer arrives,
            // Show treats it as not loaded.
            Ready = false;
            // Each callback captures its own number. After two quick loads the callbacks hold 1
            // and 2 while _load is 2, so the first answer fails the comparison and changes
            // nothing. The number has to be taken before Net.Load, because the callback compares
            // against it.
            int load = ++_load;
            Net.Load(_what, Id, failure =>
            {
                if (load != _load)
                {
                    return;
                }
                if (failure is null)
                {
                    // Set before the event, so a Loaded handler that calls Show finds the ad
                    // ready.
                    Ready = true;
                    Loaded?.Invoke(this, EventArgs.Empty);
                }
                else
                {
                    // Ready needs no reset here, since Load cleared it before asking.
                    FailedToLoad?.Invoke(this, new AdmobErrorEventArgs(failure));
                }
            });
        }

        /// <summary>
        /// Being busy hides a ready ad without spending it, so the answer can turn true again with
        /// no new load. Show tests Ready alone and leaves other refusals to MayShow.
        /// </summary>
        public bool IsLoaded() => Ready && !Net.Busy;
    }

    private sealed class Interstitial : FullScreenAd, IAdmobInterstitial
    {
        public Interstitial(SimulatedAdmob net, int id, string unit)
            : base(net, id, unit, "interstitial")
        {
        }

        public event EventHandler? Opening;

        public event EventHandler? Closed;

        public event EventHandler? LeavingApplication;

        public void Show()
        {
            Net.Call("interstitial.show", ("ad", Net.Id(Id)));
            if (!Ready)
            {
                // No event of this class is raised here, so the game's handlers hear nothing about
                // the ignored show.
                Net.Event("interstitial.show-ignored", ("ad", Net.Id(Id)), ("reason", "not loaded"));
                return;
            }
            // A refusal returns before Ready is cleared, so the ad stays loaded and can be shown
            // later.
            if (!Net.MayShow("interstitial", Id))
            {
                return;
            }
            // Spent before the fault check, so a show that fails also uses up the ad and the next
            // one needs a fresh Load.
            Ready = false;
            if (Net.Config.Faults.ShowFailure is string failure)
            {
                Net.Event("interstitial.show-failed", ("ad", Net.Id(Id)), ("message", failure));
                return;
            }
            // The lambdas look up the handlers when they run, so a Closed handler attached while
            // the ad is on screen is still called.
            Net.BeginFullScreen(FullScreenKind.Interstitial,
                appeared: () => Net.Raise("interstitial.opening", () => Opening?.Invoke(this, EventArgs.Empty), details: [("ad", Net.Id(Id))]),
                ended: _ =>
                {
                    // Read when the ad ends, not when it starts, so a fault switched on during the
                    // show counts. Closed is then not raised for this show, and game code waiting
                    // for it gets no signal.
                    if (Net.Config.Faults.ActivityDestroyed)
                    {
                        Net.Event("interstitial.ended-without-close", ("ad", Net.Id(Id)));
                        return;
                    }
                    Net.Raise("interstitial.closed", () => Closed?.Invoke(this, EventArgs.Empty), closing: true,
                        details: [("ad", Net.Id(Id))]);
                },
                clicked: () => Net.Raise("interstitial.leaving-application",
                    () => LeavingApplication?.Invoke(this, EventArgs.Empty), details: [("ad", Net.Id(Id))]));
        }
    }

    private sealed class RewardedAd : FullScreenAd, IAdmobRewardedAd
    {
        public RewardedAd(SimulatedAdmob net, int id, string unit)
            : base(net, id, unit, "rewarded")
        {
        }

        public event EventHandler? Opening;

        public event EventHandler<AdmobErrorEventArgs>? FailedToShow;

        public event EventHandler<AdmobReward>? EarnedReward;

        public event EventHandler? Closed;

        public void Show()
        {
            string id = Net.Id(Id);
            Net.Call("rewarded.show", ("ad", id));
            if (!Ready)
            {
                const string NotReady = "The ad is not ready to be shown.";
                // Unlike an unready interstitial, an unready rewarded ad tells the game, through
                // FailedToShow.
                Net.Raise("rewarded.failed-to-show", () => FailedToShow?.Invoke(this, new AdmobErrorEventArgs(NotReady)),
                    details: [("ad", id), ("message", NotReady)]);
                return;
            }
            if (!Net.MayShow("rewarded", Id))
            {
                return;
            }
            Ready = false;
            if (Net.Config.Faults.ShowFailure is string failure)
            {
                // The same event as for an unready ad; the text is what tells the two cases apart.
                Net.Raise("rewarded.failed-to-show", () => FailedToShow?.Invoke(this, new AdmobErrorEventArgs(failure)),
                    details: [("ad", id), ("message", failure)]);
                return;
            }
            // Type and amount are read once at the start, so a config change while the ad plays
            // does not alter its reward.
            string type = Net.Config.RewardType;
            double amount = Net.Config.RewardAmount;
            // The reward hangs on watched, not on ended: an ad closed before its countdown
            // finishes raises Closed with no EarnedReward. The amount is recorded with the
            // invariant culture, so 2.5 reads "2.5" even where the system writes decimal commas.
            Net.BeginFullScreen(FullScreenKind.Rewarded,
                appeared: () => Net.Raise("rewarded.opening", () => Opening?.Invoke(this, EventArgs.Empty), details: [("ad", id)]),
                watched: () => Net.Raise("rewarded.earned-reward", () => EarnedReward?.Invoke(this, new AdmobReward(type, amount)),
                    details: [("ad", id), ("type", type), ("amount", amount.ToString(CultureInfo.InvariantCulture))]),
                ended: _ =>
                {
                    // This fault costs the game only Closed; a reward earned by then has already
                    // been raised.
                    if (Net.Config.Faults.ActivityDestroyed)
                    {
                        Net.Event("rewarded.ended-without-close", ("ad", id));
                        return;
                    }
                    Net.Raise("rewarded.closed", () => Closed?.Invoke(this, EventArgs.Empty), closing: true, details: [("ad", id)]);
                });
        }
    }

    private sealed class BannerView : IAdmobBannerView
    {
        private static readonly Vector2 s_size = new(1280, 50);

        private readonly SimulatedAdmob _net;
        private readonly string _unit;
        private readonly AdmobBannerPosition _position;
        /// <summary>
        /// Null until the view first becomes visible, and again after Destroy.
        /// </summary>
        private BannerStrip? _strip;
        private bool _loaded;
        /// <summary>
        /// What the game last asked for. It is kept apart from _loaded so that Show and Load can
        /// come in either order.
        /// </summary>
        private bool _shown;
        private bool _destroyed;
        private int _load;

        public BannerView(SimulatedAdmob net, int id, string unit, AdmobBannerPosition position)
        {
            _net = net;
            Id = id;
            _unit = unit;
            _position = position;
        }

        public int Id { get; }

        public event EventHandler? Loaded;

        public event EventHandler<AdmobErrorEventArgs>? FailedToLoad;

        // A click on a simulated banner opens nothing, so no overlay ever opens or closes over the game.
#pragma warning disable CS0067
        public event EventHandler? Opening;

        public event EventHandler? Closed;
#pragma warning restore CS0067

        public event EventHandler? LeavingApplication;

        public void Load(AdmobRequest request)
        {
            _net.CallWithRequest("banner.load", Id, _unit, request);
            if (_destroyed)
            {
                return;
            }
            // _loaded is left alone here, so a banner on screen stays up during a reload. A failed
            // answer then clears it and hides the strip.
            int load = ++_load;
            _net.Load("banner", Id, failure =>
            {
                // A destroyed view drops what its load reports.
                if (_destroyed || load != _load)
                {
                    return;
                }
                _loaded = failure is null;
                // Runs before the events, so handlers find the banner already in its new state.
                Refresh();
                if (failure is null)
                {
                    Loaded?.Invoke(this, EventArgs.Empty);
                }
                else
                {
                    FailedToLoad?.Invoke(this, new AdmobErrorEventArgs(failure));
                }
            });
        }

        public void Show()
        {
            _net.Call("banner.show", ("ad", _net.Id(Id)));
            _shown = true;
            Refresh();
        }

        public void Hide()
        {
            _net.Call("banner.hide", ("ad", _net.Id(Id)));
            _shown = false;
            Refresh();
        }

        public void Destroy()
        {
            _net.Call("banner.destroy", ("ad", _net.Id(Id)));
            if (_destroyed)
            {
                return;
            }
            _destroyed = true;
            // Clearing the reference as well keeps later Show and Hide calls from touching a
            // removed strip; they only record the call and set _shown.
            _strip?.Remove();
            _strip = null;
        }

        /// <summary>The strip shows while the view is loaded and asked to show, so a view hidden before its load ends stays hidden.</summary>
        private void Refresh()
        {
            // Show before the answer gives false and makes no strip; the filled answer then gives
            // true and creates it. A later Hide gives false but keeps the strip, so the next Show
            // reuses it.
            bool visible = _loaded && _shown && !_destroyed;
            // A strip may have been destroyed while this view still refers to it. Its replacement
            // starts afresh, so place and click callback are set again.
            if (visible && (_strip is null || _strip.IsDestroyed))
            {
                _strip = _net.Sim.Banners.CreateStrip(AdNetwork.AdMob, s_size);
                _strip.Place(Anchor(_position));
                _strip.Clicked = () => _net.Raise("banner.leaving-application",
                    () => LeavingApplication?.Invoke(this, EventArgs.Empty), details: [("ad", _net.Id(Id))]);
            }
            _strip?.SetShown(visible);
        }

        /// <summary>
        /// In these anchors x runs from left to right and y from bottom to top: BottomRight is (1,
        /// 0) and Top is (0.5, 1). A position not listed lands in the centre.
        /// </summary>
        private static Vector2 Anchor(AdmobBannerPosition p) => p switch
        {
            AdmobBannerPosition.Top => new Vector2(0.5f, 1f),
            AdmobBannerPosition.Bottom => new Vector2(0.5f, 0f),
            AdmobBannerPosition.TopLeft => new Vector2(0f, 1f),
            AdmobBannerPosition.TopRight => new Vector2(1f, 1f),
            AdmobBannerPosition.BottomLeft => new Vector2(0f, 0f),
            AdmobBannerPosition.BottomRight => new Vector2(1f, 0f),
            _ => new Vector2(0.5f, 0.5f),
        };
    }
}
