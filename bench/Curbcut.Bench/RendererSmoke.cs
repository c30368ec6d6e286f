/*
 * Builds a fixed street scene with an interface over it, draws it through a real window host and
 * reduces the frame times to a median, a worst and an allocation figure. Run creates the world,
 * has BuildScene fill it, then loops through begin, step, render and end on the host until the
 * frame count or a close request stops it. BuildScene leaves the two-dimensional part to
 * BuildInterface, and both create objects through the small helpers at the end. The two halves
 * share the World and the name "Wheelchair", by which Run finds the object it turns.
 */
using System.Diagnostics;
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Window;
using Camera = Curbcut.Engine.Rendering.Camera;

namespace Curbcut.Bench;

/// <summary>What a smoke run measured: frame times over the measured frames and allocations per frame.</summary>
internal sealed record SmokeResult(double MedianMs, double WorstMs, double FramesPerSecond, long AllocatedBytesPerFrame,
    int DrawCalls, int Meshes, bool ScreenshotSaved);

/// <summary>
/// A development scene for the window backends: a street with a few hundred coloured primitives, a camera and
/// a sun, and an interface showing every kind of element. The bench's "renderer" mode runs it under a display
/// to time the renderer; the game never opens it.
/// </summary>
internal static class RendererSmoke
{
    /// <summary>Builds the scene into <paramref name="world"/>; answers the number of meshes.</summary>
    public static int BuildScene(World world)
    {
        // The fixed seed gives the same street on every run of the same runtime, so timings
        // compare like with like. The draws come from one sequence: adding or reordering one
        // shifts the sizes and colours of everything built after it.
        var rng = new Random(7);
        GameObject cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(-3f, 5.5f, -13f);
        // The aim is worked out from where the camera stands, so the position has to be set first.
        cam.Transform.LookAt(new Vector3(0f, 1.2f, 6f));
        cam.AddComponent<Camera>().FieldOfView = 55f;
        world.CreateObject("Sun").AddComponent<SunAndSky>();

        // Counted by hand beside each group, not by the helpers, so a mesh added below needs its
        // own increment or the reported figure drifts.
        int meshes = 0;
        Mesh(world, "Ground", Primitive.Plane, new Vector3(0, 0, 60), new Vector3(240, 1, 240), Rgba.FromHex("#6f9a5a"));
        Mesh(world, "Road", Primitive.Box, new Vector3(0, 0.02f, 60), new Vector3(9, 0.04f, 240), Rgba.FromHex("#3d4148"));
        meshes += 2;
        for (int i = 0; i < 40; i++)
        {
            // The road is 0.04 thick centred at 0.02, so its top is at 0.04; a stripe 0.02 thick
            // centred at 0.05 spans 0.04 to 0.06 and rests on it instead of sharing its surface.
            Mesh(world, "Lane", Primitive.Box, new Vector3(0, 0.05f, -10 + (i * 4)), new Vector3(0.2f, 0.02f, 1.8f), Rgba.FromHex("#f2efe6"));
            meshes++;
        }
        // Buildings line both sides of the street.
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < 40; i++)
            {
                float h = 4f + (float)(rng.NextDouble() * 14);
                float w = 5f + (float)(rng.NextDouble() * 3);
                var colour = new Rgba(0.55f + (float)(rng.NextDouble() * 0.4f), 0.5f + (float)(rng.NextDouble() * 0.35f),
                    0.45f + (float)(rng.NextDouble() * 0.4f));
                // Half the width is added to 12 so the wall facing the street stays 12 from the
                // centre line whatever the width: a width of 6 puts the centre at 15. Half the
                // height as y stands the box on the ground.
                Mesh(world, "Building", Primitive.Box, new Vector3(side * (12 + w / 2f), h / 2f, -8 + (i * 6.5f)),
                    new Vector3(w, h, 5.5f), colour);
                meshes++;
            }
        }
        // Trees and lamp posts on the pavements.
        for (int i = 0; i < 50; i++)
        {
            // Even trees go left and odd ones right, so neighbours on one side are 10 apart
            // although z advances by 5.
            float side = i % 2 == 0 ? -1f : 1f;
            float z = -6 + (i * 5f);
            Mesh(world, "Trunk", Primitive.Cylinder, new Vector3(side * 7f, 0.8f, z), new Vector3(0.35f, 1.6f, 0.35f), Rgba.FromHex("#7a5332"));
            // Trees 0, 3, 6 and so on get a cone and the others a sphere, which puts both shapes
            // on both sides of the street.
            if (i % 3 == 0)
            {
                Mesh(world, "Crown", Primitive.Cone, new Vector3(side * 7f, 2.6f, z), new Vector3(2.2f, 2.6f, 2.2f), Rgba.FromHex("#2f7d3a"));
            }
            else
            {
                Mesh(world, "Crown", Primitive.Sphere, new Vector3(side * 7f, 2.4f, z), new Vector3(2.2f, 2f, 2.2f), Rgba.FromHex("#3c8f43"));
            }
            // The lamp stands 2.5 further on, halfway to the next tree's z, and nearer the road at
            // 5.2 against 7.
            Mesh(world, "Lamp", Primitive.Cylinder, new Vector3(side * 5.2f, 1.75f, z + 2.5f), new Vector3(0.12f, 3.5f, 0.12f), Rgba.FromHex("#50555c"));
            meshes += 3;
        }
        // Pedestrians.
        for (int i = 0; i < 30; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // Arguments are evaluated left to right, so each walker takes four draws: one for its
            // distance from the road, between 5.8 and 6.8, then three for its colour.
            Mesh(world, "Walker", Primitive.Capsule, new Vector3(side * (5.8f + (float)rng.NextDouble()), 0.9f, -4 + (i * 6.3f)),
                new Vector3(0.5f, 0.45f, 0.5f), new Rgba((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()));
            meshes++;
        }
        // Cars in both lanes.
        for (int i = 0; i < 16; i++)
        {
            float lane = i % 2 == 0 ? -2.2f : 2.2f;
            var colour = new Rgba(0.3f + (float)(rng.NextDouble() * 0.7f), 0.2f + (float)(rng.NextDouble() * 0.5f), 0.2f + (float)(rng.NextDouble() * 0.7f));
            GameObject car = world.CreateObject("Car");
            car.Transform.Position = new Vector3(lane, 0.55f, 8 + (i * 11f));
            // Cars at x -2.2 keep a yaw of 0 and those at 2.2 are turned right round, so the two
            // lanes face opposite ways.
            car.Transform.EulerAngles = new Vector3(0, lane < 0 ? 0 : 180, 0);
            Part(world, car, Primitive.Box, new Vector3(0, 0, 0), new Vector3(1.8f, 0.7f, 4f), colour);
            // The cabin needs the transparent flag as well as its alpha of 0.55; the helper leaves
            // the flag off by default.
            Part(world, car, Primitive.Box, new Vector3(0, 0.6f, -0.3f), new Vector3(1.6f, 0.6f, 2f), new Rgba(0.75f, 0.85f, 0.95f, 0.55f), transparent: true);
            for (int w = 0; w < 4; w++)
            {
                // The lowest bit of w picks the side and w < 2 the front pair: 0 is front left, 1
                // front right, 2 rear left, 3 rear right.
                var pos = new Vector3(w % 2 == 0 ? -0.95f : 0.95f, -0.25f, w < 2 ? 1.3f : -1.3f);
                GameObject wheel = Part(world, car, Primitive.Cylinder, pos, new Vector3(0.65f, 0.25f, 0.65f), Rgba.FromHex("#1d1f22"));
                // A quarter turn about z lays the cylinder's upright axis along x, as an axle, so
                // its y scale of 0.25 becomes the tyre's width.
                wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            }
            // Body, cabin and four wheels.
            meshes += 6;
        }
        // The wheelchair in front of the camera, and the first checkpoint: an unlit, see-through ring marker.
        GameObject chair = world.CreateObject("Wheelchair");
        // Run looks this object up by name, and without a match the scene still runs but nothing
        // turns. The parts below are children with local positions, so they follow it.
        chair.Transform.Position = new Vector3(0, 0.5f, 0);
        chair.Transform.EulerAngles = new Vector3(0, 20, 0);
        Part(world, chair, Primitive.Box, new Vector3(0, 0.1f, 0), new Vector3(0.9f, 0.12f, 0.9f), Rgba.FromHex("#1f6fd1"));
        Part(world, chair, Primitive.Box, new Vector3(0, 0.55f, -0.42f), new Vector3(0.9f, 0.8f, 0.1f), Rgba.FromHex("#1f6fd1"));
        for (int s = -1; s <= 1; s += 2)
        {
            GameObject wheel = Part(world, chair, Primitive.Cylinder, new Vector3(s * 0.52f, 0.05f, -0.05f), new Vector3(1f, 0.08f, 1f), Rgba.FromHex("#26282c"));
            wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        }
        Part(world, chair, Primitive.Sphere, new Vector3(0, 1.25f, -0.2f), new Vector3(0.45f, 0.45f, 0.45f), Rgba.FromHex("#f0c8a0"));
        Part(world, chair, Primitive.Capsule, new Vector3(0, 0.75f, -0.15f), new Vector3(0.5f, 0.3f, 0.4f), Rgba.FromHex("#d64545"));
        // Seat, back, two wheels, the sphere and the capsule.
        meshes += 6;
        GameObject marker = Mesh(world, "Checkpoint", Primitive.Cylinder, new Vector3(0, 1.5f, 14), new Vector3(6, 3, 6), new Rgba(1f, 0.85f, 0.2f, 0.35f));
        // Mesh takes no such flags, so they are set on the renderer it attached.
        marker.GetComponent<MeshRenderer>()!.Transparent = true;
        marker.GetComponent<MeshRenderer>()!.Lit = false;
        Mesh(world, "Finish", Primitive.Box, new Vector3(0, 3.5f, 70), new Vector3(10, 0.6f, 0.6f), Rgba.FromHex("#ff3b6b")).GetComponent<MeshRenderer>()!.Lit = false;
        meshes += 2;
        // Hidden and switched-off meshes must not show.
        Mesh(world, "Hidden", Primitive.Sphere, new Vector3(0, 2, 3), new Vector3(3, 3, 3), Rgba.FromHex("#ff00ff")).SetActive(false);
        // Here the object stays active and only its renderer is off, whereas the one above is
        // switched off as a whole. Neither is in the count, and their magenta would stand out if
        // either were drawn.
        Mesh(world, "Off", Primitive.Box, new Vector3(1, 2, 3), new Vector3(3, 3, 3), Rgba.FromHex("#ff00ff")).GetComponent<MeshRenderer>()!.Enabled = false;

        BuildInterface(world);
        // With the loops as they stand this comes to 406: 2 ground pieces, 40 stripes, 80
        // buildings, 150 tree and lamp pieces, 30 walkers, 96 car parts, 6 chair parts and 2
        // markers.
        return meshes;
    }

    /// <summary>
    /// Everything hangs from one canvas stretched over the screen. Values such as the timer's fill
    /// are constants, so the interface looks the same in every frame and only the drawing is
    /// exercised.
    /// </summary>
    private static void BuildInterface(World world)
    {
        GameObject canvas = world.CreateUiObject("Canvas");
        canvas.RectTransform!.Stretch();

        // A rounded panel with a gradient and an outline, holding a title and a wrapped sentence.
        GameObject panel = world.CreateUiObject("Panel", canvas);
        panel.RectTransform!.Place(new Vector2(0, 1), new Vector2(420, 210), new Vector2(24, -24), new Vector2(0, 1));
        Image pi = panel.AddComponent<Image>();
        pi.Color = new Rgba(0.1f, 0.14f, 0.24f, 0.82f);
        pi.GradientTop = new Rgba(0.22f, 0.3f, 0.5f, 0.9f);
        pi.CornerRadius = 22;
        pi.Outline = new Rgba(1, 1, 1, 0.7f);
        pi.OutlineWidth = 3;
        Text(world, panel, "Title", "LEVEL 3", 40, bold: true, new Vector2(0, 60), new Vector2(380, 60));
        Text(world, panel, "Objective", "Reach the finish before the time runs out. Mind the traffic at every crossing!",
            22, bold: false, new Vector2(0, -30), new Vector2(380, 100));

        // Timer: a radial fill over a dim ring, with its seconds in the middle.
        GameObject timerBack = world.CreateUiObject("TimerBack", canvas);
        timerBack.RectTransform!.Place(new Vector2(1, 1), new Vector2(130, 130), new Vector2(-90, -90));
        Image tb = timerBack.AddComponent<Image>();
        tb.Shape = ImageShape.Circle;
        tb.Color = new Rgba(0, 0, 0, 0.45f);
        GameObject timer = world.CreateUiObject("Timer", timerBack);
        // The inset of 8 on each side leaves a rim of the dark circle visible around the coloured
        // one.
        timer.RectTransform!.Stretch(8, 8, 8, 8);
        Image ti = timer.AddComponent<Image>();
        ti.Shape = ImageShape.Circle;
        ti.Color = Rgba.FromHex("#3fd07a");
        ti.Fill = FillMethod.Radial;
        ti.FillAmount = 0.65f;
        Text(world, timerBack, "Seconds", "42", 44, bold: true, Vector2.Zero, new Vector2(120, 60));

        // Progress bar filled from the left.
        GameObject bar = world.CreateUiObject("Bar", canvas);
        bar.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(360, 26), new Vector2(0, -40));
        Image bb = bar.AddComponent<Image>();
        bb.Color = new Rgba(0, 0, 0, 0.5f);
        // Half of the bar's height of 26, which makes the ends full semicircles; the fill uses the
        // same radius to match.
        bb.CornerRadius = 13;
        GameObject fill = world.CreateUiObject("Fill", bar);
        // The fill covers the whole bar and is cut by its fill amount, not by its size, so 0.4
        // shows 144 of the 360 units.
        fill.RectTransform!.Stretch();
        Image fi = fill.AddComponent<Image>();
        fi.Color = Rgba.FromHex("#ffb347");
        fi.GradientTop = Rgba.FromHex("#ffe08a");
        fi.CornerRadius = 13;
        fi.Fill = FillMethod.Horizontal;
        fi.FillAmount = 0.4f;

        // A button, focused, so the focus ring shows; a disabled one beside it.
        GameObject play = world.CreateUiObject("Play", canvas);
        play.RectTransform!.Place(new Vector2(1, 0), new Vector2(240, 84), new Vector2(-160, 80));
        Image playImage = play.AddComponent<Image>();
        playImage.Color = Rgba.FromHex("#2e9bff");
        playImage.GradientTop = Rgba.FromHex("#7cc4ff");
        playImage.CornerRadius = 24;
        play.AddComponent<Button>();
        Text(world, play, "Label", "PLAY", 36, bold: true, Vector2.Zero, new Vector2(220, 70));
        GameObject locked = world.CreateUiObject("Locked", canvas);
        locked.RectTransform!.Place(new Vector2(1, 0), new Vector2(84, 84), new Vector2(-350, 80));
        Image li = locked.AddComponent<Image>();
        li.Color = Rgba.FromHex("#8a8f99");
        li.CornerRadius = 18;
        locked.AddComponent<Button>().Interactable = false;
        GameObject lockIcon = world.CreateUiObject("Lock", locked);
        lockIcon.RectTransform!.Stretch(14, 14, 14, 14);
        Image lk = lockIcon.AddComponent<Image>();
        lk.Shape = ImageShape.Lock;
        lk.Color = Rgba.FromHex("#f4f4f4");
        // Keeps the icon from catching the pointer in place of the button it lies on.
        lk.RaycastTarget = false;

        // Stars, one turned and grown as a decoration would, and an arrow pointing up.
        for (int i = 0; i < 3; i++)
        {
            GameObject star = world.CreateUiObject("Star", canvas);
            // The three land at x -90, 0 and 90 about the bottom centre.
            star.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(70, 70), new Vector2(-90 + (i * 90), 120));
            Image si = star.AddComponent<Image>();
            si.Shape = ImageShape.Star;
            si.Color = i < 2 ? Rgba.FromHex("#ffd23f") : new Rgba(1, 1, 1, 0.35f);
            si.Outline = new Rgba(0.45f, 0.3f, 0f, 0.9f);
            si.OutlineWidth = 3;
            if (i == 1)
            {
                star.Transform.LocalEulerAngles = new Vector3(0, 0, 15);
                star.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1);
            }
        }
        GameObject arrow = world.CreateUiObject("Arrow", canvas);
        arrow.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(90, 54), new Vector2(0, 120));
        Image ai = arrow.AddComponent<Image>();
        ai.Shape = ImageShape.Arrow;
        ai.Color = new Rgba(1, 1, 1, 0.85f);
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        // The drive joystick, knob pushed up and to the right.
        GameObject stick = world.CreateUiObject("Joystick", canvas);
        stick.RectTransform!.Place(new Vector2(0, 0), new Vector2(200, 200), new Vector2(150, 150));
        Joystick j = stick.AddComponent<Joystick>();
        // A deflection of length 0.75, since 0.45 and 0.6 are the legs of that right triangle.
        j.Knob = new Vector2(0.45f, 0.6f);

        // Comes last because the buttons must exist before focus can move to one.
        world.Ui.FocusNext();
    }

    /// <summary>
    /// Opens a window, runs the scene for <paramref name="frames"/> frames (the first tenth not timed), saves a
    /// screenshot at the end when <paramref name="screenshotPath"/> is given, and answers what it measured.
    /// </summary>
    public static SmokeResult Run(WindowOptions options, int frames, string? screenshotPath, bool spin = true)
    {
        var world = new World(options.Logger);
        int meshes = BuildScene(world);
        using var host = new WindowHost(options);
        // Sized up front so that adding a time never grows the list, which would otherwise count
        // as allocation by the frames.
        var times = new List<double>(frames);
        // 1200 frames give 120 untimed ones and 20 give 5. With 5 frames or fewer nothing is
        // timed, and the times and allocation come back as zero.
        int warmup = Math.Max(frames / 10, 5);
        long allocated = 0;
        var sw = new Stopwatch();
        GameObject? chair = world.Find("Wheelchair");
        for (int f = 0; f < frames && !host.ShouldClose; f++)
        {
            if (f == warmup)
            {
                // Baseline for the allocation figure, read once as the first timed frame begins;
                // the counter covers this thread only.
                allocated = GC.GetAllocatedBytesForCurrentThread();
            }
            sw.Restart();
            double dt = host.BeginFrame(world);
            // The step is capped at a tenth of a second so a stall does not make the scene leap;
            // the stopwatch still records the stall in full.
            world.Frame(Math.Min(dt, 0.1));
            if (spin && chair is not null)
            {
                // Thirty degrees a second, or half a degree at 60 frames a second. It happens
                // before the render, so the turn shows in this same frame.
                chair.Transform.Rotate(new Vector3(0, 30f * (float)Math.Min(dt, 0.1), 0));
            }
            host.Render(world);
            host.EndFrame();
            if (f >= warmup)
            {
                // Read after EndFrame, so any waiting done there is part of the frame's time, as
                // are the world's step and the turn.
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        // Taken before the screenshot and the sort so neither is charged to the frames. The
        // division is whole, so under one byte a frame reads as 0.
        long perFrame = times.Count > 0 ? (GC.GetAllocatedBytesForCurrentThread() - allocated) / times.Count : 0;
        bool saved = screenshotPath is not null && host.SaveScreenshot(screenshotPath);
        times.Sort();
        // For an even count this is the upper of the two middle times: 1080 samples give index
        // 540.
        double median = times.Count == 0 ? 0 : times[times.Count / 2];
        double worst = times.Count == 0 ? 0 : times[^1];
        // The rate is derived from the median, so 4 ms reads as 250 frames a second and a few slow
        // frames do not lower it. The draw calls are what the host reports after the loop.
        return new SmokeResult(median, worst, median > 0 ? 1000 / median : 0, perFrame, host.DrawCalls, meshes, saved);
    }

    /// <summary>
    /// Makes an object without a parent, placed in world space, and returns it so the caller can
    /// change its renderer or switch it off.
    /// </summary>
    private static GameObject Mesh(World world, string name, Primitive shape, Vector3 position, Vector3 scale, Rgba colour)
    {
        GameObject o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        MeshRenderer m = o.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Color = colour;
        return o;
    }

    /// <summary>
    /// Counterpart of Mesh for composite objects: the position is relative to the parent and the
    /// shape doubles as the object's name.
    /// </summary>
    private static GameObject Part(World world, GameObject parent, Primitive shape, Vector3 local, Vector3 scale, Rgba colour,
        bool transparent = false)
    {
        GameObject o = world.CreateObject(shape.ToString(), parent);
        o.Transform.LocalPosition = local;
        o.Transform.LocalScale = scale;
        MeshRenderer m = o.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Color = colour;
        m.Transparent = transparent;
        return o;
    }

    /// <summary>
    /// Centres a white label on its parent, moved by the offset; the box is the size given to the
    /// label's rectangle.
    /// </summary>
    private static void Text(World world, GameObject parent, string name, string text, float size, bool bold, Vector2 offset, Vector2 box)
    {
        GameObject o = world.CreateUiObject(name, parent);
        o.RectTransform!.Place(new Vector2(0.5f, 0.5f), box, offset);
        Label l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Bold = bold;
        l.Color = Rgba.White;
    }
}
