/*
 * Passes the pointer's movement since the previous frame to Rocket.RotateRocket while Fire1 is
 * held, with the sensitivity scaled once by the loadout's SteerFactor.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Input;
using Salvo.Combat;

/// <summary>Steers the rocket by dragging: pixels moved × sensitivity × frame time, in degrees.</summary>
public sealed class RocketInput : Behaviour
{
    public float sensetivity = 1f;

    private Rocket? rocket;
    private Vector3 lastMousePosition;

    protected override void OnFirstFrame()
    {
        rocket = GetComponent<Rocket>();
        if (rocket is null)
        {
            Engine.Log.Error($"RocketInput on '{SceneObject.Name}' finds no Rocket beside it; it steers nothing.");
            // OnFrame dereferences rocket without a null check, so it must not run without one.
            Enabled = false;
            return;
        }

        sensetivity *= Loadouts.Of(Engine).Current.SteerFactor;
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        // The press frame only sets the start point, giving a zero delta; otherwise the rocket
        // would jump by the distance from the last drag's end.
        if (input.GetButtonDown(InputSystem.Fire1))
            lastMousePosition = new Vector3(input.PointerPosition, 0f);
        else if (!input.GetButton(InputSystem.Fire1))
            return;

        // At sensitivity 1 and a 1/60 s frame, a 30-pixel drag turns 0.5 degrees.
        var k = sensetivity * Clock.FrameDeltaTime;
        var pointer = input.PointerPosition;
        var rotateDelta = new Vector2((pointer.X - lastMousePosition.X) * k, (pointer.Y - lastMousePosition.Y) * k);
        rocket!.RotateRocket(rotateDelta);
        lastMousePosition = new Vector3(input.PointerPosition, 0f);
    }
}
