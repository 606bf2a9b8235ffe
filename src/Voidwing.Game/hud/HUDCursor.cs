using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Hud;

namespace Voidwing.Game.Hud;

/// <summary>
/// A cursor drawn just in front of the HUD camera at the mouse or touch position, and a line from the
/// screen centre to it (the aim the mouse steering is pulling toward). Both are world objects kept on
/// a small sphere around the camera, facing it; a line object with a line renderer gets its two ends.
/// </summary>
public class HUDCursor : Component
{
    public HUDComponent? parentHUDComponent;
    public float distanceFromCamera = 0.5f;
    public Transform? cursorRectTransform;
    public Transform? lineRectTransform;

    private readonly Vector3[] _ends = new Vector3[2];

    protected override void LateUpdate()
    {
        var parent = parentHUDComponent;
        var cam = parent?.HUDCamera;
        if (parent == null || !parent.Activated || cam == null || Time.TimeScale < 0.0001f || cursorRectTransform == null) return;

        var camPos = cam.Transform.Position;
        var input = Runtime.Input;
        var mouse = input.TouchCount > 0 ? input.Touches[0].Position : input.MousePosition;
        var cursor = OnSphere(cam, camPos, mouse);
        cursorRectTransform.Position = cursor;
        cursorRectTransform.Rotation = MathX.LookRotation(camPos - cursor, cam.Transform.Up);

        if (lineRectTransform == null) return;
        var size = input.ScreenSize;
        var centreScreen = new Vector2((int)size.X / 2, (int)size.Y / 2);
        var centre = OnSphere(cam, camPos, centreScreen);
        var mid = (centre + cursor) * 0.5f;
        lineRectTransform.Position = mid;
        var toCursor = MathX.SafeNormalize(cursor - mid, cam.Transform.Right);
        var up = MathX.SafeNormalize(Vector3.Cross(cam.Transform.Forward, toCursor), cam.Transform.Up);
        lineRectTransform.Rotation = MathX.LookRotation(camPos - mid, up);
        var line = lineRectTransform.SceneObject.GetComponent<LineRenderer>();
        if (line != null)
        {
            _ends[0] = centre;
            _ends[1] = cursor;
            line.SetPositions(_ends);
        }
        else
        {
            var s = lineRectTransform.LocalScale;
            float width = 2f * Vector3.Distance(mid, cursor);
            lineRectTransform.LocalScale = new Vector3(width, s.Y, s.Z);
        }
    }

    private Vector3 OnSphere(Camera cam, Vector3 camPos, Vector2 screen)
    {
        var p = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, distanceFromCamera));
        return camPos + MathX.SafeNormalize(p - camPos, cam.Transform.Forward) * distanceFromCamera;
    }
}
