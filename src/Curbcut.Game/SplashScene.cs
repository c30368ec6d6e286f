using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Core;
using Curbcut.Game.Sound;
using Curbcut.Game.Ui;

namespace Curbcut.Game;

/// <summary>
/// The first scene: it carries the three long-lived managers, so the stored defaults exist before any screen
/// reads them, and shows the game's logo until the ad manager hands over to the next scene.
/// </summary>
internal static class SplashScene
{
    private static readonly Rgba s_asphalt = Rgba.FromHex("#1c232c");
    private static readonly Rgba s_dusk = Rgba.FromHex("#2f3d52");
    private static readonly Rgba s_yellow = Rgba.FromHex("#ffc940");
    private static readonly Rgba s_white = Rgba.FromHex("#f4f6f8");
    private static readonly Rgba s_grey = Rgba.FromHex("#a9b4c2");
    private static readonly Rgba s_road = Rgba.FromHex("#272d35");
    private static readonly Rgba s_curb = Rgba.FromHex("#8d97a3");

    public static void Build(World world, GameContent content)
    {
        // The managers come first in the scene, so their creation steps run before anything else's.
        BuildGameManager(world);
        BuildSoundManager(world);
        GameObject splash = world.CreateUiObject("SplashScreen");
        GameObject ads = AdsManagerObject.Build(world, content.Ads, asTemplate: false, splashScreen: splash);
        splash.RectTransform!.Stretch();
        UiBuild.Backdrop(world, s_asphalt);
        BuildLogo(world, splash);
        // After the ad manager, and last, so it draws above the splash; the manager opens it on an undecided run.
        ads.GetComponent<AdsManager>()!.GDPRDialoge = ConsentDialog.Build(world, ads);
    }

    private static void BuildGameManager(World world) =>
        world.CreateObject("GameManager").AddComponent<GameManager>();

    private static void BuildSoundManager(World world)
    {
        GameObject o = world.CreateObject("SoundManager");
        o.AddComponent<AudioSource>();
        GameObject loopObject = world.CreateObject("BackgroundLoop", o);
        AudioSource loop = loopObject.AddComponent<AudioSource>();
        loop.Clip = Clip(world, SoundBank.Music);
        loop.Loop = true;
        loop.Bus = AudioBus.Music;
        loop.PlayOnCreate = true;
        // Silent until the stored setting is read 0.2 s in, so a player who switched sound off hears nothing.
        loop.Volume = 0f;
        SoundManager sound = o.AddComponent<SoundManager>();
        sound.backgroundLoop = loop;
        sound.buttonClick = Clip(world, SoundBank.Click);
        sound.success = Clip(world, SoundBank.Success);
        sound.failure = Clip(world, SoundBank.Failure);
        sound.checkPoint = Clip(world, SoundBank.CheckPoint);
        sound.bump = Clip(world, SoundBank.Bump);
        sound.crash = Clip(world, SoundBank.Crash);
        sound.fall = Clip(world, SoundBank.Fall);
        sound.tick = Clip(world, SoundBank.Tick);
        sound.jingle = Clip(world, SoundBank.Jingle);
        // On the manager's own object, so the loop it directs lives as long as the loop.
        o.AddComponent(new MusicDirector { loop = loop, menus = loop.Clip });
    }

    private static AudioClip? Clip(World world, string name) =>
        world.Audio.Clips.TryGetValue(name, out AudioClip? clip) ? clip : null;

    private static void BuildLogo(World world, GameObject splash)
    {
        Image background = world.CreateUiObject("Background", splash).AddComponent<Image>();
        background.RectTransform().Stretch();
        background.Color = s_asphalt;
        background.GradientTop = s_dusk;
        background.RaycastTarget = false;

        BuildStreet(world, splash);

        GameObject logo = UiBuild.Group(world, splash, "Logo", new Vector2(900, 560), new Vector2(0, 40));
        BuildWheelchair(world, UiBuild.Group(world, logo, "Icon", new Vector2(260, 260), new Vector2(0, 130)));

        GameObject title = UiBuild.Group(world, logo, "Title", new Vector2(720, 140), new Vector2(0, -60));
        Label word = UiBuild.Text(world, title, "Word", GameText.Get(TextKey.GameTitle), 120, new Vector2(720, 140), Vector2.Zero, s_white, bold: true);
        word.Shadow = new Rgba(0, 0, 0, 0.5f);
        UiBuild.Shape(world, title, "Underline", ImageShape.Rectangle, new Vector2(380, 10), new Vector2(0, -78), s_yellow)
            .CornerRadius = 5;
        title.AddComponent<ActionManager>().actionType = iTweenActionType.SCALE;

        UiBuild.Text(world, logo, "Tagline", GameText.Get(TextKey.Tagline), 32, new Vector2(800, 50),
            new Vector2(0, -175), s_grey);
    }

