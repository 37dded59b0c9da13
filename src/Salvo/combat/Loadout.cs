namespace Salvo.Combat;

/// <summary>
/// What the player has bought that changes a rocket in play: read by the launcher and the rocket
/// as each one is made. <see cref="None"/> is the rocket as authored.
/// </summary>
/// <param name="SplashFactor">The splash radius is multiplied by this.</param>
/// <param name="SteerFactor">The steering's turn per pixel is multiplied by this.</param>
/// <param name="QuickFlight">A strong start: the rocket leaves part-way up its own climb, skipping what a climb this many times faster would save.</param>
/// <param name="Salvo">How many rockets one release fires, side by side.</param>
public readonly record struct Loadout(float SplashFactor, float SteerFactor, float QuickFlight, int Salvo)
{
    public static Loadout None => new(1f, 1f, 1f, 1);
}
