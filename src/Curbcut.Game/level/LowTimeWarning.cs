using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Level;

/// <summary>
/// Warns that the time is running out: under <see cref="Seconds"/> seconds left the timer turns red (and stays
/// so once the time has run out) and the clock ticks once for every second it counts down, until the run ends.
/// A paused clock does not tick.
/// </summary>
public sealed class LowTimeWarning : Component
{
    /// <summary>Seconds left below which the warning runs.</summary>
    public const float Seconds = 10f;

    /// <summary>The timer's text, red while the warning runs.</summary>
    public Label? timerText;

    /// <summary>The timer's clock icon, red with it: a filled part takes the colour, a ring its outline.</summary>
    public Image[] icon = [];

    private LevelsManager? _levels;
    private Rgba _calmText;
    private Rgba[] _calmIcon = [];
    private int _lastWhole = int.MaxValue;

    /// <summary>True while the timer shows red.</summary>
    public bool Warning { get; private set; }

    /// <summary>Ticks played this run.</summary>
    public int Ticks { get; private set; }

    protected override void OnCreated()
    {
        _levels = World.FindComponent<LevelsManager>(includeHidden: true);
        _calmText = timerText?.Color ?? Palette.White;
        _calmIcon = [.. icon.Select(i => IsRing(i) ? i.Outline : i.Color)];
    }

    protected override void OnFrame()
    {
        LevelsManager? m = _levels;
        if (m is null || m.IsDestroyed)
        {
            return;
        }
        float left = m.TimeLeft;
        GameManager gm = GameManager.instance;
        bool running = m.CountdownRunning && !gm.isGamePlayFinished;
        bool warn = m.CountdownRunning && left < Seconds && !gm.isLevelCompleted;
        if (warn != Warning)
        {
            Warning = warn;
            Paint(warn);
        }
        // The level counts down before this hook in the frame; the whole seconds it shows change here.
        int whole = (int)MathF.Floor(left);
        if (running && warn && whole < _lastWhole && _lastWhole != int.MaxValue)
        {
            Ticks++;
            SoundManager.instance.PlayTick();
        }
        _lastWhole = running ? whole : int.MaxValue;
    }

    private void Paint(bool red)
    {
        if (timerText is not null)
        {
            timerText.Color = red ? Palette.Red : _calmText;
        }
        for (int i = 0; i < icon.Length; i++)
        {
            Rgba colour = red ? Palette.Red : _calmIcon[i];
            if (IsRing(icon[i]))
            {
                icon[i].Outline = colour;
            }
            else
            {
                icon[i].Color = colour;
            }
        }
    }

    private static bool IsRing(Image i) => i.Color.A <= 0f && i.Outline.A > 0f;
}
