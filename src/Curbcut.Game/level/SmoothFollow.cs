using Curbcut.Engine.Core;

namespace Curbcut.Game.Level;

/// <summary>The main camera's follow step: trails the target from behind and above with damped heading and height.</summary>
public sealed partial class SmoothFollow : Component
{
    public List<GameObject> cameraTargets = new();
    public GameObject? cameraTargetParent;
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    private int currentCamera;
}
