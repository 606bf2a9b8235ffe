using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles.Hud;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Game.Hud;

/// <summary>
/// The selected target as a small hologram on the HUD: its own mesh tinted in its team's colour,
/// turned to show how the player sees it, with its name underneath. Follows a target selector's
/// changes and feeds the <see cref="HUDHologramController"/> that owns the model.
/// </summary>
public class HUDHologram : HUDComponent
{
    public Trackable? target;
    public HUDHologramController? targetHologram;
    public Color defaultColor = Color.White;
    public List<TeamColor> teamColors = new();
    public Text? label;
    public float labelSaturationMultiplier = 0.5f;
    public bool disableLabelIfValueMissing;
    public string labelKey = "Label";
    public string meshKey = "HologramMesh";
    public string albedoMapKey = "HologramAlbedoMap";
    public string normalMapKey = "HologramNormalMap";

    private TargetSelector? _selector;

    public TargetSelector? Selector => _selector;

    /// <summary>Listens to <paramref name="selector"/>'s target changes (and stops listening to the previous one), taking its current target.</summary>
    public void Follow(TargetSelector? selector)
    {
        if (_selector == selector) return;
        if (_selector != null) _selector.OnSelectedTargetChanged -= OnTargetChanged;
        _selector = selector;
        if (_selector != null)
        {
            _selector.OnSelectedTargetChanged += OnTargetChanged;
            OnTargetChanged(_selector.SelectedTarget);
        }
    }

    protected override void OnDestroy()
    {
        if (_selector != null) _selector.OnSelectedTargetChanged -= OnTargetChanged;
        _selector = null;
    }

    public override void Activate()
    {
        base.Activate();
        InitializeHologram(false);
    }

    public override void Deactivate()
    {
        base.Deactivate();
        InitializeHologram(true);
    }

    public virtual void OnTargetChanged(Trackable? newTarget)
    {
        target = newTarget;
        if (Activated) InitializeHologram(newTarget == null);
    }

    public virtual void InitializeHologram(bool clearHologram)
    {
        var model = targetHologram;
        if (model == null) return;

        if (clearHologram || target == null)
        {
            model.SetColor(defaultColor);
            if (label != null) label.Color = HUDHologramController.ScaleSaturation(defaultColor, labelSaturationMultiplier, defaultColor.A);
            model.Set(null, null, null);
            return;
        }

        var colour = ColorFor(target.Team);
        model.SetColor(colour);
        if (label != null)
        {
            label.Color = HUDHologramController.ScaleSaturation(colour, labelSaturationMultiplier, colour.A);
            if (target.TryGetValue(labelKey, out var text))
            {
                label.Value = text.GetText();
                if (!label.SceneObject.ActiveSelf) label.SceneObject.SetActive(true);
            }
            else if (label.SceneObject.ActiveSelf) label.SceneObject.SetActive(false);
        }

        var mesh = Value<Mesh>(meshKey);
        var albedo = Value<Texture2D>(albedoMapKey);
        var normal = Value<Texture2D>(normalMapKey);
        model.Set(mesh, albedo, normal);
    }

    /// <summary>The team's own colour, overridden by the last matching entry of <see cref="teamColors"/>; <see cref="defaultColor"/> without a team.</summary>
    public Color ColorFor(Team? team)
    {
        if (team == null) return defaultColor;
        var colour = team.DefaultColor;
        for (int i = 0; i < teamColors.Count; i++)
            if (teamColors[i].team == team) colour = teamColors[i].color;
        return colour;
    }

    private T? Value<T>(string key) where T : class
    {
        if (target == null || !target.TryGetValue(key, out var v)) return null;
        if (v.Value is T typed) return typed;
        // A text or a wrong kind of object under a model key is a fault of the target's setup.
        Runtime.Log.Warning($"Target '{target.SceneObject.Name}' has a value under '{key}' that is not a {typeof(T).Name}.");
        return null;
    }

    public override void HUDUpdate()
    {
        var t = target;
        if (t == null || targetHologram == null) return;
        if (t.IsDestroyed)
        {
            OnTargetChanged(null);
            return;
        }
        targetHologram.UpdateHologram(t.Transform, Transform);
    }
}

