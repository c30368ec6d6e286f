/*
 * Builds a demonstration world in one pass and then lets a component animate it. Build creates the
 * sky, camera and meshes first, then a canvas with a status panel, then the director object, and
 * last the button. That order matters: the director is handed the status label and the spinning
 * box, and the button is bound to the director, so each must exist before the step that uses it.
 * Once frames run, DemoDirector starts the spin and schedules a greeting; the greeting and button
 * presses both write to the same status label.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.Tweens;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Demo;

/// <summary>
/// A small scene that exercises the engine without the game: a few lit objects, a spinning tween, a label, a
/// button and a delayed call. The host runs it with <c>--scene Demo</c>; engine tests and the benchmark use it.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(World world)
    {
        GameObject env = world.CreateObject("Environment");
        env.AddComponent<Rendering.SunAndSky>();

        GameObject cam = world.CreateObject("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4.5f, -9f);
        cam.Transform.LookAt(new Vector3(0, 1f, 0));

        AddMesh(world, "Ground", Primitive.Plane, new Vector3(0, 0, 0), new Vector3(40, 1, 40), Rgba.FromHex("#7d8a6a"));
        // The box is 0.02 high and centred at 0.01, so its top lies just above the ground plane at
        // height 0 instead of coinciding with it.
        AddMesh(world, "Road", Primitive.Box, new Vector3(0, 0.01f, 0), new Vector3(6, 0.02f, 40), Rgba.FromHex("#45484f"));
        for (int i = 0; i < 6; i++)
        {
            // Six rows spaced 6 apart, from z = -15 to z = 15; the building and the tree of a row
            // share this z.
            float z = -15 + (i * 6);
            // The centre height is half the vertical scale, which keeps each base at ground level.
            // For i = 2 the scale is 8 and the centre 4; for i = 3 the cycle restarts with 4 and
            // 2.
            AddMesh(world, "Building", Primitive.Box, new Vector3(-7, 2 + (i % 3), z), new Vector3(4, 4 + (2 * (i % 3)), 4),
                Rgba.FromHex(i % 2 == 0 ? "#c9b79c" : "#9fb3c8"));
            AddMesh(world, "Tree", Primitive.Cone, new Vector3(6, 1.5f, z), new Vector3(1.6f, 3, 1.6f), Rgba.FromHex("#4f7d4a"));
        }
        GameObject spinner = AddMesh(world, "Spinner", Primitive.Box, new Vector3(0, 1.2f, 0), new Vector3(1.4f, 1.4f, 1.4f),
            Rgba.FromHex("#e0703a"));
        AddMesh(world, "Ball", Primitive.Sphere, new Vector3(2, 0.6f, 1), new Vector3(1.2f, 1.2f, 1.2f), Rgba.FromHex("#3a8fe0"));
        AddMesh(world, "Post", Primitive.Cylinder, new Vector3(-2, 0.75f, 1), new Vector3(0.6f, 1.5f, 0.6f), Rgba.FromHex("#f2c14e"));

        GameObject canvas = world.CreateUiObject("Canvas");
        canvas.RectTransform!.Stretch();

        GameObject panel = world.CreateUiObject("Panel", canvas);
        panel.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(560, 120), new Vector2(0, -80));
        Image panelImage = panel.AddComponent<Image>();
        panelImage.Color = new Rgba(0.1f, 0.12f, 0.16f, 0.75f);
        panelImage.CornerRadius = 18;

        GameObject title = world.CreateUiObject("Title", panel);
        title.RectTransform!.Stretch(16, 40, 16, 8);
        Label titleLabel = title.AddComponent<Label>();
        titleLabel.Text = "Curbcut engine demo";
        titleLabel.FontSize = 36;
        titleLabel.Bold = true;

        GameObject status = world.CreateUiObject("Status", panel);
        status.RectTransform!.Stretch(16, 8, 16, 76);
        Label statusLabel = status.AddComponent<Label>();
        statusLabel.Text = "starting...";
        statusLabel.FontSize = 22;
        statusLabel.Color = Rgba.FromHex("#cfd8e3");

        GameObject director = world.CreateObject("Director");
        // Both references are set before the component is attached, so they are in place when
        // OnFirstFrame reads Spinner.
        var d = new DemoDirector { Status = statusLabel, Spinner = spinner };
        director.AddComponent(d);

        GameObject button = world.CreateUiObject("Button", canvas);
        button.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(260, 70), new Vector2(0, 70));
        Image buttonImage = button.AddComponent<Image>();
        buttonImage.Color = Rgba.FromHex("#2f9e62");
        buttonImage.CornerRadius = 16;
        // The handler is bound by method name on the director object; nameof makes a rename carry
        // through to this binding.
        button.AddComponent<Button>().Bind(director, nameof(DemoDirector.OnDemoButtonClicked));
        GameObject buttonText = world.CreateUiObject("Text", button);
        buttonText.RectTransform!.Stretch();
        Label buttonLabel = buttonText.AddComponent<Label>();
        buttonLabel.Text = "Press me";
        buttonLabel.FontSize = 28;
    }

    /// <summary>
    /// Returns the new object so that a caller can keep it, as Build does for the spinner; the
    /// other calls ignore it.
    /// </summary>
    private static GameObject AddMesh(World world, string name, Primitive shape, Vector3 position, Vector3 scale, Rgba color)
    {
        GameObject o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        MeshRenderer m = o.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Color = color;
        return o;
    }
}

/// <summary>Drives the demo: starts the spin tween, answers the button and greets after a delayed call.</summary>
public sealed class DemoDirector : Component
{
    public Label? Status;

    public GameObject? Spinner;

    /// <summary>Times the button was pressed.</summary>
    public int Clicks;

    /// <summary>True once the delayed greeting ran.</summary>
    public bool Greeted;

    protected internal override void OnFirstFrame()
    {
        // Without a spinner only the tween is skipped; the greeting is still scheduled.
        if (Spinner.Exists())
        {
            World.Tweens.RotateBy(Spinner!, new Vector3(0, 1, 0), 4f, Ease.Linear, LoopType.Loop);
        }
        Invoke(nameof(Greet), 1f);
    }

    /// <summary>
    /// Reached by name through Invoke, so it has no direct call in this class.
    /// </summary>
    private void Greet()
    {
        // Set before the label check, so the flag records the greeting even when there is no label
        // to show it.
        Greeted = true;
        if (Status.Exists())
        {
            Status!.Text = "A delayed call ran. Press the button.";
        }
    }

    public void OnDemoButtonClicked()
    {
        Clicks++;
        if (Status.Exists())
        {
            // The count is already raised here, so the first press reads "Button pressed 1 time."
            // and the second "Button pressed 2 times."
            Status!.Text = $"Button pressed {Clicks} time{(Clicks == 1 ? "" : "s")}.";
        }
    }
}
