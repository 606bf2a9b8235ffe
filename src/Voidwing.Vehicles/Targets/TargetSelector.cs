using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Targets;

public enum TargetSelectionMode
{
    /// <summary>The closest selectable target.</summary>
    Nearest = 0,
    /// <summary>The selectable target nearest to the reference's forward direction.</summary>
    InFront = 1,
}

/// <summary>
/// Picks a target among the radar's trackables: nearest, most in front, or the next in turn,
/// filtered by team hostility. A lost target (deactivated, destroyed) is dropped, and a new one is
/// chosen at once when auto-selection is on.
/// </summary>
public class TargetSelector : Component
{
    /// <summary>Own team; when empty, the team of the vehicle's pilot.</summary>
    public Team? team;
    public bool selectHostileOnly = true;
    /// <summary>When not empty, only targets of these teams are selectable.</summary>
    public readonly List<Team> selectableTeams = new();
    public float maxSelectionDistance = float.PositiveInfinity;
    /// <summary>Position and forward direction used for "nearest" and "in front"; the own transform when empty.</summary>
    public Transform? referenceTransform;
    public bool autoSelect = true;
    public TargetSelectionMode autoSelectMode = TargetSelectionMode.Nearest;

    private Trackable? _selected;
    private int _selectedRow = -1;
    private ShipTable? _table;

    public Trackable? SelectedTarget => _selected;
    public Vehicle? Vehicle { get; private set; }

    public Team? Team => team ?? Vehicle?.Occupant?.Team;

    public event Action<Trackable?>? OnSelectedTargetChanged;

    protected override void Awake() => Vehicle = SceneObject.GetComponentInParent<Vehicle>();

    private Transform Reference => referenceTransform ?? Transform;

    private ShipTable Table => _table ??= ShipTable.For(Runtime);

    public bool CanSelect(Trackable? t)
    {
        int row = t == _selected ? _selectedRow : -1;
        return CanSelect(t, ref row);
    }

    // The target's state comes from the ship table: the selected target is checked every frame.
    private bool CanSelect(Trackable? t, ref int row)
    {
        if (t == null) return false;
        var table = Table;
        int r = table.RowOf(t, ref row);
        if (!table.IsTrackable(r, t)) return false;
        if (table.RootOf(r, t) == Transform.Root.SceneObject) return false;
        var theirs = table.TeamOf(r, t);
        if (selectableTeams.Count > 0 && (theirs == null || !selectableTeams.Contains(theirs))) return false;
        if (selectHostileOnly)
        {
            var ours = Team;
            if (ours == null || !ours.IsHostileTo(theirs)) return false;
        }
        if (!float.IsPositiveInfinity(maxSelectionDistance) &&
            Vector3.DistanceSquared(table.Position(r, t), Reference.Position) > maxSelectionDistance * maxSelectionDistance) return false;
        return true;
    }

    /// <summary>Selects <paramref name="target"/> (or nothing); raises the change notification only on a change.</summary>
    public void Select(Trackable? target)
    {
        int row = -1;
        if (target != null && !CanSelect(target, ref row)) target = null;
        if (_selected == target) return;
        _selected = target;
        _selectedRow = row;
        OnSelectedTargetChanged?.Invoke(target);
    }

    public Trackable? SelectNearest()
    {
        var p = Reference.Position;
        var best = ScanCandidates(p, default, inFront: false);
        // Should the table's pick fail the checks a selection makes, this one selection goes through
        // every target's own checks.
        if (best != null && !CanSelect(best)) best = ScanTrackables(p, default, inFront: false);
        Select(best);
        return best;
    }

    public Trackable? SelectInFront()
    {
        var r = Reference;
        var p = r.Position;
        var f = r.Forward;
        var best = ScanCandidates(p, f, inFront: true);
        if (best != null && !CanSelect(best)) best = ScanTrackables(p, f, inFront: true);
        Select(best);
        return best;
    }

    // Whether a target of team theirs passes the team filters, as in CanSelect.
    private bool TeamSelectable(Team? theirs, Team? ours)
    {
        if (selectableTeams.Count > 0 && (theirs == null || !selectableTeams.Contains(theirs))) return false;
        return !selectHostileOnly || (ours != null && ours.IsHostileTo(theirs));
    }

    // The best target among the ship table's rows: the nearest to p, or the one nearest to the direction
    // f. Teams come in runs, so each run's verdict is worked out once.
    private Trackable? ScanCandidates(Vector3 p, Vector3 f, bool inFront)
    {
        var table = Table;
        int n = table.Count;
        var ownRoot = Transform.Root.SceneObject;
        var ours = Team;
        bool limited = !float.IsPositiveInfinity(maxSelectionDistance);
        float maxSq = maxSelectionDistance * maxSelectionDistance;
        Team? team = null;
        bool teamKnown = false, teamOk = false;
        int best = -1;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            table.Check(i);
            if (!table.AutoSelectableAt(i)) continue;
            if (table.RootAt(i) == ownRoot) continue;
            var theirs = table.TeamAt(i);
            if (!teamKnown || theirs != team)
            {
                team = theirs;
                teamKnown = true;
                teamOk = TeamSelectable(team, ours);
            }
            if (!teamOk) continue;
            var position = table.PositionAt(i);
            float sq = Vector3.DistanceSquared(position, p);
            if (limited && sq > maxSq) continue;
            float score = inFront ? MathX.Angle(f, position - p) : sq;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best >= 0 ? table.TrackableAt(best) : null;
    }

    // The same choice made by asking every target of the radar itself.
    private Trackable? ScanTrackables(Vector3 p, Vector3 f, bool inFront)
    {
        var list = RadarRegistry.For(Runtime).Trackables;
        Trackable? best = null;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.autoSelectable || !CanSelect(t)) continue;
            float score = inFront ? MathX.Angle(f, t.Position - p) : Vector3.DistanceSquared(t.Position, p);
            if (score < bestScore)
            {
                bestScore = score;
                best = t;
            }
        }
        return best;
    }

    /// <summary>Selects the next (or previous) selectable target in radar order, wrapping around.</summary>
    public Trackable? CycleNext(bool forward = true)
    {
        var list = RadarRegistry.For(Runtime).Trackables;
        int n = list.Count;
        if (n == 0)
        {
            Select(null);
            return null;
        }
        int start = _selected != null ? IndexOf(list, _selected) : -1;
        if (start < 0) start = forward ? -1 : n;
        for (int step = 1; step <= n; step++)
        {
            int i = ((start + (forward ? step : -step)) % n + n) % n;
            if (CanSelect(list[i]))
            {
                Select(list[i]);
                return list[i];
            }
        }
        Select(null);
        return null;
    }

    private static int IndexOf(IReadOnlyList<Trackable> list, Trackable t)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == t) return i;
        return -1;
    }

    protected override void Update()
    {
        if (_selected != null && !CanSelect(_selected, ref _selectedRow)) Select(null);
        if (_selected == null && autoSelect)
        {
            if (autoSelectMode == TargetSelectionMode.Nearest) SelectNearest();
            else SelectInFront();
        }
    }
}
