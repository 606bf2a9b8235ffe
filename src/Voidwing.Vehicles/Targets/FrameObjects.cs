using System.Runtime.CompilerServices;
using Voidwing.Platform;

namespace Voidwing.Vehicles.Targets;

/// <summary>
/// The objects a component's frame reads, kept inside the component and asked of the memory all at once
/// as its frame starts. In a big battle each of them is out of the cache when the component's turn comes;
/// read one after another their misses are waited out in a row, asked for together they overlap. Only a
/// hint: nothing is read through the addresses, and an object the collector has moved since costs one
/// wasted fetch, no more.
/// </summary>
internal struct FrameObjects
{
    public const int Room = 12;

    [InlineArray(Room)]
    private struct Row
    {
        private object? _first;
    }

    private Row _row;
    private int _count;

    /// <summary>No objects: for a turn that reads none.</summary>
    public static readonly FrameObjects None = default;

    public void Clear()
    {
        for (int i = 0; i < _count; i++) _row[i] = null;
        _count = 0;
    }

    public void Add(object? o)
    {
        if (o != null && _count < Room) _row[_count++] = o;
    }

    /// <summary>The object behind a ship's body: the rigid body a wrapper stands for, else the body itself.</summary>
    public static object? BodyOf(Vehicle? vehicle)
    {
        var body = vehicle?.Body;
        return body is RigidBodyVehicleBody wrapped ? wrapped.RigidBody : body;
    }

    /// <summary>Asks for the first three lines of each object: the fields a frame reads lie in them.</summary>
    public readonly void Prefetch()
    {
        for (int i = 0; i < _count; i++) ReadAhead.Object(_row[i]!, 3);
    }
}

/// <summary>
/// The order the components of a kind took their turns in the last round (a frame's pass: they run in the
/// same order frame after frame), with the objects each one's turn reads, in one array: each turn asks
/// for the objects of the turn a few places later, read from the array in order rather than from the
/// later component itself (which is as cold as its objects).
/// </summary>
internal sealed class TurnOrder<T> where T : class
{
    private const int Ahead = 3;

    private T?[] _owners = new T?[64];
    private int[] _versions = new int[64];
    private FrameObjects[] _rows = new FrameObjects[64];
    private int _count;
    private int _lastCount;
    private int _turn;
    private int _round;
    private long _frame = -1;

    public static TurnOrder<T> For(Platform.Runtime runtime) => RuntimeService<TurnOrder<T>>.Get(runtime, _ => new TurnOrder<T>());

    /// <summary>
    /// <paramref name="owner"/> takes its turn of <paramref name="frame"/> with <paramref name="objects"/>
    /// (numbered <paramref name="version"/>; a new number when they change). A component's second turn
    /// in a round, or a new frame, starts the next round; <paramref name="round"/> is the owner's note of
    /// its last.
    /// </summary>
    public void Take(T owner, ref int round, long frame, in FrameObjects objects, int version)
    {
        if (frame != _frame || round == _round) NewRound(frame);
        round = _round;
        int k = _turn++;
        if (k == _owners.Length)
        {
            Array.Resize(ref _owners, k * 2);
            Array.Resize(ref _versions, k * 2);
            Array.Resize(ref _rows, k * 2);
        }
        if (k >= _count) _count = k + 1;
        if (!ReferenceEquals(_owners[k], owner) || _versions[k] != version)
        {
            // Another stood here last round: nobody asked for this one's objects.
            _owners[k] = owner;
            _versions[k] = version;
            _rows[k] = objects;
            objects.Prefetch();
        }
        if (k == 0)
            for (int d = 1; d < Ahead && d < _count; d++) _rows[d].Prefetch();
        if (k + Ahead < _count) _rows[k + Ahead].Prefetch();
    }

    private void NewRound(long frame)
    {
        _frame = frame;
        _round++;
        // Places nobody took last round keep nothing alive.
        for (int i = _turn; i < _lastCount; i++)
        {
            _owners[i] = null;
            _rows[i].Clear();
        }
        _lastCount = _turn;
        _count = _turn;
        _turn = 0;
    }
}
