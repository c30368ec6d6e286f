using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Tweens;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Core;

namespace Curbcut.Game.Menus;

/// <summary>What the shop asks of the ad manager when the player wants more cash.</summary>
public interface IRewardedVideos
{
    /// <summary>True when some network holds a ready rewarded video.</summary>
    bool CheckRewardedVideoIsAvailable();

    /// <summary>Shows the first ready rewarded video.</summary>
    void ShowRewardedVideo();
}

/// <summary>
/// The wheelchair selection and shop: shows one wheelchair at a time, steps between the first two, lets
/// the player choose an unlocked one, buy a locked one with cash, or watch a rewarded video for 500 more.
/// </summary>
public sealed class PlayerSelectionView : Component
{
    /// <summary>Cash a rewarded video pays.</summary>
    public const int VideoReward = 500;

    public List<GameObject> items = new();
    public List<int> itemsPrices = new();
    public GameObject? playButton;
    public GameObject? toolSelectionText;
    public Transform? toolSelectionEndPoint;
    public Label? itemAddedText;
    public Label? notEnoughCashText;
    public Label? cashEarned;
    public GameObject? buyButton;
    public GameObject? itemLock;
    public GameObject? helpPopup;
    public GameObject? NoVideoAvailable;
    private int currentItem;

    /// <summary>Where the shop asks for videos; the ad manager unless something else stands in for it.</summary>
    public IRewardedVideos? rewardedVideos;

    // Video rewards asked for whose delayed credit has not run yet.
    private int pendingRewards;

    /// <summary>Index of the wheelchair shown.</summary>
    public int CurrentItem => currentItem;

    private static readonly IRewardedVideos s_adsManager = new AdsManagerVideos();

    private IRewardedVideos Videos => rewardedVideos ?? s_adsManager;

    protected override void OnCreated()
    {
        CheckAtStart();
        cashEarned!.Text = Cash.ToString(CultureInfo.InvariantCulture);
        currentItem = 0;
    }

