using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Combat;

/// <summary>A background ship that shows one of its four hull children at random, in one of three materials.</summary>
public class RandomFleetShip : Component
{
    public int randomShip;
    public int randomMaterial;
    public Material? mat_1, mat_2, mat_3;
    public Material? myMaterial;

    protected override void OnEnable()
    {
        var rng = Runtime.Random;
        randomShip = rng.Range(0, 4);
        randomMaterial = rng.Range(0, 3);
        myMaterial = randomMaterial switch { 0 => mat_1, 1 => mat_2, _ => mat_3 };
        var children = Transform.Children;
        if (randomShip >= children.Count) return;
        var child = children[randomShip].SceneObject;
        child.SetActive(true);
        var renderer = child.GetComponent<MeshRenderer>();
        if (renderer != null && myMaterial != null) renderer.SharedMaterial = myMaterial;
    }
}

/// <summary>Gives its renderer one of three materials at random each time it becomes active.</summary>
public class RandomMaterial : Component
{
    public int randomMaterial;
    public Material? mat_1, mat_2, mat_3;
    public Material? myMaterial;

    protected override void OnEnable()
    {
        randomMaterial = Runtime.Random.Range(0, 3);
        myMaterial = randomMaterial switch { 0 => mat_1, 1 => mat_2, _ => mat_3 };
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null && myMaterial != null) renderer.SharedMaterial = myMaterial;
    }
}
