using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Health;

/// <summary>
/// All the health components of one ship (hull, shield and module health, including modules that
/// are not mounted right now). Restores them together and destroys the vehicle when a health of a
/// destroying type (the hull, by default) is destroyed.
/// </summary>
public class VehicleHealth : Component
{
    /// <summary>Health types whose destruction destroys the vehicle.</summary>
    public readonly List<HealthType> vehicleDestroyingHealthTypes = new() { HealthType.Hull };

    private readonly List<Damageable> _damageables = new();
    private readonly List<Damageable> _scratch = new();
    // Cached so that restoring a pooled ship (which gathers its health again) allocates nothing.
    private readonly Action _onDamageableDestroyed;

    public VehicleHealth() => _onDamageableDestroyed = OnDamageableDestroyed;

    public IReadOnlyList<Damageable> Damageables => _damageables;
    /// <summary>Goes up whenever <see cref="Damageables"/> changes, so a reader can tell it has seen the current parts.</summary>
    public int PartsVersion { get; private set; }
    public Vehicle? Vehicle { get; private set; }

    protected override void Awake()
    {
        Vehicle = SceneObject.GetComponentInParent<Vehicle>();
        Refresh();
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _damageables.Count; i++) _damageables[i].OnDestroyed -= _onDamageableDestroyed;
        _damageables.Clear();
        PartsVersion++;
    }

    /// <summary>Gathers the ship's health components again (after modules were added).</summary>
    public void Refresh()
    {
        _scratch.Clear();
        SceneObject.GetComponentsInChildren(_scratch, includeInactive: true);
        // A respawned ship normally has the same parts: leave the subscriptions alone (removing and adding
        // a handler rebuilds the event's delegate list, which allocates on every respawn).
        if (SameParts())
        {
            _scratch.Clear();
            return;
        }
        for (int i = 0; i < _damageables.Count; i++) _damageables[i].OnDestroyed -= _onDamageableDestroyed;
        _damageables.Clear();
        _damageables.AddRange(_scratch);
        PartsVersion++;
        for (int i = 0; i < _damageables.Count; i++) _damageables[i].OnDestroyed += _onDamageableDestroyed;
        _scratch.Clear();
    }

    private bool SameParts()
    {
        if (_scratch.Count != _damageables.Count) return false;
        for (int i = 0; i < _scratch.Count; i++)
            if (!ReferenceEquals(_scratch[i], _damageables[i])) return false;
        return true;
    }

    /// <summary>Every health component back to full capacity, clearing destroyed flags.</summary>
    public void RestoreAll()
    {
        Refresh();
        for (int i = 0; i < _damageables.Count; i++) _damageables[i].Restore();
    }

    /// <summary>The first health component of a type, or none.</summary>
    public Damageable? Get(HealthType type)
    {
        for (int i = 0; i < _damageables.Count; i++)
            if (_damageables[i].HealthType == type) return _damageables[i];
        return null;
    }

    private void OnDamageableDestroyed()
    {
        for (int i = 0; i < _damageables.Count; i++)
        {
            var d = _damageables[i];
            if (d.Destroyed && d.HealthType != null && vehicleDestroyingHealthTypes.Contains(d.HealthType))
            {
                Vehicle?.DestroyVehicle();
                return;
            }
        }
    }
}
