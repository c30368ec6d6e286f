using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Ads;

/// <summary>
/// The consent dialog of the splash: a modal card, saved hidden, asking whether the ad networks may use
/// personal data. Its two choices are bound to the ad manager's object; the safe one, declining, has the focus.
/// </summary>
internal static class ConsentDialog
{
    /// <summary>Builds the dialog as the last thing of the scene (so it draws on top) and returns its root.</summary>
    public static GameObject Build(World world, GameObject adsManagerObject)
    {
        GameObject canvas = UiBuild.Canvas(world, "ConsentCanvas");
        (GameObject layer, ModalLayer modal) = UiKit.ModalBackdrop(world, canvas, "GDPRDialoge");
        var size = new Vector2(780, 430);
        GameObject card = UiKit.Card(world, layer, "Card", size, Palette.Cyan, Glyph.Shield);
        UiKit.KeepCard(card, size);

        UiBuild.Text(world, card, "Title", GameText.Get(TextKey.ConsentTitle), 38, new Vector2(700, 56), new Vector2(0, 120), Palette.White, bold: true);
        Label body = UiBuild.Text(world, card, "Body", GameText.Get(TextKey.ConsentBody), 22, new Vector2(680, 150), new Vector2(0, 20), Palette.Grey);
        body.Shadow = Rgba.Clear;

        Button agree = UiKit.Pill(world, card, "Agree", GameText.Get(TextKey.ConsentAgree), new Vector2(250, 64), new Vector2(-140, -110), Palette.Green);
        agree.Bind(adsManagerObject, nameof(AdsManager.SetGDPRActivation), true);
        Button decline = UiKit.Pill(world, card, "Decline", GameText.Get(TextKey.ConsentDecline), new Vector2(250, 64), new Vector2(140, -110), Palette.Slate);
        decline.Bind(adsManagerObject, nameof(AdsManager.SetGDPRActivation), false);

        GameObject link = UiBuild.Group(world, card, "PrivacyPolicy", new Vector2(240, 34), new Vector2(0, -180));
        Image linkHit = link.AddComponent<Image>();
        linkHit.Color = Rgba.Clear;
        link.AddComponent<Button>().Bind(adsManagerObject, nameof(AdsManager.PrivacyPolicy));
        Label linkText = UiBuild.Text(world, link, "Text", GameText.Get(TextKey.ConsentPolicy), 18, new Vector2(240, 34), Vector2.Zero, Palette.Cyan);
        linkText.Shadow = Rgba.Clear;

        modal.DefaultFocus = decline;
        return layer;
    }
}
