using Curbcut.Engine.Core;
using Curbcut.Game.Ads.Networks;

namespace Curbcut.Game.Ads.Simulation;

/// <summary>
/// The AppLovin stand-in. It keeps the last consent it was given across runs, in a small file of its own.
/// It reports in event words sent to the receiving object, looked up by name at each delivery (a word for
/// an object that is not there is dropped). Moments: a preload or load sends its loaded or load-failed word
/// after the load time; a show sends DISPLAYEDINTER at once and HIDDENINTER when the viewer closes the ad;
/// a rewarded video sends REWARDAPPROVEDINFO when its countdown ends and HIDDENREWARDED when closed. The
/// hidden words are the only refill after a show: a show that fails to play still sends its hidden word. A
/// show with nothing loaded sends the load-failed word of its kind and shows nothing.
/// </summary>
public sealed class SimulatedAppLovin : SimulatedNetwork, IAppLovinSdk
{
    private const string ConsentKey = "hasUserConsent";

    private readonly ConsentFile _consentFile;
    private readonly Slot _interstitial = new();
    private readonly Slot _rewarded = new();
    private string? _receiver;
    private string? _consent;
    private bool _consentRead;

    internal SimulatedAppLovin(AdSimulation sim)
        : base(sim, AdNetwork.AppLovin)
    {
        _consentFile = new ConsentFile(sim, "applovin-consent.json");
    }

    public bool Initialised { get; private set; }

    /// <summary>The consent last given, this run or an earlier one ("true", "false"), or null.</summary>
    public string? UserConsent
    {
        get
        {
            // Read when first wanted, so setting the networks up touches no file.
            if (!_consentRead)
            {
                _consentRead = true;
                _consent = _consentFile.Read().TryGetValue(ConsentKey, out string? c) ? c : null;
            }
            return _consent;
        }
        private set
        {
            _consentRead = true;
            _consent = value;
        }
    }

    /// <summary>Where the consent is kept, or null when it is kept in memory only.</summary>
    public string? ConsentFilePath => _consentFile.FilePath;

    public void Initialize()
    {
        Call("initialize");
        Initialised = true;
    }

    public void SetEventReceiver(string objectName)
    {
        Call("set-event-receiver", ("object", objectName));
        _receiver = objectName;
    }

    public void PreloadInterstitial() => Load("interstitial.preload", _interstitial, AppLovinWords.LoadedInterstitial,
        AppLovinWords.InterstitialLoadFailed);

    public bool IsInterstitialPreloaded() => _interstitial.Ready && !Busy;

    public void ShowInterstitial() => Show("interstitial.show", _interstitial, FullScreenKind.Interstitial,
        AppLovinWords.DisplayedInterstitial, AppLovinWords.HiddenInterstitial, AppLovinWords.InterstitialLoadFailed);

    public void LoadRewarded() => Load("rewarded.load", _rewarded, AppLovinWords.LoadedRewarded, AppLovinWords.RewardedLoadFailed);

    public bool IsRewardedReady() => _rewarded.Ready && !Busy;

    public void ShowRewarded() => Show("rewarded.show", _rewarded, FullScreenKind.Rewarded, null, AppLovinWords.HiddenRewarded,
        AppLovinWords.RewardedLoadFailed);

    public void SetUserConsent(string consent)
    {
        Call("set-user-consent", ("consent", consent));
        UserConsent = consent;
        _consentFile.Write(new Dictionary<string, string>(StringComparer.Ordinal) { [ConsentKey] = consent });
    }

    private void Load(string call, Slot slot, string loadedWord, string failedWord)
    {
        Call(call);
        if (!Initialised)
        {
            Send(failedWord);
            return;
        }
        if (slot.Ready || slot.Loading)
        {
            Event(call + "-ignored", ("reason", slot.Ready ? "already loaded" : "already loading"));
            return;
        }
        slot.Loading = true;
        StartLoad(failure => Send(failure is null ? loadedWord : failedWord, () =>
        {
            slot.Loading = false;
            slot.Ready = failure is null;
        }));
    }

    private void Show(string call, Slot slot, FullScreenKind kind, string? displayedWord, string hiddenWord, string failedWord)
    {
        Call(call);
        if (!slot.Ready)
        {
            Send(failedWord);
            return;
        }
        if (!MayShow(call, 0))
        {
            return;
        }
        slot.Ready = false;
        if (Config.Faults.ShowFailure is string failure)
        {
            Event(call + "-failed", ("message", failure));
            Send(hiddenWord, closing: true);
            return;
        }
        BeginFullScreen(kind,
            appeared: displayedWord is null ? null : () => Send(displayedWord),
            watched: kind == FullScreenKind.Rewarded ? () => Send(AppLovinWords.RewardApproved) : null,
            ended: _ =>
            {
                if (Config.Faults.ActivityDestroyed)
                {
                    Event(call + "-ended-without-hidden");
                    return;
                }
                Send(hiddenWord, closing: true);
            });
    }

    /// <summary>Raises one event word; <paramref name="state"/> changes what the SDK reports as the word reaches the game.</summary>
    private void Send(string word, Action? state = null, bool closing = false) => Raise(word, () =>
    {
        state?.Invoke();
        GameObject? receiver = _receiver is null ? null : Sim.World.Find(_receiver);
        if (receiver is null || !receiver.HasOperation(IAppLovinSdk.ReceiverOperation))
        {
            Event("undelivered", ("word", word), ("object", _receiver ?? ""));
            return;
        }
        receiver.SendMessage(IAppLovinSdk.ReceiverOperation, word);
    }, closing, ("word", word));

    private sealed class Slot
    {
        public bool Ready { get; set; }

        public bool Loading { get; set; }
    }
}
