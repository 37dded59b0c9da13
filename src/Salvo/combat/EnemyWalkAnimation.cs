using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;

namespace Salvo.Combat;

/// <summary>
/// The enemy's animation controller: a procedural walk that swings the legs and, against them,
/// the arms about their own x axes. The death switches it off and the ragdoll takes over.
/// </summary>
public sealed class EnemyWalkAnimation : Behaviour
{
    [Authored]
    private Transform? _leftLeg = null;

    [Authored]
    private Transform? _rightLeg = null;

    [Authored]
    private Transform? _leftArm = null;

    [Authored]
    private Transform? _rightArm = null;

    /// <summary>Largest swing either way, in degrees.</summary>
    [Authored]
    private float _swing = 30f;

    /// <summary>Full strides per second.</summary>
    [Authored]
    private float _strideRate = 1.2f;

    private Quaternion _leftLegRest = Quaternion.Identity;
    private Quaternion _rightLegRest = Quaternion.Identity;
    private Quaternion _leftArmRest = Quaternion.Identity;
    private Quaternion _rightArmRest = Quaternion.Identity;
    private float _phase;

    public float Phase => _phase;

    protected override void OnFirstFrame()
    {
        _leftLegRest = RestOf(_leftLeg);
        _rightLegRest = RestOf(_rightLeg);
        _leftArmRest = RestOf(_leftArm);
        _rightArmRest = RestOf(_rightArm);

        // Enemies made on the same frame should not march in step.
        _phase = Engine.Random.Range(0f, 2f * MathF.PI);
    }

    protected override void OnFrame()
    {
        _phase += Clock.FrameDeltaTime * _strideRate * 2f * MathF.PI;
        if (_phase > 2f * MathF.PI)
            _phase -= 2f * MathF.PI;
        var angle = MathF.Sin(_phase) * _swing * (MathF.PI / 180f);

        // The swing back is the same turn about the same axis the other way: its conjugate.
        var forth = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        var back = Quaternion.Conjugate(forth);
        Pose(_leftLeg, _leftLegRest, forth);
        Pose(_rightLeg, _rightLegRest, back);
        Pose(_leftArm, _leftArmRest, back);
        Pose(_rightArm, _rightArmRest, forth);
    }

    private static Quaternion RestOf(Transform? limb) => limb?.LocalRotation ?? Quaternion.Identity;

    private static void Pose(Transform? limb, Quaternion rest, Quaternion swing)
    {
        if (limb is null)
            return;
        limb.LocalRotation = rest * swing;
    }
}
