using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles.Cameras;
using Voidwing.Vehicles.Hud;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Game.Hud;

/// <summary>
/// Builds the target hologram onto a ship's HUD: the model turns in the lower right of the view, a
/// short way in front of the camera, on a glowing disc inside a framed "TARGET" panel, with the
/// target's name below it. The frame tells it apart from the ships in the scene.
/// </summary>
public static class TargetHologram
{
    /// <summary>Where the model sits in front of the HUD camera: right, down and ahead, in metres.</summary>
    public static readonly Vector3 ViewOffset = new(1.05f, -0.45f, -2.0f);

    /// <summary>The platform disc's mesh, one per runtime (meshes can be changed, so runtimes do not share them).</summary>
    private sealed class PlatformMesh
    {
        public readonly Mesh Mesh = Primitives.Cylinder(0.16f, 0.006f, 32);
    }

    /// <summary>The backdrop's unit square, one per runtime like the disc.</summary>
    private sealed class BackdropMesh
    {
        public readonly Mesh Mesh = Primitives.Quad(1f, 1f);
    }

    /// <summary>Edge of the hologram's panel in canvas units.</summary>
    public const float FrameSize = 150f;

    /// <summary>
    /// Adds the hologram to <paramref name="hud"/>, listening to the target selector of the HUD's ship,
    /// and registers it with the HUD so it shows and hides with the other elements.
    /// </summary>
    public static HUDHologram AddTo(HUDManager hud)
    {
        var runtime = hud.Runtime;
        var hologram = runtime.Lifecycle.Batch(() =>
        {
            var root = hud.SceneObject.CreateChild("HUD Target Hologram");

            var model = root.CreateChild("Hologram Model");
            model.AddComponent<MeshFilter>();
            model.AddComponent<MeshRenderer>(r => r.SharedMaterial = HologramMaterial());

            var disc = root.CreateChild("Hologram Platform");
            disc.Transform.LocalPosition = new Vector3(0, -0.19f, 0);
            var platform = disc.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = runtime.Services.GetOrAdd(static _ => new PlatformMesh()).Mesh;
                r.SharedMaterial = new Material(new Color(1, 1, 1, 0.3f), ShaderKind.Additive, "Hologram Platform");
            });
            disc.SetActive(false);
            // A solid back behind the model, filling the panel: a 3D wall that hides the rocks and ships
            // beyond, so the panel's picture is the target alone.
            var back = root.CreateChild("Hologram Backdrop");
            back.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = runtime.Services.GetOrAdd(static _ => new BackdropMesh()).Mesh;
                r.SharedMaterial = new Material(new Color(0.02f, 0.05f, 0.1f, 1f), ShaderKind.Unlit, "Hologram Backdrop") { DoubleSided = true };
            });
            var controller = model.AddComponent<HUDHologramController>(c => c.platform = platform);

            var canvasObject = root.CreateChild("Hologram Label Canvas");
            var canvas = canvasObject.AddComponent<Canvas>(c => { c.SortOrder = 11; c.Raycast = false; });
            var labelRect = canvasObject.CreateUiChild("Label");
            labelRect.Place(Vector2.Zero, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(240, 24));
            var label = labelRect.SceneObject.AddComponent<Text>(t =>
            {
                t.FontSize = 16;
                t.Bold = true;
                t.Wrap = false;
                t.Alignment = TextAnchor.UpperCenter;
            });
            labelRect.SceneObject.SetActive(false);
            var frame = canvasObject.CreateUiChild("Hologram Frame");
            frame.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(FrameSize, FrameSize + 30));
            frame.SceneObject.AddComponent<Image>(i => { i.Color = new Color(0.02f, 0.05f, 0.1f, 0.18f); i.RaycastTarget = false; });
            frame.SceneObject.AddComponent<Outline>(o => { o.EffectColor = new Color(0.4f, 0.7f, 0.9f, 0.75f); o.Thickness = 1.5f; });
            frame.SceneObject.AddComponent<HudKeepClear>(k => k.alongEdge = false);
            var caption = HudKit.Label(frame.SceneObject, "Caption", new Vector2(FrameSize, 16), 12, new Color(0.6f, 0.8f, 0.95f, 0.85f));
            caption.RectTransform.AnchoredPosition = new Vector2(FrameSize / 2, 10);
            caption.Value = "TARGET";

            var h = root.AddComponent<HUDHologram>(x =>
            {
                x.targetHologram = controller;
                x.label = label;
                x.cameraViewSettings.Add(InFrontOfCamera(VehicleCameraView.Interior));
                x.cameraViewSettings.Add(InFrontOfCamera(VehicleCameraView.Exterior));
            });
            root.AddComponent<HologramLabelPlacement>(p =>
            {
                p.hologram = h;
                p.canvas = canvas;
                p.labelRect = labelRect;
                p.frameRect = frame;
                p.captionRect = caption.RectTransform;
                p.backdrop = back.Transform;
            });
            root.AddComponent<HologramModelSource>();
            return h;
        });

        hologram.Follow(hud.SceneObject.GetComponentInChildren<TargetSelector>(includeInactive: true));
        if (!hud.hudComponents.Contains(hologram)) hud.hudComponents.Add(hologram);
        hologram.SetCamera(hud.VehicleCamera?.MainCamera);
        if (hud.Activated && hud.VehicleCamera != null) hud.OnCameraViewChanged(hud.VehicleCamera.SelectedCameraViewTarget);
        else hologram.Deactivate();
        return hologram;
    }

    /// <summary>A lit, slightly glowing surface; the hologram tints its main colour with the target's team.</summary>
    public static Material HologramMaterial()
    {
        var m = new Material(ShaderKind.Lit, "Hologram");
        m.SetFloat(HUDHologramController.OutlineWidthProperty, 1f);
        m.SetColor(HUDHologramController.RimColorProperty, Color.White);
        m.SetColor(HUDHologramController.OutlineColorProperty, Color.White);
        return m;
    }

    private static HUDCameraViewSettings InFrontOfCamera(VehicleCameraView view) => new()
    {
        cameraView = view,
        anchorType = HUDAnchorType.Camera,
        positionOffset = ViewOffset,
    };

    /// <summary>
    /// Gives a radar target its own model as its hologram mesh when its setup names none: the first
    /// mesh under the target that is not itself a hologram.
    /// </summary>
    public static void CarryModel(Trackable target, string meshKey = "HologramMesh")
    {
        if (target.TryGetValue(meshKey, out _)) return;
        var renderers = new List<MeshRenderer>();
        target.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.GetComponent<HUDHologramController>() != null || r.Mesh == null) continue;
            target.SetValue(meshKey, r.Mesh);
            return;
        }
    }
}

