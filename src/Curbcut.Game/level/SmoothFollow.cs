using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Geometry;
using Curbcut.Game.City;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Level;

/// <summary>
/// The main camera's follow step: after each frame's updates it swings around the target's heading and eases
/// to a set height, each with its own damping, stays <see cref="distance"/> behind on the horizontal plane,
/// and looks at the target. The player's camera-view setting picks the entry followed after a collection
/// (the first, as designed, by default) and switches the view at once when it changes.
/// </summary>
/// <remarks>
/// Where the scene has <see cref="SightBlockers"/>, the camera stands on an arm from the chair (the targets'
/// carrier) to that place and slides in along it while scenery is in the way, so it never stands inside a
/// building or under a shelter's roof; the easing goes on from the unobstructed place. The first target it
/// gets is followed from behind at once, rather than swung round to from wherever the scene left the camera.
/// </remarks>
public sealed class SmoothFollow : Component
{
    public List<GameObject> cameraTargets = new();
    public GameObject? cameraTargetParent;
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;

    /// <summary>How far the camera keeps from scenery: a little more than the corners of its near plane.</summary>
    public float clearance = 0.45f;

    /// <summary>Height over the targets' carrier (the chair) of the point the camera keeps a clear line to.</summary>
    public float pivotHeight = 0.9f;

    /// <summary>However tight the spot, the camera comes no nearer the pivot than this: nearer, the chair fills the screen.</summary>
    public float nearestDistance = 1.6f;

    /// <summary>Speed in metres a second at which the camera closes in when scenery comes between it and the chair.</summary>
    public float pullInSpeed = 15f;

    /// <summary>Rate per second at which it eases back out once the line is clear: slower, so it does not pump.</summary>
    public float pullOutRate = 1.5f;

    /// <summary>Scenery this near the camera would be cut by its near plane.</summary>
    private const float NearPlaneRoom = 0.3f;

    /// <summary>How wide a line to the chair has to stay clear.</summary>
    private const float SightRadius = 0.1f;

    private int currentCamera;
    private SightBlockers? _blockers;
    private Transform? _carrier;
    private Transform? _followed;
    private float _arm = float.MaxValue;
    private Vector3 _placedAt;
    private float _heading;
    private float _height;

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
        _carrier = cameraTargetParent.Transform.Parent;
        _blockers = World.FindComponent<SightBlockers>();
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

    /// <summary>Empties the camera targets; the view and the target followed stay as they are.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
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
        float dt = Time.DeltaTime;
        // The first target after none: start behind it rather than swing round from wherever the camera stood.
        bool first = _followed is null;
        _followed = target;
        float currentAngle;
        float currentHeight;
        if (first)
        {
            currentAngle = wantedAngle;
            currentHeight = wantedHeight;
        }
        else
        {
            // Pulled in, the camera stands lower and nearer than its easing left it: ease on from where it
            // would stand, unless something else has moved it since.
            bool ours = Transform.Position == _placedAt;
            currentAngle = ours ? _heading : Transform.EulerAngles.Y;
            currentHeight = ours ? _height : Transform.Position.Y;
            currentAngle = EulerMath.LerpAngle(currentAngle, wantedAngle, rotationDamping * dt);
            currentHeight = EulerMath.Lerp(currentHeight, wantedHeight, heightDamping * dt);
        }
        Quaternion rotation = EulerMath.FromEuler(0f, currentAngle, 0f);
        Vector3 position = target.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * distance);
        var wanted = new Vector3(position.X, currentHeight, position.Z);
        Transform.Position = KeepClear(wanted, dt, first);
        Transform.LookAt(target.Position);
        _placedAt = Transform.Position;
        _heading = EulerMath.Wrap360(currentAngle);
        _height = currentHeight;
    }

    /// <summary>
    /// The camera on the arm from the chair to where it wants to stand, pulled in along it when scenery is in
    /// the way: at a steady speed, or at once if its near plane would cut into something; back out gently
    /// once the way is clear.
    /// </summary>
    private Vector3 KeepClear(Vector3 wanted, float dt, bool first)
    {
        if (_blockers is null || _blockers.IsDestroyed)
        {
            _arm = float.MaxValue;
            return wanted;
        }
        Vector3 pivot = _carrier is not null && _carrier.GameObject.Exists()
            ? _carrier.Position + new Vector3(0f, pivotHeight, 0f)
            : target!.Position;
        Vector3 arm = wanted - pivot;
        float length = arm.Length();
        if (length < 1e-4f)
        {
            return wanted;
        }
        Vector3 along = arm / length;
        // The line of sight only needs to be clear; the room the lens needs counts from where the camera may
        // stand, so a basin's rim or a branch over the chair does not pull it in to the chair.
        float nearest = MathF.Min(length, nearestDistance);
        float sight = _blockers.FirstHit(pivot, wanted, SightRadius) * length;
        float room = nearest + (_blockers.FirstHit(pivot + (along * nearest), wanted, clearance) * (length - nearest));
        float goal = MathF.Max(MathF.Min(sight, room), nearest);
        float current = MathF.Min(_arm, length);
        if (first)
        {
            current = goal;
        }
        else if (goal < current)
        {
            current = MathF.Max(goal, current - (pullInSpeed * dt));
            Vector3 at = pivot + (along * current);
            if (_blockers.FirstHit(at, at, NearPlaneRoom) < 1f)
            {
                current = goal;
            }
        }
        else
        {
            current = EulerMath.Lerp(current, goal, pullOutRate * dt);
        }
        // Kept in metres, so that a full arm stays full while its length changes with the easing height.
        _arm = current >= length - 1e-4f ? float.MaxValue : current;
        return pivot + (along * current);
    }
}
