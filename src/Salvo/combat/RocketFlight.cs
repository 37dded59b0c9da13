using System.Numerics;

namespace Salvo.Combat;

/// <summary>
/// The numbers a rocket flies by once the launcher's upgrades are applied: what the rocket itself
/// uses in flight, and what the aim line works its path out from.
/// </summary>
public readonly record struct FlightNumbers(
    float Stage1Speed,
    float Stage2Speed,
    float Stage2Delay,
    float Stage1Rotation,
    float TimerToDestroy,
    float Radius);

/// <summary>
/// Where a rocket goes when nobody steers it, worked out step by step the way the frame loop
/// flies it: frames of the game's pace, physics steps owed by the fixed-step accumulator (each
/// moving the rocket along its nose), the first stage's pitching resumed on the frames its waits
/// end on, the steered stage's speed from its delay on, and a touch looked for after every physics
/// step once the trigger volume is on. Nothing here keeps state: the caller hands in the place,
/// the numbers and how to ask whether a point touches anything.
/// </summary>
public static class RocketFlight
{
    /// <summary>The frame time the game is paced at, in a window and headless alike.</summary>
    public const float FrameTime = 1f / 60f;

    // Frame times beyond these are a hitch or a paused clock, not the pace the rocket will fly at.
    private const float ShortestFrame = 1f / 240f;
    private const float LongestFrame = 1f / 15f;

    // The frame loop's slack on a timed wait (a frame that lands a hair early still counts).
    private const double WaitTolerance = 1e-5;

    /// <summary>
    /// Flies the rocket from the muzzle's pose until it touches something or its self-destruct
    /// time is up. Fills <paramref name="path"/> (cleared first) with its position after each
    /// frame, starting at the muzzle, and returns the point where it touches, or null when it
    /// never does (a rocket that climbs for ever). The first stage's pitching keeps to frames, so
    /// the frame time matters: give the pace the game runs at (<see cref="FrameTime"/> by default).
    /// </summary>
    public static Vector3? Predict(
        FlightNumbers n,
        Vector3 position,
        Quaternion rotation,
        float fixedDeltaTime,
        Func<Vector3, float, bool> touches,
        List<Vector3>? path = null,
        float frameTime = FrameTime)
    {
        var frameDt = float.IsFinite(frameTime) ? Math.Clamp(frameTime, ShortestFrame, LongestFrame) : FrameTime;
        path?.Clear();
        path?.Add(position);
        if (!(fixedDeltaTime > 0f) || !(n.TimerToDestroy > 0f) || !IsFinite(position))
            return null;

        // The rocket's first frame: its speed, and the two routines' first waits.
        var speed = n.Stage1Speed;
        var stage2 = false;
        var time = 0.0;
        var stage2Due = n.Stage2Delay - WaitTolerance;
        var pitchDue = fixedDeltaTime - WaitTolerance;
        var pitchTime = 0f;
        var pitching = pitchTime < n.Stage2Delay;
        var accumulator = 0.0;
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 180f * -n.Stage1Rotation);
        var frames = (int)Math.Ceiling(n.TimerToDestroy / frameDt);

        for (var frame = 1; frame <= frames; frame++)
        {
            time += frameDt;
            accumulator += frameDt;
            while (accumulator >= fixedDeltaTime)
            {
                accumulator -= fixedDeltaTime;
                position += Vector3.Transform(new Vector3(0f, 0f, speed * fixedDeltaTime), rotation);
                if (stage2 && touches(position, n.Radius))
                {
                    path?.Add(position);
                    return position;
                }
            }

            // The routines resume after the frame's own calls, in the order they were started.
            if (!stage2 && time >= stage2Due)
            {
                stage2 = true;
                speed = n.Stage2Speed;
            }

            if (pitching && time >= pitchDue)
            {
                rotation *= pitch;
                pitchTime += fixedDeltaTime;
                pitching = pitchTime < n.Stage2Delay;
                pitchDue = time + fixedDeltaTime - WaitTolerance;
            }

            path?.Add(position);
            if (!IsFinite(position))
                return null;
        }

        return null;
    }

    /// <summary>
    /// Where the rocket is after the first <paramref name="frames"/> frames of its climb, flown as
    /// <see cref="Predict"/> flies it, and how many pitching steps it has made by then: a rocket
    /// given a head start begins its flight there, on the very path it would have flown. Only
    /// whole pairs of frames within the first stage count, so that the last of them ends on a
    /// pitching step and the pitching goes on from there at its usual beat.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation, int Pitches, int Frames) HeadStart(
        FlightNumbers n, Vector3 position, Quaternion rotation, float fixedDeltaTime, int frames)
    {
        var most = (int)Math.Floor((n.Stage2Delay - WaitTolerance) / FrameTime) - 1;
        frames = Math.Clamp(frames, 0, Math.Max(0, most));
        frames -= frames % 2;
        if (frames == 0 || !(fixedDeltaTime > 0f))
            return (position, rotation, 0, 0);

        var time = 0.0;
        var accumulator = 0.0;
        var pitchDue = fixedDeltaTime - WaitTolerance;
        var pitchTime = 0f;
        var pitches = 0;
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 180f * -n.Stage1Rotation);
        for (var frame = 1; frame <= frames; frame++)
        {
            time += FrameTime;
            accumulator += FrameTime;
            while (accumulator >= fixedDeltaTime)
            {
                accumulator -= fixedDeltaTime;
                position += Vector3.Transform(new Vector3(0f, 0f, n.Stage1Speed * fixedDeltaTime), rotation);
            }

            if (pitchTime < n.Stage2Delay && time >= pitchDue)
            {
                rotation *= pitch;
                pitchTime += fixedDeltaTime;
                pitches++;
                pitchDue = time + fixedDeltaTime - WaitTolerance;
            }
        }

        return (position, rotation, pitches, frames);
    }

    /// <summary>A touch test against flat ground at the given height, for places with no physics world.</summary>
    public static Func<Vector3, float, bool> Ground(float height) => (p, r) => p.Y - r <= height;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
