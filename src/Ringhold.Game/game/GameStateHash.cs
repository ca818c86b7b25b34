using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// One number for the whole simulation of a game world: the clock and the gameplay random source,
/// the player's records, the level and its wave timer, the base with its missions, every zombie,
/// tower, porter and shot, the queued events, the timers and the waiting routines. Two runs that
/// give the same hash at every tick played the same game. Looks (the cosmetic random source,
/// particles, panels' tweens) are left out, so a change of visuals keeps the hash.
/// </summary>
public static class GameStateHash
{
    public static ulong Of(World world) => Compute(world).Value;

    public static StateHash Compute(World world)
    {
        var hash = new StateHash();
        hash.Add(world.Time.FrameCount).Add(world.Time.Time);
        world.Random.HashState(hash);
        world.Routines.HashState(hash);
        if (GameManager.Instance is not { IsDestroyed: false } gm || gm.SceneObject.World != world)
        {
            return hash;
        }
        var player = gm.Playerdata;
        hash.Add((int)gm.GameState).Add(player.Coins).Add(player.WavesTime).Add(player.MinLevel).Add(player.TowerMaxAmmu);
        AddGrades(hash, gm.Porterdata);
        AddGrades(hash, gm.BackUpPorterData);
        hash.Add(gm.BackUpPlayerDate.Coins).Add(gm.BackUpPlayerDate.WavesTime).Add(gm.EnemiesSpawned).Add(gm.mUIs.Count);
        foreach (var ui in gm.mUIs)
        {
            hash.Add(ui.Name);
        }
        var levels = LevelManager.Instance;
        hash.Add(levels.CurrentIndex);
        if (levels.CurLevel is { } level)
        {
            hash.Add(level.NoWWave).Add(level.m_Waves.Count);
            if (level is ZLevel z)
            {
                hash.Add(z.waveTime);
            }
        }
        Base.Instance.HashState(hash);
        foreach (var tower in Base.Instance.AllTowers)
        {
            tower.HashState(hash);
        }
        foreach (var porter in Base.Instance.AllPorters)
        {
            porter.HashState(hash);
        }
        AddChildren<Zombie>(world, "UseEnemy", hash, static (z, h) => z.HashState(h));
        AddChildren<BulletScript>(world, "ButtlesFather", hash, static (b, h) => b.m_Bullet?.HashState(h));
        EventSystem.Instance.HashState(hash);
        TimerMgr.Instance.HashState(hash);
        return hash;
    }

    /// <summary>The animator's state, the clip it plays and how far into it, as a state hash takes them.</summary>
    public static void AddAnimator(StateHash hash, Animator? animator)
    {
        if (animator == null)
        {
            hash.Add(false);
            return;
        }
        hash.Add(true).Add(animator.GetInteger("State")).Add(animator.CurrentClip?.Name).Add(animator.ClipTime);
    }

    private static void AddGrades(StateHash hash, PorterData grades) =>
        hash.Add(grades.PorterNumGrade).Add(grades.PorterSpeedGrade).Add(grades.PorterVolumeGrade).Add(grades.WallHealthGrade);

    private static void AddChildren<T>(World world, string container, StateHash hash, Action<T, StateHash> add) where T : Component
    {
        var parent = world.FindOnce(container);
        if (parent == null)
        {
            return;
        }
        hash.Add(parent.Transform.ChildCount);
        foreach (var child in parent.Transform.Children)
        {
            if (child.Owner.GetComponent<T>() is { } c)
            {
                add(c, hash);
            }
        }
    }
}
