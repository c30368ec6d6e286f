using System.Collections;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Game.Core;

namespace Curbcut.Game.Level;

/// <summary>
/// Trigger rules for wheelchair parts, traffic cars and the road surface: the own object's tag selects the
/// rule group, the other object's tag the rule. Reports go to the level controller, which decides what they
/// mean; danger patches near a car are lit while the wheelchair is close.
/// </summary>
public sealed class CollisionManager : Component
{
    private LevelsManager? levelsManager;
    private GameObject? playersParent;
    private GameObject? dangerPatch;
    private bool wheelChairdangerZone;

    /// <summary>True while the wheelchair's approach part is inside this car's trigger.</summary>
    public bool InDangerZone => wheelChairdangerZone;

    /// <summary>The patch this car lit most recently.</summary>
    public GameObject? DangerPatch => dangerPatch;

    protected override void OnFirstFrame()
    {
        levelsManager = World.FindWithTag("LevelsManager")?.GetComponent<LevelsManager>();
        playersParent = World.FindWithTag("PlayersParent");
        wheelChairdangerZone = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        string own = GameObject.Tag;
        string tag = other.GameObject.Tag;
        // Once the level has ended (the time ran out behind its panel) a chair still rolling takes no gate.
        if (own == "Player" && tag == "CheckPoint" && !GameManager.instance.isGamePlayFinished)
        {
            other.GameObject.SetActive(false);
            SoundManager.instance.PlayCheckPoint();
            levelsManager!.SetCheckPoint();
        }
        if (own == "Player" && tag == "FinishPoint")
        {
            levelsManager!.SetLevelProgress();
        }
        if (own == "WheelChair" && tag == "TrafficCollider")
        {
            levelsManager!.ReportFailureCause(FailureCause.HitByCar);
            Log.Info("Collied with Traffic Collider");
            levelsManager!.ShowLevelFailedDialoge();
        }
        if (own == "trafic" && tag == "WheelChairCollider")
        {
            wheelChairdangerZone = true;
        }
        if (own == "Surface" && tag == "FaceCollider")
        {
            levelsManager!.ReportFailureCause(TippedAtCurb(other.GameObject) ? FailureCause.TippedAtCurb : FailureCause.Fell);
            levelsManager!.ShowLevelFailedDialoge();
            Log.Info("Collied with FaceCollider");
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (wheelChairdangerZone && GameObject.Tag == "trafic" && other.GameObject.Tag == "Danger")
        {
            MeshRenderer? mesh = other.GameObject.GetComponent<MeshRenderer>();
            if (mesh is not null)
            {
                mesh.Enabled = true;
            }
            dangerPatch = other.GameObject;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (GameObject.Tag == "trafic" && other.GameObject.Tag == "WheelChairCollider")
        {
            wheelChairdangerZone = false;
            if (dangerPatch.Exists())
            {
                MeshRenderer? mesh = dangerPatch!.GetComponent<MeshRenderer>();
                if (mesh is not null)
                {
                    mesh.Enabled = false;
                }
            }
        }
    }

    /// <summary>True when the chair the face part belongs to says its casters had just come off a curb.</summary>
    private static bool TippedAtCurb(GameObject face)
    {
        for (GameObject? o = face; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ITipWitness>() is ITipWitness witness)
            {
                return witness.TippedAtCurb;
            }
        }
        return false;
    }

    /// <summary>Waits <paramref name="delayTime"/> seconds of game time, then lets the car on <paramref name="obj"/> drive on.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    public IEnumerator ResumeCarSpline(GameObject obj, float delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        obj.GetComponent<PathFollower>()?.Resume();
    }
}