/// <summary>
/// Keeps the hologram's name label centred just below the model on the screen, and grows the framed
/// panel around it to take in the model whichever way it turns. The model is scaled by its mean size,
/// so a long hull reaches well past that size along its length.
/// </summary>
public sealed class HologramLabelPlacement : Component
{
    /// <summary>Room between the model's reach and the panel's edge, in canvas units.</summary>
    public const float FramePadding = 12f;
    /// <summary>Height of the caption strip above the model, in canvas units.</summary>
    public const float CaptionStrip = 30f;

    public HUDHologram? hologram;
    public Canvas? canvas;
    public RectTransform? labelRect;
    /// <summary>The panel around the model, centred on it.</summary>
    public RectTransform? frameRect;
    /// <summary>The panel's "TARGET" caption, kept centred along its top edge.</summary>
    public RectTransform? captionRect;
    /// <summary>The solid back behind the model, sized to the panel every frame.</summary>
    public Transform? backdrop;

    /// <summary>
    /// How far (world units) the model can reach from its centre in any orientation: the half diagonal of
    /// its scaled bounds plus the bounds' offset from the pivot; zero without a mesh.
    /// </summary>
    public static float ModelReach(HUDHologramController model)
    {
        var mesh = model.hologramMeshFilter?.Mesh;
        if (mesh == null) return 0f;
        var scale = model.Transform.LossyScale;
        var b = mesh.Bounds;
        return (b.Extents * scale).Length() + (b.Center * scale).Length();
    }

