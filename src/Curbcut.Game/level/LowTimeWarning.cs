using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Level;

/// <summary>
/// Warns that the time is running out: under <see cref="Seconds"/> seconds left the timer turns red and the
/// clock ticks once for every second it counts down, until the run ends. A paused clock does not tick.
/// </summary>
public sealed class LowTimeWarning : Component
{
    /// <summary>Seconds left below which the warning runs.</summary>
    public const float Seconds = 10f;

    /// <summary>The timer's text, red while the warning runs.</summary>
    public Label? timerText;

    /// <summary>The timer's clock icon, red with it.</summary>
    public Graphic[] icon = [];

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
        _calmIcon = [.. icon.Select(g => g.Color)];
    }

    protected override void OnFrame()
    {
        LevelsManager? m = _levels;
        if (m is null || m.IsDestroyed)
        {
            return;
        }
        float left = m.TimeLeft;
        bool running = m.CountdownRunning && !GameManager.instance.isGamePlayFinished;
        bool warn = running && left < Seconds && left > 0f;
        if (warn != Warning)
        {
            Warning = warn;
            Paint(warn);
        }
        // The level counts down before this hook in the frame; the whole seconds it shows change here.
        int whole = (int)MathF.Floor(left);
        if (warn && whole < _lastWhole && _lastWhole != int.MaxValue)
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
            icon[i].Color = red ? Palette.Red : _calmIcon[i];
        }
    }
}
