using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Game.City;

namespace Curbcut.Game.Chair;

/// <summary>
/// A thin trigger just under a wheelchair's casters. It counts the pieces of solid scenery it touches (with
/// none, the casters hang in the air) and the "CurbDrop" triggers at the foot of the curbs it is in (the
/// casters are over the road just below a curb). Moving bodies and other triggers do not count.
/// </summary>
public sealed class CasterProbe : Component
{
    [NotCopied]
    private int _ground;

    [NotCopied]
    private int _drops;

    /// <summary>True while some solid scenery lies right under the casters.</summary>
    public bool OnGround => _ground > 0;

    /// <summary>True while the casters are over the road at the foot of a curb.</summary>
    public bool AtCurbFoot => _drops > 0;

    protected override void OnTriggerEnter(Collider other) => Count(other, 1);

    protected override void OnTriggerExit(Collider other) => Count(other, -1);

    protected override void OnDisabled()
    {
        _ground = 0;
        _drops = 0;
    }

    private void Count(Collider other, int change)
    {
        if (other.IsTrigger)
        {
            if (other.GameObject.Tag == CityMap.CurbDropTag)
            {
                _drops = Math.Max(0, _drops + change);
            }
            return;
        }
        for (GameObject? o = other.GameObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<RigidBody>() is not null)
            {
                return;
            }
        }
        _ground = Math.Max(0, _ground + change);
    }
}
