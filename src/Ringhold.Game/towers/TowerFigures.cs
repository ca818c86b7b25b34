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
        level = Math.Max(0, level);
        var rates = world.Services.GetOrAdd(() => new ShotRates());
        var model = world.Resources.Load<SceneObject>(rates.Path(level));
        // The logistics view asks for every tower every tick: the answer is kept while the model stays the same.
        if (rates.Known(level, model, out var known))
        {
            return known;
        }
        var rate = 0f;
        var clip = model?.GetComponentInChildren<Animator>()?.Set?.ClipFor(1);
        if (clip != null && clip.Duration > 0)
        {
            var shots = clip.Events.Count(e => e.Function == "OnAnimationAttack");
            rate = shots / clip.Duration;
        }
        rates.Keep(level, model, rate);
        return rate;
    }

    /// <summary>The rates worked out so far in a world, by level, with the model each was read from.</summary>
    private sealed class ShotRates
    {
        private string?[] m_Paths = [];
        private (SceneObject? Model, float Rate, bool Set)[] m_Rates = [];

        public string Path(int level)
        {
            if (level >= m_Paths.Length)
            {
                Array.Resize(ref m_Paths, level + 8);
            }
            return m_Paths[level] ??= "Prefabs/TowerObj/Tower_Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        public bool Known(int level, SceneObject? model, out float rate)
        {
            rate = 0;
            if (level >= m_Rates.Length || !m_Rates[level].Set || m_Rates[level].Model != model)
            {
                return false;
            }
            rate = m_Rates[level].Rate;
            return true;
        }

        public void Keep(int level, SceneObject? model, float rate)
        {
            if (level >= m_Rates.Length)
            {
                Array.Resize(ref m_Rates, level + 8);
            }
            m_Rates[level] = (model, rate, true);
        }
    }
}
