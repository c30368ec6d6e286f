using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Platform;
using Curbcut.Engine.Tweens;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Core;

namespace Curbcut.Game.Menus;

/// <summary>
/// The main menu: slides the title, the sound buttons and the play button in one after another, switches
/// sound on and off, opens the store links through the ad manager, asks for a banner, guards quitting with
/// a dialog that the back key also opens and closes, and holds the rating popup.
/// </summary>
/// <remarks>
/// Slides of <see cref="popup"/> follow the tween engine's rule for a second move on a moving object: the new
/// move replaces the running one from where the panel stands, and the replaced move's completion step is
/// never made. So "no" pressed while the dialog is still opening closes it cleanly, and the back key pressed
/// while it is closing opens it again and leaves <see cref="flagPopup"/> false until a close completes.
/// </remarks>
public sealed class MainMenuView : Component, ISessionEvents
{
    /// <summary>Seconds after start at which the play button has landed and the rating popup may open.</summary>
    public const float RateUsDelay = 2.7f;

    /// <summary>The rating popup opens on every this-many-th visit counted by the play button.</summary>
    public const int RateUsEvery = 5;

    public GameObject? quitPopup;
    public GameObject? popup;
    public Transform? popupStartPoint;
    public Transform? popupEndPoint;
    public GameObject? loading;
    public GameObject? title;
    public Transform? titleEndPoint;
    public GameObject? playButton;
    public Transform? playButtonEndPoint;
    public GameObject? soundButtons;
    public Transform? soundButtonsEndPoint;
    public GameObject? soundOnButton;
    public GameObject? soundOffButton;

    /// <summary>The settings screen the gear opens; the quit dialog lies beneath it.</summary>
    public SettingsScreen? settingsScreen;
    private bool flagPopup;

    /// <summary>The rating popup: child 0 is its body, whose child 0 is the rating panel and child 1 the low-rating panel.</summary>
    public GameObject? rateusPopup;

    /// <summary>The five star buttons, one star first; child 0 of each is its filled overlay.</summary>
    public List<GameObject> stars = new();

    /// <summary>Shown for <see cref="LinkNoticeSeconds"/> when a link could not be opened, hidden otherwise.</summary>
    public Label? linkNotice;

    /// <summary>How long the could-not-open notice stays up.</summary>
    public const float LinkNoticeSeconds = 3f;

    /// <summary>True while the back key is to open the quit dialog (tests and diagnostics).</summary>
    public bool BackKeyOpensQuitDialog => flagPopup;

    protected override void OnCreated()
    {
        World.App.UrlNotOpened += OnUrlNotOpened;
        World.Services.Add<ISessionEvents>(this);
    }

    protected override void OnDestroyed()
    {
        World.App.UrlNotOpened -= OnUrlNotOpened;
        World.Services.Remove<ISessionEvents>(this);
    }

    void ISessionEvents.FocusLost()
    {
    }

    void ISessionEvents.FocusReturned()
    {
    }

    /// <summary>
    /// The window's close button asks as the exit button does (<see cref="OnExitButtonClick"/>, which opens the
    /// quit dialog), with the settings closed first so the question is seen.
    /// </summary>
    void ISessionEvents.CloseRequested()
    {
        settingsScreen?.CloseSettings();
        OnExitButtonClick();
    }

    // Rate us, more games and privacy would otherwise do nothing at all where the desktop has no opener.
    private void OnUrlNotOpened(string url)
    {
        if (IsDestroyed || linkNotice is null)
        {
            return;
        }
        linkNotice.GameObject.SetActive(true);
        CancelInvoke(nameof(HideLinkNotice));
        Invoke(nameof(HideLinkNotice), LinkNoticeSeconds);
    }

    private void HideLinkNotice() => linkNotice?.GameObject.SetActive(false);