    /// <summary>A strip of road along the bottom with a curb and dashed lane marks.</summary>
    private static void BuildStreet(World world, GameObject splash)
    {
        GameObject street = world.CreateUiObject("Street", splash);
        street.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(1280, 120), new Vector2(0, 60));
        UiBuild.Shape(world, street, "Road", ImageShape.Rectangle, new Vector2(1280, 104), new Vector2(0, -8), s_road);
        UiBuild.Shape(world, street, "Curb", ImageShape.Rectangle, new Vector2(1280, 16), new Vector2(0, 52), s_curb);
        for (int i = 0; i < 8; i++)
        {
            UiBuild.Shape(world, street, "Lane" + i, ImageShape.Rectangle, new Vector2(90, 10),
                new Vector2(-560 + (i * 160), -8), s_yellow.WithAlpha(0.8f)).CornerRadius = 3;
        }
    }

    /// <summary>A side view of a rider in a wheelchair, facing right; the big wheel turns.</summary>
    private static void BuildWheelchair(World world, GameObject icon)
    {
        var wheelAt = new Vector2(-25, -30);
        // Frame in yellow.
        UiBuild.Shape(world, icon, "Backrest", ImageShape.Rectangle, new Vector2(14, 120), new Vector2(-72, 40), s_yellow, rotation: 8)
            .CornerRadius = 6;
        UiBuild.Shape(world, icon, "Handle", ImageShape.Rectangle, new Vector2(36, 12), new Vector2(-92, 100), s_yellow)
            .CornerRadius = 6;
        UiBuild.Shape(world, icon, "Seat", ImageShape.Rectangle, new Vector2(130, 14), new Vector2(-5, -2), s_yellow)
            .CornerRadius = 6;
        UiBuild.Shape(world, icon, "Fork", ImageShape.Rectangle, new Vector2(12, 66), new Vector2(66, -41), s_yellow)
            .CornerRadius = 6;
        UiBuild.Shape(world, icon, "Footrest", ImageShape.Rectangle, new Vector2(44, 10), new Vector2(86, -66), s_yellow)
            .CornerRadius = 5;

        // The rider in white.
        UiBuild.Shape(world, icon, "Head", ImageShape.Circle, new Vector2(42, 42), new Vector2(-40, 120), s_white);
        UiBuild.Shape(world, icon, "Body", ImageShape.Rectangle, new Vector2(26, 88), new Vector2(-46, 50), s_white, rotation: 6)
            .CornerRadius = 12;
        UiBuild.Shape(world, icon, "Thigh", ImageShape.Rectangle, new Vector2(90, 24), new Vector2(-2, 16), s_white)
            .CornerRadius = 12;
        UiBuild.Shape(world, icon, "Shin", ImageShape.Rectangle, new Vector2(22, 86), new Vector2(58, -22), s_white, rotation: 14)
            .CornerRadius = 11;

        // Caster and rear wheel; the wheel's spokes show its turn.
        Image caster = UiBuild.Shape(world, icon, "Caster", ImageShape.Circle, new Vector2(32, 32), new Vector2(70, -89), Rgba.Clear);
        caster.Outline = s_white;
        caster.OutlineWidth = 6;
        GameObject wheel = UiBuild.Group(world, icon, "Wheel", new Vector2(150, 150), wheelAt);
        for (int i = 0; i < 4; i++)
        {
            UiBuild.Shape(world, wheel, "Spoke" + i, ImageShape.Rectangle, new Vector2(136, 5), Vector2.Zero, s_grey, rotation: i * 45);
        }
        Image tyre = UiBuild.Shape(world, wheel, "Tyre", ImageShape.Circle, new Vector2(150, 150), Vector2.Zero, Rgba.Clear);
        tyre.Outline = s_white;
        tyre.OutlineWidth = 11;
        UiBuild.Shape(world, wheel, "Hub", ImageShape.Circle, new Vector2(22, 22), Vector2.Zero, s_yellow);
        // Rolling to the right turns the wheel clockwise.
        wheel.AddComponent<ActionManager>().actionType = iTweenActionType.Rotation360ClockWise;
    }

    private static RectTransform RectTransform(this Component c) => c.GameObject.RectTransform!;
}
