using System.Numerics;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Combat;

/// <summary>
/// The sphere around an explosion (or an area weapon) whose damage receivers take area damage.
/// Receivers are gathered from the physics world when asked for, once per frame at most.
/// </summary>
public class DamageReceiverScanner : Component
{
    public float scannerRadius = 50f;
    public int layerMask = LayerMask.All;

    // Sized for a blast among a crowd of ships up front: a first big overlap mid-fight grows nothing.
    private readonly List<DamageReceiver> _receivers = new(32);
    private readonly List<Collider> _overlaps = new(64);
    private long _scannedFrame = -1;
    private Vector3 _scannedAt;

    public float ScannerRadius => scannerRadius;

    /// <summary>The receivers whose colliders overlap the sphere now, each once, in the order found.</summary>
    public IReadOnlyList<DamageReceiver> DamageReceivers
    {
        get
        {
            var here = Transform.Position;
            if (_scannedFrame != Time.FrameCount || here != _scannedAt) Scan(here);
            return _receivers;
        }
    }

    private void Scan(Vector3 center)
    {
        _scannedFrame = Time.FrameCount;
        _scannedAt = center;
        _receivers.Clear();
        Runtime.Physics.OverlapSphere(center, scannerRadius, _overlaps, layerMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var r = _overlaps[i].SceneObject.GetComponent<DamageReceiver>();
            if (r != null && !_receivers.Contains(r)) _receivers.Add(r);
        }
        _overlaps.Clear();
    }
}
