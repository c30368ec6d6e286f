using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Tweens;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Core;

namespace Curbcut.Game.Menus;

/// <summary>
/// The level selection: ten entries of which levels 1 to the stored "LevelsUnlocked" can be tapped; a tap
/// selects a level and the glow marks it, two arrows step the focus along the entries, start plays the
/// selected level. Entering asks for an interstitial, AdMob first.
/// </summary>
/// <remarks>
/// The focused entry is kept within the entries: a stored value is a number in a file the player can edit,
/// and one past the last entry (10, after level 9 is won) or below the first would let an arrow read an
/// entry that does not exist. On each arrow press the strip of entries slides to centre the focused one,
/// under an invisible layer that takes the pointer until the slide ends.
/// </remarks>
public sealed class LevelSelectionView : Component
{
    /// <summary>Seconds the strip of entries takes to centre a newly focused entry.</summary>
    public const float SlideTime = 0.35f;

    public GameObject? levelSelectionText;
    public Transform? levelSelectionEndPoint;
    public List<GameObject> levels = new();
    public GameObject? levelsParent;
    public GameObject? leftArrowButton;
    public GameObject? rightArrowButton;
    private int levelsUnlocked;
    public int currentLevel;
    public GameObject? startButton;
    public Transform? startButtonEndPoint;
    public GameObject? backButton;
    public Transform? backButtonEndPoint;
    public GameObject? glow;
    public GameObject? invisibleLayer;

    /// <summary>What visibly moves on an arrow press: holds <see cref="levelsParent"/> and <see cref="glow"/>.</summary>
    public GameObject? entriesWrapper;

    /// <summary>Where the focused entry comes to rest.</summary>
    public Transform? focusPoint;

    protected override void OnCreated()
    {
        int u = World.Prefs.GetInt(StoredKeys.LevelsUnlocked);
        levelsUnlocked = u;
        currentLevel = Math.Clamp(u, 0, Math.Max(0, levelsParent!.ChildCount - 1));
        for (int i = 0; i < levelsUnlocked; i++)
        {
            if (i > 9)
            {
                continue;
            }
            levels[i].GetComponent<Button>()!.Interactable = true;
            levels[i].GetChild(0).SetActive(false);
            levels[i].GetChild(1).SetActive(false);
        }
        // The arrows start hidden where the focus has no further entry, and the strip starts on the focus.
        leftArrowButton!.SetActive(currentLevel > 0);
        rightArrowButton!.SetActive(currentLevel < levelsParent.ChildCount - 1);
        if (entriesWrapper.Exists() && focusPoint is not null)
        {
            Transform wrapper = entriesWrapper!.Transform;
            wrapper.Position = wrapper.Position with { X = FocusedWrapperX() };
        }
    }