    protected override void OnFirstFrame() =>
        MoveAction(toolSelectionText!, toolSelectionEndPoint!, 1f, Ease.OutBounce, LoopType.None, "");

    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(Key.Escape))
        {
            World.Scenes.Load(SceneNames.MainMenuView);
        }
    }

    /// <summary>
    /// A reward asked for just before the player left would be lost with the screen's delayed call: credit
    /// it now instead, so leaving early never costs the player a video's pay.
    /// </summary>
    protected override void OnDestroyed()
    {
        for (; pendingRewards > 0; pendingRewards--)
        {
            World.Prefs.SetInt(StoredKeys.TotalCash, GameUtils.AddCash(Cash, VideoReward));
        }
    }

    private int Cash => World.Prefs.GetInt(StoredKeys.TotalCash);

    private int Lock(int item) => World.Prefs.GetInt(StoredKeys.PlayerLock(item));

    /// <summary>Hides the buy button and lock when every wheelchair is unlocked.</summary>
    public void CheckAtStart()
    {
        int unlocked = 0;
        for (int i = 0; i < items.Count; i++)
        {
            if (Lock(i) == 1)
            {
                unlocked++;
            }
        }
        if (unlocked == items.Count)
        {
            buyButton!.SetActive(false);
            itemLock!.SetActive(false);
        }
    }

    public void OnNextToolButtonClick()
    {
        SoundManager.instance.PlayButtonClickSound();
        items[currentItem].SetActive(false);
        // Only the first two wheelchairs are reached, whatever the list holds.
        currentItem = currentItem == 1 ? 0 : currentItem + 1;
        items[currentItem].SetActive(true);
        CheckItemLock();
    }

    public void OnBackToolButtonClick()
    {
        SoundManager.instance.PlayButtonClickSound();
        items[currentItem].SetActive(false);
        currentItem = currentItem == 0 ? 1 : currentItem - 1;
        items[currentItem].SetActive(true);
        CheckItemLock();
    }

    private void CheckItemLock()
    {
        GameManager.instance.LogDebug("Item Unlocked is:" + Lock(currentItem).ToString(CultureInfo.InvariantCulture));
        if (Lock(currentItem) == 1)
        {
            buyButton!.SetActive(false);
            itemLock!.SetActive(false);
            playButton!.SetActive(true);
        }
        else
        {
            buyButton!.GetChild(0).GetComponent<Label>()!.Text = itemsPrices[currentItem].ToString(CultureInfo.InvariantCulture);
            buyButton.SetActive(true);
            itemLock!.SetActive(true);
            playButton!.SetActive(false);
            buyButton.GetComponent<Button>()!.Interactable = true;
        }
    }

    public void OnBuyButtonClicked()
    {
        SoundManager.instance.PlayButtonClickSound();
        int cash = Cash;
        int price = itemsPrices[currentItem];
        if (cash < price)
        {
            notEnoughCashText!.GameObject.SetActive(true);
            Invoke(nameof(HideNotEnoughCashText), 0.6f);
            return;
        }
        itemAddedText!.GameObject.SetActive(true);
        buyButton!.SetActive(false);
        itemLock!.SetActive(false);
        playButton!.SetActive(true);
        if (Lock(currentItem) == 0)
        {
            World.Prefs.SetInt(StoredKeys.PlayerLock(currentItem), 1);
        }
        World.Prefs.SetInt(StoredKeys.TotalCash, Cash - price);
        cashEarned!.Text = Cash.ToString(CultureInfo.InvariantCulture);
        Invoke(nameof(HideItemPurchasedText), 1.5f);
    }

    public void OnMoreCashButtonClicked()
    {
        SoundManager.instance.PlayButtonClickSound();
        IRewardedVideos videos = Videos;
        if (videos.CheckRewardedVideoIsAvailable())
        {
            videos.ShowRewardedVideo();
            pendingRewards++;
            Invoke(nameof(UpdateCash), 0.3f);
        }
        else
        {
            NoVideoAvailable!.SetActive(true);
            Invoke(nameof(HideNoVideoAvailable), 2f);
        }
    }

    /// <summary>Pays a video's reward, held at the largest balance rather than wrapping round.</summary>
    private void UpdateCash()
    {
        if (pendingRewards > 0)
        {
            pendingRewards--;
        }
        cashEarned!.Text = GameUtils.AddCash(Cash, VideoReward).ToString(CultureInfo.InvariantCulture);
        World.Prefs.SetInt(StoredKeys.TotalCash, GameUtils.AddCash(Cash, VideoReward));
    }

    public void OnPlayButtonClicked()
    {
        SoundManager.instance.PlayButtonClickSound();
        GameManager.instance.currentSelectedPlayer = currentItem;
        World.Scenes.Load(SceneNames.LevelSelectionView);
    }

    public void OnHelpButtonClick()
    {
        SoundManager.instance.PlayButtonClickSound();
        helpPopup!.SetActive(true);
    }

    public void OnOkButtonClick()
    {
        SoundManager.instance.PlayButtonClickSound();
        helpPopup!.SetActive(false);
    }

    public void OnBackButtonClicked()
    {
        SoundManager.instance.PlayButtonClickSound();
        World.Scenes.Load(SceneNames.MainMenuView);
    }

    private void HideNoVideoAvailable() => NoVideoAvailable!.SetActive(false);

    private void HideItemPurchasedText() => itemAddedText!.GameObject.SetActive(false);

    private void HideNotEnoughCashText() => notEnoughCashText!.GameObject.SetActive(false);

    private void MoveAction(GameObject obj, Transform pos, float time, Ease actionType, LoopType loopType,
        string onCompleteFuntionName) =>
        ScreenMotion.MoveAction(this, obj, pos, time, actionType, loopType, onCompleteFuntionName, passMovedObject: true);

    /// <summary>The ad manager's rewarded-video operations, reached afresh on every use.</summary>
    private sealed class AdsManagerVideos : IRewardedVideos
    {
        public bool CheckRewardedVideoIsAvailable() => AdsManager.instance.CheckRewardedVideoIsAvailable();

        public void ShowRewardedVideo() => AdsManager.instance.ShowRewardedVideo();
    }
}
