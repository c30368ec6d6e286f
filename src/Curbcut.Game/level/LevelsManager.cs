using Curbcut.Engine.Core;
using Curbcut.Engine.UI;

namespace Curbcut.Game.Level;

/// <summary>
/// The level controller of the "GamePlay" scene: sets up the chosen level and wheelchair, runs the
/// introduction (loading bar, objective popup, presentation camera), then the countdown and the outcomes.
/// </summary>
public sealed partial class LevelsManager : Component
{
    public GameObject? loadingScreen;
    public Image? loadingScreenFill;
    public Label? percentage;
    public int percentageValue;
    public GameObject? UiButtons;
    public GameObject? controls;
    public GameObject? mainCamera;
    public GameObject? gameoverPanel;
    public GameObject? levelCompletePanel;
    public GameObject? gamePausedPanel;
    public GameObject? helpScreen;
    public GameObject? timesUpPanel;
    public GameObject? objectivePopup;
    public GameObject? levelTextParent;
    public Transform? levelEndPoint;
    public GameObject? objective;
    public Transform? objectiveEndPoint;
    public GameObject? okButton;
    public Transform? okButtonEndPoint;
    public Label? scoreText;
    public Label? currentLevelText;
    public Label? levelObjectiveText;
    public float levelObjectTextSpeed;
    public Label? totalCashText;
    public Label? cashEarnedText;
    public Label? timerText;
    public GameObject? playerParent;
    public GameObject? player;
    public List<GameObject> players = new();
    public List<GameObject> levels = new();
    public List<string> levelsText = new();
    public GameObject? spawnPoint;
    public GameObject? defalutRotation;
    public GameObject? levelCompleteParticle;
    public List<GameObject> levelFailText = new();
    public GameObject? sorryText;
    private bool canShowPausePanel = true;
    private float targetTime = 1000f;
    private bool startLevelTime;
    private int currentCheckPoint;
    public GameObject? checkPoints;
    public Label? currentCheckPointText;
    public Label? TotalCheckPointText;
    public GameObject? levelCamera;
}
