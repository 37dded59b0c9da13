using HostEngine.Content;
using HostEngine.Core;
using Orrery.Miscellaneous;
using Orrery.Systems.GlobalEvents;
using Orrery.Systems.Sound;

/// <summary>The level's launcher: it holds one rocket at a time and fires it from its muzzle.</summary>
public sealed class PlayerInstance : Singleton<PlayerInstance>
{
    /// <summary>False from a launch until the rocket's end re-arms the launcher.</summary>
    [NotAuthored]
    public bool ReadyToLounch = true;

    [Authored]
    private ObjectTemplate? _rocketTemplate = null;

    [Authored]
    private Transform? _spownPoint = null;

    /// <summary>The muzzle: new rockets take its world position and rotation.</summary>
    internal Transform? SpownPoint => _spownPoint;

    public override void Initialize() => ShopUpgrades.Of(Engine).PaintLauncher(SceneObject);

    public void LounchRocket()
    {
        if (!ReadyToLounch)
            return;

        // A launcher that cannot fire would stay disarmed for the rest of the level.
        if (_rocketTemplate is null || _spownPoint is null || !Alive.Is(_spownPoint.SceneObject))
        {
            Engine.Log.Error($"PlayerInstance on '{SceneObject.Name}' has no {(_rocketTemplate is null ? "_rocketTemplate" : "_spownPoint")}; no rocket is launched.");
            return;
        }

        ReadyToLounch = false;
        GlobalEventsSystem.Instance?.Invoke(GlobalEventType.RocketControl);
        GameSounds.Play(Sound.Launch);
        var upgrades = ShopUpgrades.Of(Engine);
        upgrades.PaintRocket(Engine.Content.Instantiate(_rocketTemplate, _spownPoint.Position, _spownPoint.Rotation));

        // Twin rocket: the launcher stays armed while fewer rockets than the upgrade allows are in the air.
        if (upgrades.RocketsInAir > 1)
            ReadyToLounch = RocketsInAir() < upgrades.RocketsInAir;
    }

    /// <summary>Rockets launched and not yet done with their splash: each re-arms the launcher as it ends.</summary>
    private int RocketsInAir()
    {
        var rockets = Engine.Components.Enabled<Rocket>();
        var flying = 0;
        for (var i = 0; i < rockets.Count; i++)
        {
            if (rockets[i].Stage != RocketStage.Done)
                flying++;
        }

        return flying;
    }
}
