using System.Numerics;

namespace Voidwing.Platform.Scenes;

/// <summary>
/// A recipe for an object tree, copied with <see cref="Instantiate(Scene, Vector3, Quaternion)"/>.
/// The build function makes a fresh tree each time; creation callbacks run once it is complete.
/// </summary>
public sealed class Template
{
    private readonly Func<Scene, SceneObject> _build;

    public Template(string name, Func<Scene, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Scene scene) => Instantiate(scene, Vector3.Zero, Quaternion.Identity);

    public SceneObject Instantiate(Scene scene, Vector3 position, Quaternion rotation)
    {
        var life = scene.Runtime.Lifecycle;
        life.BeginBuild();
        try
        {
            var o = _build(scene);
            o.Transform.SetPositionAndRotation(position, rotation);
            return o;
        }
        finally { life.EndBuild(); }
    }

    /// <summary>Copies the template under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public SceneObject Instantiate(Transform parent)
    {
        var scene = parent.SceneObject.Scene;
        var life = scene.Runtime.Lifecycle;
        life.BeginBuild();
        try
        {
            var o = _build(scene);
            o.Transform.SetParent(parent, false);
            return o;
        }
        finally { life.EndBuild(); }
    }

    public T Instantiate<T>(Scene scene, Vector3 position, Quaternion rotation) where T : class =>
        Instantiate(scene, position, rotation).GetComponent<T>()
        ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name}.");

    public override string ToString() => Name;
}
