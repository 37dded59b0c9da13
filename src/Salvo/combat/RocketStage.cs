namespace Salvo.Combat;

/// <summary>Where a rocket is in its flight.</summary>
public enum RocketStage
{
    /// <summary>Made by the launcher; its first frame has not run yet.</summary>
    Created,

    /// <summary>Climbing and pitching; it cannot hit anything yet.</summary>
    Stage1,

    /// <summary>Steered flight with the camera behind it and its trigger volume on.</summary>
    Stage2,

    /// <summary>It has touched something and waits for its splash.</summary>
    Impact,

    /// <summary>The splash is done; the rocket goes at the end of the frame.</summary>
    Done,
}
