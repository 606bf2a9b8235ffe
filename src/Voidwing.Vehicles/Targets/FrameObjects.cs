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
    public void Prefetch()
    {
        for (int i = 0; i < _count; i++) ReadAhead.Object(_row[i]!, 3);
    }
}

/// <summary>
/// Which component of a kind ran last in this pass, so that each learns the one that follows it: the
/// passes run components in the same order frame after frame, and one that knows its follower can ask
/// for the follower's objects while it works itself.
/// </summary>
internal sealed class TurnOrder<T> where T : class
{
    public T? Last;

    public static TurnOrder<T> For(Platform.Runtime runtime) => RuntimeService<TurnOrder<T>>.Get(runtime, _ => new TurnOrder<T>());
}
