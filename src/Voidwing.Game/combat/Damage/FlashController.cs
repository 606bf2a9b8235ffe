using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Combat;

/// <summary>Makes a shield or hull glow briefly when hit, by fading the alpha of a material colour.</summary>
public class FlashController : Component
{
    public float flashPeriod = 0.1f;
    public Curve alphaOverLifetimeCurve = Curve.Linear(0, 1, 1, 0);
    public float flashStartTime;
    public float curveLocation;
    public float flashLevel;
    public bool flashStarted;
    public List<MeshRenderer> vfxRenderers = new();
    public List<Material> vfxMaterials = new();
    public string colorPropertyName = Material.TintColorProperty;

    protected override void Awake()
    {
        vfxMaterials.Clear();
        // Each renderer gets its own material instance, so one ship's flash does not light up the fleet.
        for (int i = 0; i < vfxRenderers.Count; i++) vfxMaterials.Add(vfxRenderers[i].Material);
        flashStartTime = -flashPeriod;
        SetLevel(0);
    }

    public void Flash()
    {
        flashStarted = true;
        flashStartTime = Time.Time;
        Sleeping = false;
    }

    // Between flashes there is nothing to fade, so the controller sleeps until the next hit.
    protected override void Update()
    {
        if (!flashStarted)
        {
            Sleeping = true;
            return;
        }
        float t;
        if (MathF.Abs(flashPeriod) < 8 * float.Epsilon)
        {
            t = 1;
            flashStarted = false;
        }
        else
        {
            t = (Time.Time - flashStartTime) / flashPeriod;
            if (t > 1)
            {
                t = 1;
                flashStarted = false;
            }
        }
        curveLocation = t;
        SetLevel(alphaOverLifetimeCurve.Evaluate(t));
    }

    public void SetLevel(float newLevel)
    {
        flashLevel = MathX.Clamp01(newLevel);
        for (int i = 0; i < vfxMaterials.Count; i++)
        {
            var m = vfxMaterials[i];
            var c = m.GetColor(colorPropertyName);
            m.SetColor(colorPropertyName, new Color(c.R, c.G, c.B, flashLevel));
        }
    }
}