    protected override void OnFirstFrame()
    {
        flagPopup = true;
        Invoke(nameof(MoveTitleIn), 0.5f);
        Invoke(nameof(SetViewContents), 0.3f);
        ShowBanner();
        // The counter has no step of its own to trigger the prompt: open it once the play button has landed.
        int rateUs = World.Prefs.GetInt(StoredKeys.RateUs, 1);
        if (rateUs > 0 && rateUs % RateUsEvery == 0)
        {
            Invoke(nameof(CheckRateUs), RateUsDelay);
        }
    }

    protected override void OnFrame()
    {
        if (!World.Input.GetKeyDown(Key.Escape) || !quitPopup.Exists())
        {
            return;
        }
        if (flagPopup)
        {
            flagPopup = false;
            MoveQuitPopupToEndPoint();
        }
        else
        {
            MoveQuitPopupToStartPoint();
        }
    }

    // ------------------------------------------------------------------ intro

    private void ShowBanner() => AdsManager.instance.ShowBanner(0.5f);

    private void SetViewContents()
    {
        if (!soundOffButton.Exists() || !soundOnButton.Exists())
        {
            return;
        }
        bool on = World.Prefs.GetInt(StoredKeys.Music) != 0;
        soundOnButton!.SetActive(on);
        soundOffButton!.SetActive(!on);
    }

    private void MoveTitleIn()
    {
        if (IsSet(titleEndPoint))
        {
            MoveAction(title!, titleEndPoint!, 1f, Ease.OutBounce, LoopType.None, nameof(MoveMoreAndRateUsIn));
        }
    }

    private void MoveMoreAndRateUsIn()
    {
        if (IsSet(soundButtonsEndPoint) && soundButtons.Exists())
        {
            MoveAction(soundButtons!, soundButtonsEndPoint!, 0.5f, Ease.InOutBack, LoopType.None, nameof(MovePlayButtonIn));
        }
    }

    private void MovePlayButtonIn()
    {
        if (IsSet(playButtonEndPoint) && playButton.Exists())
        {
            MoveAction(playButton!, playButtonEndPoint!, 0.7f, Ease.InOutBack, LoopType.None, "");
        }
    }

    /// <summary>Hides the loading overlay.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    private void HideLoading() => loading?.SetActive(false);

    // ------------------------------------------------------------------ buttons

    public void OnPlayButtonClicked()
    {
        int rateUs = World.Prefs.GetInt(StoredKeys.RateUs);
        if (rateUs != -1)
        {
            World.Prefs.SetInt(StoredKeys.RateUs, rateUs + 1);
        }
        SoundManager.instance.PlayButtonClickSound();
        World.Scenes.Load(SceneNames.PlayerSelectionView);
    }

    public void OnMoreGamesButtonClick()
    {
        SoundManager.instance.PlayButtonClickSound();
        AdsManager.instance.MoreApps();
    }

    public void OnRateUsClick()
    {
        SoundManager.instance.PlayButtonClickSound();
        AdsManager.instance.RateUs();
    }

    public void OnPrivacyPolicyButtonClicked()
    {
        SoundManager.instance.PlayButtonClickSound();
        AdsManager.instance.PrivacyPolicy();
    }

    /// <summary>Switches sound off; silent on purpose, the click would be the last thing heard.</summary>
    public void OffGameSound()
    {
        SoundManager sound = SoundManager.instance;
        sound.isMusicOn = false;
        soundOffButton!.SetActive(true);
        soundOnButton!.SetActive(false);
        sound.SetBackgroundMusicVolume(0f);
        World.Prefs.SetInt(StoredKeys.Music, 0);
    }

    /// <summary>Switches sound on; the click comes after the flag, so it is heard.</summary>
    public void OnGameSound()
    {
        SoundManager sound = SoundManager.instance;
        sound.isMusicOn = true;
        soundOffButton!.SetActive(false);
        soundOnButton!.SetActive(true);
        sound.SetBackgroundMusicVolume(1f);
        sound.PlayButtonClickSound();
        World.Prefs.SetInt(StoredKeys.Music, 1);
    }

