using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// A tower's numbers as a player compares them: damage of a hit, shots a second (from its model's
/// attack clip), range, how many further zombies a shot bounces on to, and its ammunition capacity.
/// Worked out from the tuning asset by the same formulas the tower uses, for any level.
/// </summary>
public readonly record struct TowerFigures(int Level, float Damage, float Rate, float Range, int Bounces, int Capacity, float Critical)
{
    public static TowerFigures ForLevel(World world, int level)
    {
        var c = world.Resources.Require<TowerConfig>("ScriptObject/Data/TowerConfigs");
        var gm = GameManager.Instance;
        var l = (float)level;
        var b = gm.ButtleData;
        return new TowerFigures(
            level,
            c.TowerAttackPowerStandard + c.TowerAttackPowerAdd * l,
            ShotsPerSecond(world, level),
            c.TowerAttackRangeStandard + c.TowerAttackRangeAdd * l,
            (int)(b.ButtleRangeStandrad + b.ButtleRangeUpRange * (level - 1)),
            c.TowerMaxAmmunStandard + c.TowerMaxAmmunAdd * gm.Playerdata.TowerMaxAmmu,
            c.TowerCriticalHitRateStandrad + c.TowerCriticalHitRateAdd * l);
    }

    /// <summary>Shots a second of a level: the attack events of its model's attack clip over its length.</summary>
    public static float ShotsPerSecond(World world, int level)
    {
        var model = world.Resources.Load<SceneObject>("Prefabs/TowerObj/Tower_Level" + Math.Max(0, level).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var clip = model?.GetComponentInChildren<Animator>()?.Set?.ClipFor(1);
        if (clip == null || clip.Duration <= 0)
        {
            return 0;
        }
        var shots = clip.Events.Count(e => e.Function == "OnAnimationAttack");
        return shots / clip.Duration;
    }
}
