/*
 * Opens the game's screens, dialogs and panels at four interface scales and checks by their
 * rectangles that nothing shown is cut off or overlaps. A test brings a screen up, lets it settle
 * and calls Check, which gathers the shown pieces through Pieces and compares them in pairs. Only
 * the topmost open layer is measured, so dialogs are opened and closed one after another, each
 * with its own Check. The scale comes from a SettingsService, which must be in place before the
 * game starts. Sizes are in reference units, with y growing upwards.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Level;
using Curbcut.Game.Menus;
using Curbcut.Game.Settings;
using Curbcut.Game.Tests.GamePlay;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Tests.Ui;

/// <summary>
/// Every screen, and every dialog and panel on it, at each interface scale: what a player reads or presses
/// lies whole on the screen (on the menus, below the banner strip too) and clear of everything else on the
/// same layer. The pieces checked are the shown controls (a round button with the caption under it), the
/// elements kept whole on screen, and the few plates that sit among them.
/// </summary>
public sealed class InterfaceScaleLayoutTests
{
    private static readonly GameContent s_content = new(AdsSettings.Load(GameContent.ShippedAdsSettings));
    /// <summary>
    /// These have neither a button nor a KeepInside to be found by, so Pieces looks them up by
    /// name. A renamed plate would drop out of the checks without an error.
    /// </summary>
    private static readonly string[] s_plates = ["Wallet", "Caption", "HintPlate", "ItemAddedText", "NotEnoughCashText", "NoVideoAvailable"];
    private static readonly float[] s_scales = [0.9f, 1f, 1.1f, 1.2f];

    /// <summary>
    /// Pairs four screens with four scales, which makes sixteen cases.
    /// </summary>
    public static TheoryData<string, float> Screens
    {
        get
        {
            var data = new TheoryData<string, float>();
            foreach (string screen in new[] { "consent", GameScenes.MainMenuView, GameScenes.PlayerSelectionView, GameScenes.LevelSelectionView })
            {
                foreach (float scale in s_scales)
                {
                    data.Add(screen, scale);
                }
            }
            return data;
        }
    }

    public static TheoryData<float> Scales => new(s_scales);

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryMenuScreenAndItsDialogs_StayWholeBelowTheBannerAndApart(string screen, float scale)
    {
        using var game = new GameFixture();
        // Added before StartGame, so the first screen is already laid out at this scale.
        game.World.Services.Add(new SettingsService(GameSettings.Default with { InterfaceScale = scale }));
        game.StartGame(s_content);
        game.Frames(1);
        World w = game.World;
        // The preferences are still untouched here, so the game opens on the consent dialog. The
        // other cases store the consent below and load their screen directly.
        if (screen == "consent")
        {
            game.Seconds(1);
            Check(w, "the consent dialog", belowBanner: false);
            return;
        }
        // Written before the screen is loaded, because they decide what it shows: the consent
        // already given, five levels unlocked, and cash too low for the locked chair.
        game.Prefs.SetInt("GDPRPolicy", 1);
        game.Prefs.SetInt("LevelsUnlocked", 5);
        game.Prefs.SetInt("TotalCash", 1000);
        // A fifth visit brings the rating popup up over the main menu.
        game.Prefs.SetInt("RateUs", 5);
        w.Scenes.LoadNow(screen);
        game.Seconds(4);
        Check(w, screen, belowBanner: true);

        switch (screen)
        {
            case GameScenes.MainMenuView:
                // The rating popup has to go first: while it is open only its own layer is
                // measured, and the menu beneath would go unchecked.
                Click(game, nameof(MainMenuView.OnNotNowButtonClicked));
                game.Seconds(1);
                Check(w, "the main menu", belowBanner: true);
                Back(game);
                game.Seconds(1);
                Check(w, "the quit dialog", belowBanner: true);
                // Closes the quit dialog so that the settings open over the plain menu.
                Click(game, nameof(MainMenuView.OnQuitNoButtonClicked));
                game.Seconds(1);
                CheckSettings(game, "the main menu's settings");
                break;
            case GameScenes.PlayerSelectionView:
                // The power chair, locked, with the message a buy without the cash brings up.
                Click(game, nameof(PlayerSelectionView.OnNextToolButtonClick));
                game.Seconds(1);
                Click(game, nameof(PlayerSelectionView.OnBuyButtonClicked));
                game.Frames(2);
                // Hidden plates are skipped by Pieces, so without this line the check could pass
                // with the message never measured.
                Assert.True(w.Find("NotEnoughCashText")!.ActiveInHierarchy);
                Check(w, "the shop with a locked chair", belowBanner: true);
                game.Seconds(1);
                Click(game, nameof(PlayerSelectionView.OnHelpButtonClick));
                game.Seconds(1);
                Check(w, "the shop's help", belowBanner: true);
                break;
            case GameScenes.LevelSelectionView:
                LevelSelectionView levels = w.FindComponent<LevelSelectionView>()!;
                Click(game, nameof(LevelSelectionView.OnPreviousLevelsButtonClick));
                game.Seconds(1);
                // The arrows hug the side edges: the focus ring round each must still show whole.
                foreach (GameObject arrow in new[] { levels.leftArrowButton!, levels.rightArrowButton! })
                {
                    Assert.True(arrow.ActiveInHierarchy, arrow.Name);
                    (Vector2 min, Vector2 max) = Rect(arrow);
                    // The ring's reach is in the button's own units, so it is multiplied by the
                    // arrow's scale on screen. The absolute value keeps it positive for an arrow
                    // mirrored by a negative scale.
                    float reach = Button.FocusRingReach * MathF.Abs(arrow.RectTransform!.LossyScale.X);
                    Assert.True(min.X - reach >= 0f && max.X + reach <= RectTransform.ReferenceSize.X,
                        $"{arrow.Name}'s focus ring reaches {min.X - reach}..{max.X + reach}, off the screen");
                }
                Click(game, nameof(LevelSelectionView.OnHelpButtonClick));
                game.Seconds(1);
                Check(w, "the level selection's help", belowBanner: true);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void TheLevelItsPanelsAndItsSettings_StayWholeAndApart(float scale)
    {
        var settings = new SettingsService(GameSettings.Default with { InterfaceScale = scale, RelaxedTimer = true });
        using var f = new GamePlayFixture(1, settings: settings);
        f.Until(() => f.Manager.objectivePopup!.ActiveInHierarchy, 5, "the objective popup");
        f.Seconds(4);
        Check(f.World, "the objective popup", belowBanner: false);
        f.StartPlaying();
        Check(f.World, "the heads-up bar", belowBanner: false);

        LevelsManager m = f.Manager;
        // The panels are switched on directly instead of being reached by play, and each is hidden
        // again before the next, so only one is measured at a time.
        foreach (GameObject panel in new[] { m.helpScreen!, m.gamePausedPanel!, m.gameoverPanel!, m.timesUpPanel!, m.levelCompletePanel! })
        {
            panel.SetActive(true);
            f.Frames(1);
            Check(f.World, panel.Name, belowBanner: false);
            // The wallet stays bright above the panels: it must not lie over the card.
            GameObject card = panel.FindChild("Card")!;
            // Check compares pieces of one layer only, so the card and the wallet are compared
            // here by themselves.
            AssertApart(Rect(card.GetComponent<KeepInside>()!), Rect(f.World.Find("Wallet")!), $"{panel.Name}: the card and the wallet");
            panel.SetActive(false);
        }

        // The loop left this panel hidden; it is shown again because the level's settings are
        // opened from the paused state.
        m.gamePausedPanel!.SetActive(true);
        f.Frames(1);
        CheckSettings(f.Game, "the level's settings");
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void TheLastLevelsPanel_WithTheCampaignBesideTheResult_StaysWholeAndApart(float scale)
    {
        using var f = new GamePlayFixture(10, settings: new SettingsService(GameSettings.Default with { InterfaceScale = scale }),
            records: LevelRecords.InMemory());
        f.StartPlaying();
        // Finishes the level without driving it. The panel follows after a delay, so time passes
        // before it is looked for.
        f.Manager.SetLevelProgress();
        f.Seconds(2.2);
        GameObject panel = f.Manager.levelCompletePanel!;
        Assert.True(panel.ActiveInHierarchy);
        Check(f.World, "the last level's panel", belowBanner: false);
        GameObject card = panel.FindChild("Card")!;
        AssertApart(Rect(card.GetComponent<KeepInside>()!), Rect(f.World.Find("Wallet")!), "the last level's card and the wallet");
        (Vector2 min, Vector2 max) = Rect(card.GetComponent<KeepInside>()!);
        // Stricter than Check, which lets a piece stick out by half a unit: the card may not pass
        // the side edges at all.
        Assert.True(min.X >= 0f && max.X <= RectTransform.ReferenceSize.X, $"the card runs {min.X}..{max.X}, off the screen");
    }

    [Fact]
    public void AScaleChangedOnAnOpenScreen_RefitsIt_AndChangingBackRestoresItExactly()
    {
        using var game = new GameFixture();
        // Kept in a variable, because the test changes the scale through this same service while
        // the screen is open.
        var settings = new SettingsService(GameSettings.Default);
        game.World.Services.Add(settings);
        game.StartGame(s_content);
        game.Frames(1);
        game.Prefs.SetInt("GDPRPolicy", 1);
        game.World.Scenes.LoadNow(GameScenes.PlayerSelectionView);
        game.Seconds(4);
        // Names and corners are copied out as values, so the later change of scale cannot alter
        // them.
        List<(string, Vector2, Vector2)> before = Pieces(game.World).Select(p => (p.Object.Name, p.Min, p.Max)).ToList();

        settings.Update(s => s with { InterfaceScale = 1.2f });
        game.Frames(1);
        Check(game.World, "the shop at 120 %", belowBanner: true);

        settings.Update(s => s with { InterfaceScale = 1f });
        game.Frames(1);
        List<(string, Vector2, Vector2)> after = Pieces(game.World).Select(p => (p.Object.Name, p.Min, p.Max)).ToList();
        // Compared first, so that the loop can use one index for both lists.
        Assert.Equal(before.Count, after.Count);
        for (int i = 0; i < before.Count; i++)
        {
            Assert.Equal(before[i].Item1, after[i].Item1);
            // Far tighter than the half unit allowed elsewhere. A refit that started from the last
            // fitted place instead of the designed one would drift and show up here.
            Assert.True(Vector2.Distance(before[i].Item2, after[i].Item2) < 0.01f && Vector2.Distance(before[i].Item3, after[i].Item3) < 0.01f,
                $"{before[i].Item1} moved from {before[i].Item2} to {after[i].Item2}");
        }
    }

    /// <summary>
    /// Needs a world with a SettingsScreen in it, and leaves the settings closed again. Each tab
    /// gets a frame to lay itself out before it is measured.
    /// </summary>
    private static void CheckSettings(GameFixture game, string where)
    {
        SettingsScreen screen = game.World.FindComponent<SettingsScreen>()!;
        screen.OpenSettings();
        game.Frames(1);
        for (int tab = 0; tab < 5; tab++)
        {
            screen.ShowSettingsTab(tab);
            game.Frames(1);
            Check(game.World, $"{where}, tab {tab}", belowBanner: true);
        }
        // Goes back to tab 3 before the bindings are opened, as the loop ended on tab 4.
        screen.ShowSettingsTab(3);
        screen.OpenBindings();
        game.Frames(1);
        Check(game.World, $"{where}, keys and buttons", belowBanner: true);
        screen.CloseSettings();
        game.Frames(1);
    }

    /// <summary>One shown piece: what it is, where it lies in reference units, and the layer it belongs to.</summary>
    private readonly record struct Piece(GameObject Object, Vector2 Min, Vector2 Max, ModalLayer? Layer);

    /// <summary>
    /// Makes two passes over the shown pieces: first each one against the edges of the screen, then
    /// each pair against each other. The text in where goes into the failure message to tell which
    /// screen was up.
    /// </summary>
    private static void Check(World world, string where, bool belowBanner)
    {
        List<Piece> pieces = Pieces(world);
        // With no pieces both passes below would succeed without checking anything.
        Assert.NotEmpty(pieces);
        // The banner lies along the top edge, so its height is taken off the upper limit only.
        float top = RectTransform.ReferenceSize.Y - (belowBanner ? KeepInside.BannerHeight : 0f);
        foreach (Piece p in pieces)
        {
            // Half a unit is allowed on each side, so rounding in the layout does not count as
            // being cut off.
            Assert.True(p.Min.X >= -0.5f && p.Min.Y >= -0.5f && p.Max.X <= RectTransform.ReferenceSize.X + 0.5f && p.Max.Y <= top + 0.5f,
                $"{where}: {p.Object.Name} lies at {p.Min}..{p.Max}, not whole on the screen below {top}");
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            // Starts after i, so a pair is compared once and a piece is never compared with
            // itself.
            for (int j = i + 1; j < pieces.Count; j++)
            {
                Piece a = pieces[i];
                Piece b = pieces[j];
                // Pieces on different layers may cover each other, and a button inside a card
                // overlaps it by design, so both kinds of pair are left out.
                if (a.Layer == b.Layer && !Within(a.Object, b.Object) && !Within(b.Object, a.Object))
                {
                    AssertApart((a.Min, a.Max), (b.Min, b.Max), $"{where}: {a.Object.Name} and {b.Object.Name}");
                }
            }
        }
    }

    /// <summary>
    /// Two rectangles overlap only if they do so on both axes, and touching by up to half a unit is
    /// let through. For example, (0, 0)..(10, 10) and (8, 20)..(18, 30) share 2 units across but
    /// -10 upwards, so they are apart.
    /// </summary>
    private static void AssertApart((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b, string what)
    {
        Vector2 overlap = Vector2.Min(a.Max, b.Max) - Vector2.Max(a.Min, b.Min);
        Assert.False(overlap.X > 0.5f && overlap.Y > 0.5f, $"{what} overlap ({a.Min}..{a.Max} and {b.Min}..{b.Max})");
    }

    /// <summary>
    /// Gathers buttons, then KeepInside elements, then the named plates. One object may come in
    /// twice, as a button and as a kept element; Check then skips the pair, because an object
    /// counts as lying within itself.
    /// </summary>
    private static List<Piece> Pieces(World world)
    {
        // Null when no dialog is open, and then pieces of any layer are taken.
        ModalLayer? top = world.Ui.TopModal;
        var pieces = new List<Piece>();
        void Add(GameObject o, (Vector2 Min, Vector2 Max) r)
        {
            ModalLayer? layer = LayerOf(o);
            // Beneath an open dialog the screen is dimmed and out of reach: only the top layer counts.
            if (top is null || layer == top)
            {
                pieces.Add(new Piece(o, r.Min, r.Max, layer));
            }
        }
        LevelSelectionView? levels = world.FindComponent<LevelSelectionView>();
        foreach (Button b in world.FindComponents<Button>())
        {
            // Cards of the level strip that have slid past an arrow are meant to run off the
            // screen, so they would fail the edge check. On other screens there is no such view
            // and nothing is skipped.
            if (levels is not null && PastTheArrows(levels, b.GameObject))
            {
                continue;
            }
            Add(b.GameObject, Rect(b.GameObject, withCaptions: true));
        }
        foreach (KeepInside k in world.FindComponents<KeepInside>())
        {
            Add(k.GameObject, Rect(k));
        }
        foreach (string name in s_plates)
        {
            foreach (GameObject o in Named(world, name))
            {
                // Named also returns hidden objects, so being shown is tested here. Asking for an
                // Image keeps out objects that share a plate's name but draw no plate.
                if (o.ActiveInHierarchy && o.GetComponent<Image>() is not null)
                {
                    Add(o, Rect(o));
                }
            }
        }
        return pieces;
    }

    /// <summary>
    /// Walks the whole tree from the roots with a stack and returns all matches, shown or hidden,
    /// because one name can stand on several objects.
    /// </summary>
    private static IEnumerable<GameObject> Named(World world, string name)
    {
        var stack = new Stack<GameObject>(world.Roots);
        while (stack.Count > 0)
        {
            GameObject o = stack.Pop();
            if (o.Name == name)
            {
                yield return o;
            }
            foreach (GameObject child in o.Children)
            {
                stack.Push(child);
            }
        }
    }

    /// <summary>True when <paramref name="inner"/> is <paramref name="outer"/> or lies inside it.</summary>
    private static bool Within(GameObject inner, GameObject outer)
    {
        // The walk starts at the object itself, which is why an object counts as within itself.
        for (GameObject? p = inner; p is not null; p = p.Parent)
        {
            if (p == outer)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A card of the strip that has slid beyond an arrow, where the strip runs on off the screen.</summary>
    private static bool PastTheArrows(LevelSelectionView v, GameObject o)
    {
        // Only direct children of the strip are cards; the arrows and other buttons are always
        // kept.
        if (o.Parent != v.levelsParent)
        {
            return false;
        }
        // Middles are compared, not edges, so a card half covered by an arrow still counts as on
        // show until its middle passes the arrow's.
        float x = (Rect(o).Min.X + Rect(o).Max.X) / 2f;
        float left = (Rect(v.leftArrowButton!).Min.X + Rect(v.leftArrowButton!).Max.X) / 2f;
        float right = (Rect(v.rightArrowButton!).Min.X + Rect(v.rightArrowButton!).Max.X) / 2f;
        return x < left || x > right;
    }

    /// <summary>
    /// Climbs from the object to the nearest ModalLayer, its own included. Null means it belongs to
    /// the plain screen, and two such pieces count as being on the same layer.
    /// </summary>
    private static ModalLayer? LayerOf(GameObject o)
    {
        for (GameObject? p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<ModalLayer>() is ModalLayer layer)
            {
                return layer;
            }
        }
        return null;
    }

    /// <summary>An element's rectangle; a round button's caption hangs under it, within its width.</summary>
    private static (Vector2 Min, Vector2 Max) Rect(GameObject o, bool withCaptions = false)
    {
        (Vector2 min, Vector2 size) = o.RectTransform!.WorldRect;
        // WorldRect gives a corner and a size; the far corner is easier to compare.
        Vector2 max = min + size;
        if (withCaptions)
        {
            // Captions stretch the rectangle up or down but not sideways, and hidden ones are
            // ignored. A button from y 100 to 180 with a caption from 70 to 95 is measured as 70
            // to 180.
            foreach (Label l in o.GetComponentsInChildren<Label>(includeHidden: false))
            {
                (Vector2 lmin, Vector2 lsize) = l.GameObject.RectTransform!.WorldRect;
                min.Y = MathF.Min(min.Y, lmin.Y);
                max.Y = MathF.Max(max.Y, lmin.Y + lsize.Y);
            }
        }
        return (min, max);
    }

    /// <summary>The extent an element is kept whole by.</summary>
    private static (Vector2 Min, Vector2 Max) Rect(KeepInside k)
    {
        // The rectangle is built here from pivot, size and scale, because a KeepInside may state
        // an extent other than the element's own.
        RectTransform rt = k.GameObject.RectTransform!;
        Vector2 scale = new(MathF.Abs(rt.LossyScale.X), MathF.Abs(rt.LossyScale.Y));
        // A zero size means that no extent was given, so the element's own size is used.
        Vector2 size = k.size == Vector2.Zero ? rt.Size : k.size;
        // The way from the pivot to the middle of the extent, before scaling. With its pivot at
        // (0, 0), an element of 200 by 100 has its middle at (100, 50); at scale 0.9 that becomes
        // (90, 45). A stated extent brings its own centre.
        Vector2 fromPivot = k.size == Vector2.Zero ? (new Vector2(0.5f, 0.5f) - rt.Pivot) * rt.Size : k.centre;
        Vector2 middle = new Vector2(rt.Position.X, rt.Position.Y) + (fromPivot * scale);
        return (middle - (size * scale / 2f), middle + (size * scale / 2f));
    }

    /// <summary>
    /// Presses a button the way a player does, with the pointer at its middle, after finding it by
    /// the operation it is bound to. If no button has that operation, the test fails here. One
    /// frame then runs so the press can take effect.
    /// </summary>
    private static void Click(GameFixture game, string operation)
    {
        var b = Assert.IsType<Button>(game.World.Ui.FindBoundControl(operation, null));
        (Vector2 min, Vector2 size) = b.GameObject.RectTransform!.WorldRect;
        game.World.Ui.PointerDown(min + (size / 2));
        game.World.Ui.PointerUp(min + (size / 2));
        game.Frames(1);
    }

    /// <summary>
    /// Escape is held for one frame so the game sees it down, then released so that it does not
    /// carry into later steps.
    /// </summary>
    private static void Back(GameFixture game)
    {
        game.World.Input.PressKey(Key.Escape);
        game.Frames(1);
        game.World.Input.ReleaseKey(Key.Escape);
    }
}