    public void OnExitButtonClick()
    {
        SoundManager.instance.PlayButtonClickSound();
        MoveQuitPopupToEndPoint();
    }

    public void OnQuitNoButtonClicked()
    {
        SoundManager.instance.PlayButtonClickSound();
        GameManager.instance.LogDebug("QuitNo Clicked");
        MoveQuitPopupToStartPoint();
    }

    public void OnQuitYesButtonClicked()
    {
        SoundManager.instance.PlayButtonClickSound();
        GameManager.instance.LogDebug("QuitYes Clicked");
        World.App.Quit();
    }

    // ------------------------------------------------------------------ quit dialog

    private void MoveQuitPopupToEndPoint()
    {
        quitPopup!.SetActive(true);
        MoveAction(popup!, popupEndPoint!, 0.5f, Ease.InOutBack, LoopType.None, "");
    }

    private void MoveQuitPopupToStartPoint() =>
        MoveAction(popup!, popupStartPoint!, 0.5f, Ease.InOutBack, LoopType.None, nameof(EnablePopupFlag));

    private void EnablePopupFlag()
    {
        flagPopup = true;
        quitPopup!.SetActive(false);
    }

    // ------------------------------------------------------------------ rating prompt

    private void CheckRateUs() => rateusPopup!.SetActive(true);

    /// <summary>Previews a rating of <paramref name="tag"/> + 1 stars: the stars above it show faintly.</summary>
    public void OnRateUsStarPointerDown(int tag)
    {
        for (int i = 0; i <= tag; i++)
        {
            Overlay(i).SetActive(true);
        }
        for (int i = tag + 1; i <= 4; i++)
        {
            GameObject overlay = Overlay(i);
            overlay.SetActive(true);
            Image image = overlay.GetComponent<Image>()!;
            // A colour channel stays within 0..1: a second press before a release takes it to 0, not below.
            image.Color = image.Color.WithAlpha(MathF.Max(0f, image.Color.A - 0.5f));
        }
    }

    /// <summary>Fixes the rating at <paramref name="tag"/> + 1 stars.</summary>
    public void OnRateUsStarPointerUp(int tag)
    {
        for (int i = tag + 1; i <= 4; i++)
        {
            GameObject overlay = Overlay(i);
            overlay.SetActive(false);
            Image image = overlay.GetComponent<Image>()!;
            image.Color = image.Color.WithAlpha(1f);
        }
    }

    public void OnSubmitButtonClicked()
    {
        SoundManager.instance.PlayButtonClickSound();
        World.Prefs.SetInt(StoredKeys.RateUs, -1);
        int count = 0;
        for (int i = 0; i <= 4; i++)
        {
            if (Overlay(i).ActiveSelf)
            {
                count++;
            }
        }
        GameManager.instance.LogDebug("StarsCount is: " + count.ToString(CultureInfo.InvariantCulture));
        if (count > 3)
        {
            AdsManager.instance.RateUs();
            rateusPopup!.SetActive(false);
        }
        else
        {
            GameObject body = rateusPopup!.GetChild(0);
            body.GetChild(0).SetActive(false);
            body.GetChild(1).SetActive(true);
            Invoke(nameof(HideRateUsPopup), 1.5f);
        }
    }

    public void OnNotNowButtonClicked()
    {
        SoundManager.instance.PlayButtonClickSound();
        rateusPopup!.SetActive(false);
    }

    private void HideRateUsPopup() => rateusPopup!.SetActive(false);

    private static bool IsSet(Transform? anchor) => anchor is not null && anchor.GameObject.Exists();

    private GameObject Overlay(int star) => stars[star].GetChild(0);

    private void MoveAction(GameObject obj, Transform pos, float time, Ease actionType, LoopType loopType,
        string onCompleteFuntionName) =>
        ScreenMotion.MoveAction(this, obj, pos, time, actionType, loopType, onCompleteFuntionName, passMovedObject: false);
}

