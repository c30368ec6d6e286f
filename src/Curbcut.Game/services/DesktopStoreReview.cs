using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Services;

/// <summary>Which review step a check run makes fail.</summary>
public enum ReviewFailure
{
    None,
    Request,
    Launch,
}

/// <summary>
/// The desktop stand-in for the store's in-app review: the request completes on the next frame; the launch
/// shows a small "Enjoying Curbcut?" card and completes when the player dismisses it (its controls are bound
/// to <see cref="ReviewCard.CloseReviewCard"/>). A configured failure makes that step complete with an error.
/// </summary>
public sealed class DesktopStoreReview : IStoreReview
{
    /// <summary>Error code of a failed request step.</summary>
    public const ReviewErrorCode RequestFailureCode = ReviewErrorCode.NetworkError;

    /// <summary>Error code of a failed launch step.</summary>
    public const ReviewErrorCode LaunchFailureCode = ReviewErrorCode.InternalError;

    private readonly World _world;
    private int _nextId;

    public DesktopStoreReview(World world, ReviewFailure failure = ReviewFailure.None)
    {
        _world = world;
        Failure = failure;
    }

    public ReviewFailure Failure { get; set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        ReviewCard.Host(_world).CompleteNextFrame(() =>
        {
            if (Failure == ReviewFailure.Request)
            {
                op.Complete(RequestFailureCode);
            }
            else
            {
                op.Complete(ReviewErrorCode.NoError, new ReviewInfo(++_nextId));
            }
        });
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation<bool>();
        ReviewCard host = ReviewCard.Host(_world);
        if (Failure == ReviewFailure.Launch)
        {
            host.CompleteNextFrame(() => op.Complete(LaunchFailureCode));
        }
        else
        {
            host.Show(() => op.Complete(ReviewErrorCode.NoError, true));
        }
        return op;
    }
}

/// <summary>The review card: a small panel over every scene, and the host of the review steps' completions.</summary>
public sealed class ReviewCard : Component
{
    private readonly List<Action> _nextFrame = new();
    private readonly List<Action> _running = new();
    private Action? _onClose;

    public GameObject? card;

    /// <summary>True while the card is up.</summary>
    public bool IsShown => card.Exists() && card!.ActiveSelf;

    /// <summary>The card of this world, created (and kept across scene loads) on first use.</summary>
    public static ReviewCard Host(World world)
    {
        foreach (GameObject root in world.PersistentRoots)
        {
            ReviewCard? existing = root.GetComponent<ReviewCard>();
            if (existing.Exists())
            {
                return existing!;
            }
        }
        return Build(world);
    }

    internal void CompleteNextFrame(Action complete) => _nextFrame.Add(complete);

    internal void Show(Action onClose)
    {
        _onClose = onClose;
        card!.SetActive(true);
    }

    /// <summary>Dismisses the card (bound to its buttons); the launch step completes.</summary>
    public void CloseReviewCard()
    {
        card?.SetActive(false);
        Action? done = _onClose;
        _onClose = null;
        done?.Invoke();
    }

    protected override void OnFrame()
    {
        if (_nextFrame.Count == 0)
        {
            return;
        }
        _running.AddRange(_nextFrame);
        _nextFrame.Clear();
        foreach (Action a in _running)
        {
            a();
        }
        _running.Clear();
    }

    private static ReviewCard Build(World world)
    {
        GameObject root = UiBuild.Canvas(world, "ReviewCard");
        world.KeepAcrossLoads(root);
        var host = new ReviewCard();
        root.AddComponent(host);

        // Along the bottom edge, as a store's review sheet comes up: the panel of the level just won stays
        // readable above it, its result and its main button included.
        var size = new Vector2(460, 196);
        GameObject card = world.CreateUiObject("Card", root);
        card.RectTransform!.Place(new Vector2(0.5f, 0f), size, new Vector2(0, 14 + (size.Y / 2)));
        Image bg = card.AddComponent<Image>();
        bg.Color = Rgba.FromHex("#fdfbf6");
        bg.CornerRadius = 22;
        bg.Outline = Rgba.FromHex("#d7cbb2");

        GameObject title = world.CreateUiObject("Title", card);
        title.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(420, 50), new Vector2(0, -38));
        Label t = title.AddComponent<Label>();
        t.Text = GameText.Get(TextKey.ReviewTitle);
        t.FontSize = 32;
        t.Bold = true;
        t.Color = Rgba.FromHex("#2c2f36");
        t.Shadow = Rgba.Clear;

        UiBuild.Text(world, card, "Line", GameText.Get(TextKey.ReviewLine), 20, new Vector2(420, 40), new Vector2(0, 14),
            Rgba.FromHex("#5b606b")).Shadow = Rgba.Clear;

        AddButton(world, card, root, "Rate", GameText.Get(TextKey.ReviewRate), new Vector2(-105, -52), Rgba.FromHex("#2f9e62"));
        Button notNow = AddButton(world, card, root, "Close", GameText.Get(TextKey.ReviewLater), new Vector2(105, -52), Rgba.FromHex("#8a8f99"));
        // The card owns the input while it is up; the choice that commits to nothing takes the focus.
        card.AddComponent(new ModalLayer { DefaultFocus = notNow });

        host.card = card;
        card.SetActive(false);
        return host;
    }

    private static Button AddButton(World world, GameObject parent, GameObject target, string name, string text, Vector2 offset, Rgba colour)
    {
        GameObject b = UiBuild.Group(world, parent, name, new Vector2(180, 56), offset);
        Image img = b.AddComponent<Image>();
        img.Color = colour;
        img.CornerRadius = 14;
        Button button = b.AddComponent<Button>().Bind(target, nameof(CloseReviewCard));
        GameObject label = world.CreateUiObject("Text", b);
        label.RectTransform!.Stretch();
        Label lb = label.AddComponent<Label>();
        lb.Text = text;
        lb.FontSize = 22;
        return button;
    }
}
