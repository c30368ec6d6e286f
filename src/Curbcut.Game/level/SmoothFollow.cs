using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Geometry;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Level;

/// <summary>
/// The main camera's follow step: after each frame's updates it swings around the target's heading and eases
/// to a set height, each with its own damping, stays <see cref="distance"/> behind on the horizontal plane,
/// and looks at the target. The player's camera-view setting picks the entry followed after a collection
/// (the first, as designed, by default) and switches the view at once when it changes.
/// </summary>
public sealed class SmoothFollow : Component
{
    public List<GameObject> cameraTargets = new();
    public GameObject? cameraTargetParent;
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    private int currentCamera;

    public int CurrentCamera => currentCamera;

    protected override void OnCreated()
    {
        if (World.Services.Get<SettingsService>() is SettingsService settings)
        {
            settings.Changed += OnSettingsChanged;
        }
    }

    protected override void OnDestroyed()
    {
        if (World.Services.Get<SettingsService>() is SettingsService settings)
        {
            settings.Changed -= OnSettingsChanged;
        }
    }

    protected override void OnFirstFrame() => Invoke(nameof(SetCameraTargets), 0.6f);

    public void SetCameraTargets()
    {
        cameraTargetParent = World.FindWithTag("CameraTargets");
        if (cameraTargetParent is null)
        {
            return;
        }
        for (int i = 0; i < cameraTargetParent.ChildCount; i++)
        {
            cameraTargets.Add(cameraTargetParent.GetChild(i));
        }
        if (cameraTargets.Count > 0)
        {
            target = cameraTargets[0].Transform;
            if (SettingsService.Of(World).CameraView != CameraView.Behind)
            {
                FollowView(SettingsService.Of(World).CameraView);
            }
        }
    }

    private void OnSettingsChanged(GameSettings before, GameSettings after)
    {
        if (before.CameraView != after.CameraView && !IsDestroyed && cameraTargets.Count > 0)
        {
            FollowView(after.CameraView);
        }
    }

    private void FollowView(CameraView view)
    {
        currentCamera = Math.Clamp((int)view, 0, cameraTargets.Count - 1);
        cameraTargets[currentCamera].SetActive(true);
        target = cameraTargets[currentCamera].Transform;
    }

    public void RemoveCameraTargets() => cameraTargets.Clear();

    public void ChangeCamera()
    {
        if (cameraTargets.Count == 0)
        {
            // Nothing to cycle through: keep following what we follow.
            return;
        }
        currentCamera++;
        if (currentCamera >= cameraTargets.Count)
        {
            currentCamera = 0;
        }
        cameraTargets[currentCamera].SetActive(true);
        target = cameraTargets[currentCamera].Transform;
    }

    protected override void OnAfterFrame()
    {
        if (target is null || !target.GameObject.Exists())
        {
            return;
        }
        float wantedAngle = target.EulerAngles.Y;
        float wantedHeight = target.Position.Y + height;
        float currentAngle = Transform.EulerAngles.Y;
        float currentHeight = Transform.Position.Y;
        float dt = Time.DeltaTime;
        currentAngle = EulerMath.LerpAngle(currentAngle, wantedAngle, rotationDamping * dt);
        currentHeight = EulerMath.Lerp(currentHeight, wantedHeight, heightDamping * dt);
        Quaternion rotation = EulerMath.FromEuler(0f, currentAngle, 0f);
        Vector3 position = target.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * distance);
        Transform.Position = new Vector3(position.X, currentHeight, position.Z);
        Transform.LookAt(target.Position);
    }
}
