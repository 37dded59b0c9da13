using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using Orrery.Systems.Progress;
using Orrery.Systems.Rewards;
using Salvo.Combat;

namespace Salvo.Progress;

/// <summary>
/// The player's experience: every kill, and every star a level awards, adds XP through the
/// progress system, which opens the progress levels its settings author. Each level it opens
/// grants <c>_levelUpReward</c> through the rewards system, with the rewards' own rising picture,
/// and is raised as a level-up (<see cref="LevelUps"/>), which the banner shows. The amounts land in the resources in the same frame as the XP
/// that earned them, so the preference store writes them to the disk together.
/// </summary>
public sealed class GameProgress : Behaviour
{
    [Authored]
    [ContentRange(0, 100000)]
    private int _xpPerKill = 10;

    [Authored]
    [ContentRange(0, 100000)]
    private int _xpPerStar = 25;

    [Authored]
    private RewardConfiguration? _levelUpReward = null;

    /// <summary>Seconds the reward's picture rises.</summary>
    [Authored]
    [ContentRange(0.05, 10)]
    private float _rewardDuration = 1f;

    [Authored]
    [ContentRange(0.05, 10)]
    private float _rewardScale = 0.9f;

    private EnemyKills? _kills;
    private LevelStars? _stars;
    private ProgressSystem? _progress;
    private int _level;

    /// <summary>Adds the XP of <paramref name="stars"/> stars (none for zero or fewer).</summary>
    public void AwardStars(int stars)
    {
        if (stars > 0)
            AddXP((long)stars * _xpPerStar);
    }

    protected override void OnCreated()
    {
        _kills = EnemyKills.Of(Engine);
        _kills.Killed += OnKilled;
        _stars = LevelStars.Of(Engine);
        _stars.Awarded += OnStarsAwarded;
        _progress = ProgressSystem.Instance;
        if (_progress is null)
        {
            Engine.Log.Error($"GameProgress on '{SceneObject.Name}' finds no ProgressSystem; kills and stars earn no XP.");
            return;
        }

        _level = _progress.CurrentProgressLevel;
        _progress.OnProgressLevelChanged.Add(OnProgressLevelChanged);
    }

    protected override void OnDestroyed()
    {
        if (_kills is not null)
            _kills.Killed -= OnKilled;
        if (_stars is not null)
            _stars.Awarded -= OnStarsAwarded;
        _stars = null;
        if (Alive.Is(_progress))
            _progress!.OnProgressLevelChanged.Remove(OnProgressLevelChanged);
        _kills = null;
        _progress = null;
    }

    private void OnKilled(Enemy enemy, Rocket? rocket) => AddXP(_xpPerKill);

    private void OnStarsAwarded(int levelIndex, int stars) => AwardStars(stars);

    private void AddXP(long xp)
    {
        if (!Alive.Is(_progress) || xp <= 0)
            return;
        _progress!.AddXP((int)Math.Min(xp, int.MaxValue));
    }

    // Only a rise is a level-up: a reset or a direct write downwards grants nothing.
    private void OnProgressLevelChanged(int level)
    {
        var rose = level > _level;
        _level = level;
        if (!rose)
            return;
        GrantLevelUpReward();
        LevelUps.Of(Engine).Raise(level);
    }

    private void GrantLevelUpReward()
    {
        if (_levelUpReward is null || _levelUpReward.rewardStructures.Count == 0)
            return;
        if (RewardsSystem.Instance is not { } rewards)
        {
            Engine.Log.Error($"GameProgress on '{SceneObject.Name}' finds no RewardsSystem; the level-up reward is not granted.");
            return;
        }

        var screen = Engine.Screen;
        var start = new Vector3(screen.Width * 0.5f, screen.Height * 0.42f, 0f);
        var visual = new DefaultVisualizationReward(_levelUpReward.rewardStructures[0].type, Transform, _rewardDuration, start, _rewardScale);
        rewards.GiveReward(_levelUpReward, null, visual);
    }
}
