using System.Collections;
using System.Numerics;
using HostEngine.Core;
using HostEngine.Ui;

namespace Orrery.Systems.Rewards;

/// <summary>
/// The ready-made reward visualisation: the reward's picture appears at a point of the screen,
/// fades in while it rises by 100 units (its unscaled height) over <see cref="duration"/> seconds,
/// fades out and is removed. Made with its constructor and played by the rewards system (or by
/// anyone who runs <see cref="Invoke"/> as a frame routine); it is never attached to an object.
/// <see cref="startPosition"/> is in the UI's world space, which is the screen: pixels from the
/// bottom left (its z is not used).
/// </summary>
public sealed class DefaultVisualizationReward : Component, IRewardVisualization
{
    private const float Fade = 0.2f;
    private const float Side = 100f;

    private readonly string? sprite;
    private readonly Transform parent;
    private readonly float duration;
    private readonly Vector3 startPosition;
    private readonly float scale;
    private SceneObject? imageObject;
    private UiImage? image;

    public DefaultVisualizationReward(RewardType rewardType, Transform parent, float duration, Vector3 startPosition, float scale)
    {
        sprite = RewardsSystemSettings.Instance?.GetSprite(rewardType);
        this.parent = parent;
        this.duration = duration;
        this.startPosition = startPosition;
        this.scale = scale;
    }

    public IEnumerator Invoke()
    {
        // This playback's own image: a second playback started meanwhile replaces the fields, and
        // each must still hide and remove the image it showed.
        var shown = CreateImage();
        imageObject = shown;
        var rect = image!;
        var sequence = parent.SceneObject.Engine.Tweens.Sequence()
            .Append(rect.MakeFade(1f, Fade))
            .Join(rect.MakeMoveY(rect.AnchoredPosition.Y + rect.Size.Y, duration))
            .Append(rect.MakeFade(0f, Fade));
        yield return sequence.WaitForCompletion();
        DestroyImage(shown);
    }

    private SceneObject CreateImage()
    {
        var obj = new SceneObject(parent.SceneObject.Engine, "Reward");
        obj.Transform.SetParent(parent, keepWorldPose: true);
        image = obj.AddComponent<UiImage>();
        image.AnchoredPosition = Vector2.Zero;
        image.Size = new Vector2(Side, Side);
        image.Color = UiColor.White with { A = 0f };
        image.Sprite = sprite ?? "";
        image.RaycastTarget = false;
        UiCanvas.MoveTo(image, new Vector2(startPosition.X, startPosition.Y), obj.Engine.Screen);
        obj.Transform.LocalScale = new Vector3(scale, scale, scale);
        return obj;
    }

    private void DestroyImage(SceneObject shown)
    {
        shown.SetActive(false);
        SceneObject.Destroy(shown, 0.1f);
        if (ReferenceEquals(imageObject, shown))
        {
            imageObject = null;
            image = null;
        }
    }
}