/// <summary>
/// The hologram model: puts a target's mesh into its mesh holder scaled to a fixed size, tints the
/// material and the platform under it, and turns the model to mirror the target's orientation.
/// </summary>
public class HUDHologramController : Component
{
    public const string MainTexProperty = "_MainTex";
    public const string NormalMapProperty = "_NormalMap";
    public const string OutlineWidthProperty = "_OutlineWidth";
    public const string RimColorProperty = "_RimColor";
    public const string OutlineColorProperty = "_OutlineColor";

    public MeshFilter? hologramMeshFilter;
    public MeshRenderer? hologramMeshRenderer;
    public Material? hologramMat;
    public float hologramSize = 0.3f;
    public float outlineSaturationCoefficient = 0.5f;
    /// <summary>The flat disc under the model (optional).</summary>
    public MeshRenderer? platform;
    public float platformSaturationCoefficient = 0.8f;
    public float outlineWidth;
    public float extentsSizeToOutlineThicknessFactor = 0.01f;
    public bool orient = true;

    protected override void Awake()
    {
        hologramMeshFilter = GetComponent<MeshFilter>();
        hologramMeshRenderer = GetComponent<MeshRenderer>();
        hologramMat = hologramMeshRenderer?.Material;
        outlineWidth = hologramMat?.GetFloat(OutlineWidthProperty) ?? 0f;
    }

    public void Set(Mesh? mesh, Texture2D? albedo, Texture2D? normal)
    {
        if (hologramMeshFilter != null) hologramMeshFilter.Mesh = mesh;
        if (mesh == null)
        {
            if (platform != null && platform.SceneObject.ActiveSelf) platform.SceneObject.SetActive(false);
            return;
        }
        if (platform != null && !platform.SceneObject.ActiveSelf) platform.SceneObject.SetActive(true);
        if (hologramMat != null)
        {
            if (albedo != null) hologramMat.SetTexture(MainTexProperty, albedo);
            if (normal != null) hologramMat.SetTexture(NormalMapProperty, normal);
        }
        var e = mesh.Bounds.Extents;
        float mean = (e.X + e.Y + e.Z) / 3f;
        // A flat or empty mesh has no size to fit; scaling by 1/0 would blow the model up to infinity.
        if (mean <= 1e-6f) return;
        float s = hologramSize / (2f * mean);
        Transform.LocalScale = new Vector3(s);
        hologramMat?.SetFloat(OutlineWidthProperty, extentsSizeToOutlineThicknessFactor * (outlineWidth / mean));
    }

    public void Enable()
    {
        if (hologramMeshRenderer != null) hologramMeshRenderer.Enabled = true;
    }

    public void Disable()
    {
        if (hologramMeshRenderer != null) hologramMeshRenderer.Enabled = false;
    }

    public void SetColor(Color col)
    {
        if (hologramMat == null)
        {
            Runtime.Log.Info(Transform.Root.SceneObject.Name);
            return;
        }
        hologramMat.SetColor(RimColorProperty, col);
        hologramMat.SetColor(OutlineColorProperty, ScaleSaturation(col, outlineSaturationCoefficient, 1f));
        // Our renderer has no rim shader: the main colour and a faint glow carry the tint on screen.
        hologramMat.Color = col;
        hologramMat.EmissionColor = col * 0.35f;
        if (platform != null) platform.Material.Color = ScaleSaturation(col, platformSaturationCoefficient, 1f);
    }

    public void UpdateHologram(Transform targetTransform, Transform trackerTransform)
    {
        if (!orient) return;
        var d = MathX.SafeNormalize(targetTransform.Position - trackerTransform.Position, trackerTransform.Forward);
        var q = MathX.LookRotation(d, trackerTransform.Up);
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(q) * targetTransform.Rotation);
    }

    /// <summary><paramref name="c"/> with its saturation multiplied by <paramref name="k"/>, hue and value kept, alpha set.</summary>
    public static Color ScaleSaturation(Color c, float k, float alpha)
    {
        ColorUtility.RGBToHSV(c, out float h, out float s, out float v);
        return ColorUtility.HSVToRGB(h, Math.Clamp(s * k, 0f, 1f), v, alpha);
    }
}