    protected override void OnFirstFrame()
    {
        Invoke(nameof(StartMove), 0.2f);
        AdsManager.instance.Show_Priority_InterStitialAd(AdNetworkPriorities.Admob);
    }

    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(Key.Escape))
        {
            World.Scenes.Load(SceneNames.PlayerSelectionView);
        }
    }

    private void StartMove()
    {
        MoveAction(levelSelectionText!, levelSelectionEndPoint!, 1f, Ease.OutBounce, LoopType.None, "");
        MoveAction(startButton!, startButtonEndPoint!, 1f, Ease.InOutBack, LoopType.None, "");
        MoveAction(backButton!, backButtonEndPoint!, 1f, Ease.InOutBack, LoopType.None, "");
    }

    /// <summary>Selects level <paramref name="tag"/> (1 to 10).</summary>
    public void OnLevelButtonClicked(int tag)
    {
        glow!.Transform.Position = levels[tag - 1].Transform.Position;
        SoundManager.instance.PlayButtonClickSound();
        GameManager.instance.currentSelectedLevel = tag;
    }

    public void OnNextLevelsButtonClick()
    {
        SoundManager.instance.PlayButtonClickSound();
        bool focused = HasFocus(rightArrowButton);
        currentLevel++;
        if (currentLevel >= levelsParent!.ChildCount - 1)
        {
            rightArrowButton!.SetActive(false);
        }
        leftArrowButton!.SetActive(true);
        KeepFocusOnAnArrow(focused, rightArrowButton!, leftArrowButton);
        ClearEntryLabel(currentLevel);
        invisibleLayer!.SetActive(true);
        StartButtonForFocus();
        SlideToFocus();
    }

    public void OnPreviousLevelsButtonClick()
    {
        SoundManager.instance.PlayButtonClickSound();
        bool focused = HasFocus(leftArrowButton);
        currentLevel--;
        if (currentLevel <= 0)
        {
            leftArrowButton!.SetActive(false);
        }
        rightArrowButton!.SetActive(true);
        KeepFocusOnAnArrow(focused, leftArrowButton!, rightArrowButton);
        invisibleLayer!.SetActive(true);
        ClearEntryLabel(currentLevel);
        StartButtonForFocus();
        SlideToFocus();
    }

    public void OnNextButtonClick()
    {
        SoundManager.instance.PlayButtonClickSound();
        World.Scenes.Load(SceneNames.GamePlay);
    }

    public void OnBackButtonClicked()
    {
        SoundManager.instance.PlayButtonClickSound();
        World.Scenes.Load(SceneNames.PlayerSelectionView);
    }

    public void OnHelpButtonClick() => SoundManager.instance.PlayButtonClickSound();

    public void OnOkButtonClick() => SoundManager.instance.PlayButtonClickSound();

    /// <summary>Plays the click sound.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    public void OnMoreCashButtonClicked() => SoundManager.instance.PlayButtonClickSound();

    private void HideInvisibleLayer() => invisibleLayer!.SetActive(false);

    /// <summary>Hides the invisible layer the arrows show, as <see cref="HideInvisibleLayer"/> does.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    private void HideInvisibleLayer1() => invisibleLayer!.SetActive(false);

    /// <summary>Does nothing: this screen shows no no-video message.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    private void HideNoVideoAvailable()
    {
    }

    private bool HasFocus(GameObject? o) => o is not null && World.Ui.Focused?.GameObject == o;

    /// <summary>
    /// An arrow that hides itself at the end of the strip under the keyboard or pad focus hands the focus to
    /// the other arrow. Left to itself the focus would go to the nearest control still shown, across the screen
    /// (help, or back), and the next press of a player stepping along would open it.
    /// </summary>
    private void KeepFocusOnAnArrow(bool hadFocus, GameObject pressed, GameObject other)
    {
        if (hadFocus && !pressed.ActiveSelf && other.GetComponent<Button>() is Button b)
        {
            World.Ui.FocusOn(b);
        }
    }

    private void ClearEntryLabel(int entry) =>
        levelsParent!.GetChild(entry).GetChild(0).GetChild(0).GetComponent<Label>()!.Text = "";

    private void StartButtonForFocus()
    {
        if (currentLevel < levelsUnlocked)
        {
            levelsParent!.GetChild(currentLevel).GetComponent<Button>()!.Interactable = true;
            startButton!.SetActive(true);
        }
        else
        {
            startButton!.SetActive(false);
        }
    }

    /// <summary>Slides the strip so the focused entry rests on the focus point; the layer goes when it lands.</summary>
    private void SlideToFocus()
    {
        if (!entriesWrapper.Exists() || focusPoint is null)
        {
            HideInvisibleLayer();
            return;
        }
        Transform wrapper = entriesWrapper!.Transform;
        World.Tweens.MoveTo(entriesWrapper, FocusedWrapperX(), wrapper.Position.Y, SlideTime, Ease.OutCubic, LoopType.None,
            new TweenCompletion(GameObject, nameof(HideInvisibleLayer), entriesWrapper));
    }

    /// <summary>The wrapper's world x that puts the focused entry on the focus point.</summary>
    private float FocusedWrapperX()
    {
        float entryFromWrapper = levelsParent!.GetChild(currentLevel).Transform.Position.X - entriesWrapper!.Transform.Position.X;
        return focusPoint!.Position.X - entryFromWrapper;
    }

    private void MoveAction(GameObject obj, Transform pos, float time, Ease actionType, LoopType loopType,
        string onCompleteFuntionName) =>
        ScreenMotion.MoveAction(this, obj, pos, time, actionType, loopType, onCompleteFuntionName, passMovedObject: true);
}
