/*
 * Walks a grid centred on its own position once on Start, shifts each cell by a random offset, and
 * drops or pulls in the points beyond distanceCutoff before creating a child copy for each one
 * left.
 */
using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Combat;

/// <summary>
/// Fills a sphere around itself with randomly turned and scaled copies of one template on a
/// jittered grid: asteroid fields and debris clouds.
/// </summary>
public class MassObjectSpawner : Component
{
    public Template? prefab;
    public int numX = 20, numY = 2, numZ = 20;
    public float spacingX = 300, spacingY = 300, spacingZ = 300;
    public float minRandomOffset = 20, maxRandomOffset = 20;
    public float minRandomScale = 1, maxRandomScale = 3;
    public float distanceCutoff = 1000;
    public float maxDistMargin;

    /// <summary>The copies made by the last <see cref="CreateObjects"/>.</summary>
    public List<SceneObject> Created { get; } = new();

    protected override void Start() => CreateObjects();

    public void CreateObjects()
    {
        if (prefab == null) return;
        var rng = Runtime.Random;
        var centre = Transform.Position;
        for (int i = 0; i < numX; i++)
        for (int j = 0; j < numY; j++)
        for (int k = 0; k < numZ; k++)
        {
            var offset = rng.InsideUnitSphere() * rng.Range(minRandomOffset, maxRandomOffset);
            // Subtracting half of (count - 1) centres the grid for odd and even counts: numY = 2
            // with spacing 300 gives -150 and +150.
            var p = centre + new Vector3(
                spacingX * (i - (numX - 1) / 2f),
                spacingY * (j - (numY - 1) / 2f),
                spacingZ * (k - (numZ - 1) / 2f)) + offset;
            float d = Vector3.Distance(centre, p);
            if (d > distanceCutoff)
            {
                // Points less than maxDistMargin outside the cutoff are pulled back onto the
                // sphere's surface, the rest are skipped. With cutoff 1000 and margin 50, 1030
                // moves to 1000 and 1050 is dropped; a margin of 0 drops all of them.
                if (d - distanceCutoff >= maxDistMargin) continue;
                p = centre + MathX.SafeNormalize(p - centre) * distanceCutoff;
            }
            var rotation = MathX.Euler(rng.Range(0, 360), rng.Range(0, 360), rng.Range(0, 360));
            var o = prefab.Instantiate(Transform);
            o.Transform.SetPositionAndRotation(p, rotation);
            float s = rng.Range(minRandomScale, maxRandomScale);
            o.Transform.LocalScale = new Vector3(s);
            Created.Add(o);
        }
    }
}
