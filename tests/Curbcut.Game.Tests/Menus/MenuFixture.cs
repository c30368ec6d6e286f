using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Storage;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Core;

namespace Curbcut.Game.Tests.Menus;

/// <summary>
/// One of the real menu scenes as the road reaches it: the game's scenes registered with the shipped ads
/// settings, the splash run for its first frame (the first-run defaults written), the store adjusted, then
/// the menu loaded and run through its first frame. Times are measured from that first frame.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    private static readonly GameContent s_content = new(AdsSettings.Load(GameContent.ShippedAdsSettings));

    public MenuFixture(string scene, Action<PreferenceStore>? prefs = null)
    {
        Game = new GameFixture().StartGame(s_content);
        Game.Frames(1);
        prefs?.Invoke(Game.Prefs);
        World.Scenes.LoadNow(scene);
        Game.Frames(1);
        Start = World.Clock.Time;
    }

    public GameFixture Game { get; }

    public World World => Game.World;

    public PreferenceStore Prefs => Game.Prefs;

    /// <summary>Game time of the scene's first frame.</summary>
    public double Start { get; }

    /// <summary>Click sounds played so far.</summary>
    public int Clicks => Game.Audio.Count("oneshot " + SoundBank.Click);

    public string Scene => World.Scenes.ActiveName;

    public T View<T>() where T : Component => World.FindComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name}.");

    public void Frames(int n) => Game.Frames(n);

    public void Seconds(double seconds) => Game.Seconds(seconds);

    public void Until(Func<bool> condition, double limitSeconds, string what) => Game.Until(condition, limitSeconds, what);

    /// <summary>Runs frames until the game clock reads <paramref name="seconds"/> after the scene's first frame.</summary>
    public void UntilTime(double seconds) => Game.UntilTime(Start + seconds);

    /// <summary>The shown, usable button bound to <paramref name="operation"/> (and argument).</summary>
    public Button Control(string operation, object? argument = null)
    {
        string? arg = argument is null ? null : Convert.ToString(argument, System.Globalization.CultureInfo.InvariantCulture);
        Component control = World.Ui.FindBoundControl(operation, arg)
            ?? throw new InvalidOperationException($"No usable control bound to {operation} {arg}.");
        return Assert.IsType<Button>(control);
    }

    /// <summary>Clicks the control bound to <paramref name="operation"/> with the pointer, where it is on screen now, then runs a frame.</summary>
    public void Click(string operation, object? argument = null)
    {
        Button button = Control(operation, argument);
        Vector2 at = Centre(button);
        Assert.Same(button, World.Ui.HitTest(at));
        World.Ui.PointerDown(at);
        World.Ui.PointerUp(at);
        Frames(1);
    }

    /// <summary>The back key (Escape, or a pad's B) goes down for one frame.</summary>
    public void Back()
    {
        World.Input.PressKey(Key.Escape);
        Frames(1);
        World.Input.ReleaseKey(Key.Escape);
    }

    public static Vector2 Centre(Component c) => Centre(c.GameObject);

    public static Vector2 Centre(GameObject o)
    {
        (Vector2 min, Vector2 size) = o.RectTransform!.WorldRect;
        return min + (size / 2);
    }

    public static Vector2 At(GameObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    public static Vector2 At(Transform t) => new(t.Position.X, t.Position.Y);

    public void Dispose() => Game.Dispose();
}
