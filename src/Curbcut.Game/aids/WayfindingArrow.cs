using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Aids;

/// <summary>
/// An arrow at the top of the screen that points, as seen from the camera, the way along the level's route to
/// the gate to pass next or to the finish, with the distance left along the route in metres. It follows the
/// route round the blocks and over the crossings by their curb cuts, never straight across a street; a
/// chair that has strayed is pointed back onto the route ahead. Shown while the countdown runs and the player
/// has it on; the target is the first shown child of the level's checkpoint group, which is the next gate or,
/// after the last one, the finish.
/// </summary>
public sealed class WayfindingArrow : Component
{
    /// <summary>Shown and hidden as a whole.</summary>
    public GameObject? body;

    /// <summary>Turned about its centre; its arrow points right at no turn.</summary>
    public Transform? pointer;

    public Label? distanceText;

    /// <summary>Where the chair stands on the route.</summary>
    public RouteGuide? guide;

    private static readonly string?[] s_metres = new string?[1000];
    private LevelsManager? _levels;
    private int _shownMetres = -1;

    /// <summary>The object the arrow leads to, or null while it is hidden.</summary>
    public GameObject? Target { get; private set; }

    /// <summary>The arrow's turn in degrees: 90 is straight ahead, 0 to the right, 180 to the left.</summary>
    public float Angle { get; private set; }

    /// <summary>The metres the arrow shows.</summary>
    public int Metres => _shownMetres;

    protected override void OnCreated()
    {
        _levels = World.FindComponent<LevelsManager>(includeHidden: true);
        body?.SetActive(false);
    }

    protected override void OnAfterFrame()
    {
        Target = Wanted() ? guide!.Target : null;
        if (body is null)
        {
            return;
        }
        if (Target is null)
        {
            if (body.ActiveSelf)
            {
                body.SetActive(false);
            }
            return;
        }
        if (!body.ActiveSelf)
        {
            body.SetActive(true);
        }
        Camera? camera = World.Renderers.ActiveCamera;
        Vector3 from = _levels!.player!.Transform.Position;
        Vector2 d = guide!.Aim - new Vector2(from.X, from.Z);
        if (camera is not null && d.LengthSquared() > 1e-6f)
        {
            Transform c = camera.Transform;
            // Both camera axes flattened onto the ground: a camera looking down still points the way it faces.
            Vector3 right = c.Right;
            Vector3 ahead = c.Forward;
            float x = (d.X * right.X) + (d.Y * right.Z);
            float y = (d.X * ahead.X) + (d.Y * ahead.Z);
            float rl = MathF.Sqrt((right.X * right.X) + (right.Z * right.Z));
            float al = MathF.Sqrt((ahead.X * ahead.X) + (ahead.Z * ahead.Z));
            if (rl > 1e-4f && al > 1e-4f)
            {
                Angle = MathF.Atan2(y / al, x / rl) * 180f / MathF.PI;
            }
            pointer?.SetLocalEuler(Angle);
        }
        int metres = Math.Clamp((int)MathF.Round(guide.Remaining), 0, s_metres.Length - 1);
        if (metres != _shownMetres && distanceText is not null)
        {
            _shownMetres = metres;
            // Written when the whole metre changes, each text made once.
            distanceText.Text = s_metres[metres] ??= GameText.Format(TextKey.Metres, metres.ToString(CultureInfo.InvariantCulture));
        }
    }

    private bool Wanted()
    {
        LevelsManager? m = _levels;
        if (guide is null || m is null || m.IsDestroyed || !SettingsService.Of(World).WayfindingArrow || !m.CountdownRunning)
        {
            return false;
        }
        GameManager gm = GameManager.instance;
        return !gm.isLevelCompleted && !gm.isLevelFailed && guide.Refresh();
    }
}

/// <summary>Small helpers for turning flat interface elements.</summary>
internal static class UiTurn
{
    /// <summary>Turns an interface element to <paramref name="degrees"/> about the screen's axis.</summary>
    public static void SetLocalEuler(this Transform t, float degrees) => t.LocalEulerAngles = new Vector3(0, 0, degrees);
}
