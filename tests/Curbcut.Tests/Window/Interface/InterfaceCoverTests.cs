/*
 * Pins down when UiRenderer.Covers may say that an image hides everything behind it. The test
 * builds a stretched, opaque panel that does cover the picture, then makes the one change its case
 * names, so a false answer comes from that change alone. Cases pairs each name with the expected
 * answer, and a name without a branch in the switch tests the panel as built.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Window;
using Curbcut.Window.Interface;
using Image = Curbcut.Engine.UI.Image;

namespace Curbcut.Tests.Window.Interface;

public class InterfaceCoverTests
{
    public static TheoryData<string, bool> Cases => new()
    {
        { "opaque full-screen rectangle", true },
        { "opaque with an opaque gradient", true },
        { "letterboxed window", true },
        { "nearly opaque", false },
        { "see-through gradient top", false },
        { "rounded corners", false },
        { "turned a little", false },
        { "a pixel short of the edge", false },
        { "half filled", false },
        { "circle", false },
        { "disabled button tint", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyAnUnturnedOpaqueRectangleOverTheWholePicture_HidesTheScene(string variant, bool covers)
    {
        var world = new World();
        GameObject o = world.CreateUiObject("Panel");
        o.RectTransform!.Stretch();
        Image img = o.AddComponent<Image>();
        img.Color = new Rgba(0.1f, 0.1f, 0.2f);
        var box = Letterbox.For(1280, 720);
        switch (variant)
        {
            case "opaque with an opaque gradient":
                img.GradientTop = new Rgba(0.3f, 0.2f, 0.1f);
                break;
            case "letterboxed window":
                // This window is wider than the picture, with bars of 160 pixels left and right.
                // The panel need not reach into them to count as covering.
                box = Letterbox.For(1600, 720);
                break;
            case "nearly opaque":
                // Close enough to one to catch a comparison with too loose a tolerance.
                img.Color = img.Color with { A = 0.98f };
                break;
            case "see-through gradient top":
                img.GradientTop = new Rgba(1f, 1f, 1f, 0.5f);
                break;
            case "rounded corners":
                img.CornerRadius = 4f;
                break;
            case "turned a little":
                o.Transform.LocalEulerAngles = new Vector3(0, 0, 1);
                break;
            case "a pixel short of the edge":
                // One inset of a single unit is enough to leave a strip of the scene in view.
                o.RectTransform.Stretch(1, 0, 0, 0);
                break;
            case "half filled":
                img.Fill = FillMethod.Horizontal;
                img.FillAmount = 0.5f;
                break;
            case "circle":
                img.Shape = ImageShape.Circle;
                break;
            case "disabled button tint":
                // Nothing on the image itself changes, so Covers has to take account of the button
                // on the same object too.
                o.AddComponent<Button>().Interactable = false;
                break;
        }
        Assert.Equal(covers, UiRenderer.Covers(img, box));
    }
}
