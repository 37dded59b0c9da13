using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Rendering;

/// <summary>A perspective camera looking along its object's forward axis.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees, as seen in a window at least <see cref="FitAspect"/> wide.</summary>
    [Authored]
    public float FieldOfView = 60f;

    /// <summary>
    /// The narrowest width-to-height ratio that still sees <see cref="FieldOfView"/> upright. A
    /// narrower window (a phone held upright) widens the vertical view until it sees as far to the
    /// sides as this ratio does, so the scene's sides are never cut off. 0 keeps the vertical view
    /// whatever the window's shape.
    /// </summary>
    [Authored]
    public float FitAspect;

    /// <summary>
    /// How far a narrow window widens the view at the most: one narrower than this ratio widens
    /// it no more than this one does and cuts the sides instead, so a phone held upright still
    /// shows the scene large enough to play. 0 widens without a limit.
    /// </summary>
    [Authored]
    public float FitLimit;

    [Authored]
    public float NearClip = 0.1f;

    [Authored]
    public float FarClip = 1000f;

    /// <summary>The camera that gameplay asks for as the main camera.</summary>
    [Authored]
    public bool IsMainCamera = true;

    /// <summary>
    /// A world-space shift of the drawn view alone (a shake): the window draws from the object's
    /// position plus this, while rays, screen points, sound and whatever moves the camera keep
    /// seeing the object's own pose, so the play is the same with or without it.
    /// </summary>
    public Vector3 ViewShift;

    /// <summary>The ray from the camera through a screen point given in pixels from the bottom-left corner.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = SceneObject.Graph.Screen;
        var w = Math.Max(1, screen.Width);
        var h = Math.Max(1, screen.Height);
        var ndcX = 2f * screenPoint.X / w - 1f;
        var ndcY = 2f * screenPoint.Y / h - 1f;
        var aspect = (float)w / h;
        var tan = HalfHeightTangent(aspect);
        var t = Transform;
        var dir = t.Forward + t.Right * (ndcX * tan * aspect) + t.Up * (ndcY * tan);
        return new Ray(t.Position, Vector3.Normalize(dir));
    }

    /// <summary>The pixel (from the bottom-left corner) where a world point appears; Z is the depth along forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = SceneObject.Graph.Screen;
        var t = Transform;
        var rel = world - t.Position;
        var z = Vector3.Dot(rel, t.Forward);
        var x = Vector3.Dot(rel, t.Right);
        var y = Vector3.Dot(rel, t.Up);
        var aspect = (float)screen.Width / Math.Max(1, screen.Height);
        var tan = HalfHeightTangent(aspect);
        if (z <= 1e-5f)
            return new Vector3(float.NaN, float.NaN, z);
        var ndcX = x / (z * tan * aspect);
        var ndcY = y / (z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * screen.Width, (ndcY + 1f) * 0.5f * screen.Height, z);
    }

    /// <summary>The vertical field of view in degrees that a screen of this width-to-height ratio shows.</summary>
    public float VerticalFieldOfView(float aspect) => MathF.Atan(HalfHeightTangent(aspect)) * 360f / MathF.PI;

    private float HalfHeightTangent(float aspect)
    {
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (FitAspect <= 0f || aspect <= 0f || aspect >= FitAspect)
            return tan;
        return tan * FitAspect / (FitLimit > 0f ? Math.Max(aspect, Math.Min(FitLimit, FitAspect)) : aspect);
    }

    private CameraRegistry Cameras => SceneObject.Graph.Service<CameraRegistry>();

    protected internal override void OnEnabled() => Cameras.Add(this);

    protected internal override void OnDisabled() => Cameras.Remove(this);

    protected internal override void OnDestroyed() => Cameras.Remove(this);
}