    protected override void LateUpdate()
    {
        var cam = hologram?.HUDCamera;
        var model = hologram?.targetHologram;
        if (cam == null || model == null || canvas == null || labelRect == null) return;
        float reach = ModelReach(model);
        var below = model.Transform.Position - cam.Transform.Up * MathF.Max(model.hologramSize * 0.75f, reach);
        if (HudProjection.TryWorldToScreen(cam, below, out var screen)) HudProjection.PlaceAt(labelRect, screen, canvas.ScaleFactor);
        if (frameRect == null || !HudProjection.TryWorldToScreen(cam, model.Transform.Position, out var centre)) return;
        float side = TargetHologram.FrameSize;
        if (reach > 0)
        {
            // The near side of the model's reach, off to the side of the view, projects the largest.
            var ct = cam.Transform;
            var near = model.Transform.Position - Vector3.Normalize(model.Transform.Position - ct.Position) * reach;
            float furthest = 0;
            furthest = Furthest(cam, centre, near + ct.Right * reach, furthest);
            furthest = Furthest(cam, centre, near - ct.Right * reach, furthest);
            furthest = Furthest(cam, centre, near + ct.Up * reach, furthest);
            furthest = Furthest(cam, centre, near - ct.Up * reach, furthest);
            side = MathF.Max(side, 2f * furthest / canvas.ScaleFactor + 2f * FramePadding);
        }
        var size = new Vector2(side, side + CaptionStrip);
        if (frameRect.SizeDelta != size)
        {
            frameRect.SizeDelta = size;
            if (captionRect != null)
            {
                captionRect.SizeDelta = new Vector2(side, captionRect.SizeDelta.Y);
                captionRect.AnchoredPosition = new Vector2(side / 2, captionRect.AnchoredPosition.Y);
            }
        }
        // The caption strip sits above the model, so the panel's centre is a little below it.
        var panelCentre = centre + new Vector2(0, 8f * canvas.ScaleFactor);
        HudProjection.PlaceAt(frameRect, panelCentre, canvas.ScaleFactor);
        if (backdrop != null) FitBackdrop(cam, backdrop, model, reach, panelCentre, size * canvas.ScaleFactor);
    }

    /// <summary>
    /// Stands the backdrop just behind the model's reach, square to the view, covering the panel's
    /// pixels: nearer than anything in the scene, it hides the scene there and never cuts the model.
    /// </summary>
    public static void FitBackdrop(Camera cam, Transform backdrop, HUDHologramController model, float reach, Vector2 panelCentre, Vector2 panelPixels)
    {
        var ct = cam.Transform;
        float depth = Vector3.Dot(model.Transform.Position - ct.Position, ct.Forward) + MathF.Max(reach, model.hologramSize) + 0.05f;
        var half = panelPixels / 2;
        var middle = cam.ScreenToWorldPoint(new Vector3(panelCentre, depth));
        var right = cam.ScreenToWorldPoint(new Vector3(panelCentre.X + half.X, panelCentre.Y, depth));
        var top = cam.ScreenToWorldPoint(new Vector3(panelCentre.X, panelCentre.Y - half.Y, depth));
        backdrop.SetPositionAndRotation(middle, ct.Rotation);
        backdrop.LocalScale = new Vector3(2 * Vector3.Distance(middle, right), 2 * Vector3.Distance(middle, top), 1f);
    }

    private static float Furthest(Camera cam, Vector2 centre, Vector3 point, float sofar) =>
        HudProjection.TryWorldToScreen(cam, point, out var p) ? MathF.Max(sofar, Vector2.Distance(centre, p)) : sofar;
}

/// <summary>
/// Fills in the hologram mesh of every radar target, now and as targets appear, so ships built
/// without hologram settings still show their own hull.
/// </summary>
public sealed class HologramModelSource : Component
{
    private RadarRegistry? _registry;

    protected override void OnEnable()
    {
        _registry = RadarRegistry.For(Runtime);
        var list = _registry.Trackables;
        for (int i = 0; i < list.Count; i++) TargetHologram.CarryModel(list[i]);
        _registry.OnTrackableRegistered += OnRegistered;
    }

    protected override void OnDisable()
    {
        if (_registry != null) _registry.OnTrackableRegistered -= OnRegistered;
    }

    private void OnRegistered(Trackable t) => TargetHologram.CarryModel(t);
}
