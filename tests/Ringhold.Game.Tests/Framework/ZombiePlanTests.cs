/*
 * Checks that ZombiePlan.Is matches a predicate delegate to exactly one Ask value, and only for
 * the zombie the delegate is bound to. Predicates pairs each delegate with its question, either
 * stored in the zombie's fields or made on the spot, and the test asks each pair about the whole
 * enum.
 */
using Ringhold.Game;

namespace Ringhold.Game.Tests.Framework;

public sealed class ZombiePlanTests
{
    /// <summary>Each predicate of a zombie's tree, as the tree holds it, and the question it answers.</summary>
    private static IEnumerable<(Func<bool> Only, ZombiePlan.Ask Ask)> Predicates(ZombieMiddle zombie, bool kept)
    {
        // The static type decides which isToIdle is bound: through z it is the one seen on Zombie,
        // through zombie the one seen on ZombieMiddle, and the two answer different questions.
        Zombie z = zombie;
        if (kept)
        {
            // As the trees are built: each made once and held by the zombie.
            z.m_AskIdle = z.isToIdle;
            z.m_AskPatrol = z.isToPatrol;
            z.m_AskAttackWall = z.isToAttackWall;
            z.m_AskHit = z.isToHit;
            z.m_AskDead = z.isToDead;
            zombie.m_AskMiddleIdle = zombie.isToIdle;
            return [(z.m_AskIdle, ZombiePlan.Ask.Idle), (zombie.m_AskMiddleIdle, ZombiePlan.Ask.IdleMiddle), (z.m_AskPatrol, ZombiePlan.Ask.Patrol),
                (z.m_AskAttackWall, ZombiePlan.Ask.AttackWall), (z.m_AskHit, ZombiePlan.Ask.Hit), (z.m_AskDead, ZombiePlan.Ask.Dead)];
        }
        // These delegates are new objects and the fields stay unset, so a match cannot rest on
        // finding the same reference in a field.
        return [(z.isToIdle, ZombiePlan.Ask.Idle), (zombie.isToIdle, ZombiePlan.Ask.IdleMiddle), (z.isToPatrol, ZombiePlan.Ask.Patrol),
            (z.isToAttackWall, ZombiePlan.Ask.AttackWall), (z.isToHit, ZombiePlan.Ask.Hit), (z.isToDead, ZombiePlan.Ask.Dead)];
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_predicate_is_taken_for_its_own_question_only_whether_the_zombie_holds_it_or_not(bool kept)
    {
        var zombie = new ZombieMiddle();
        var other = new ZombieMiddle();
        foreach (var (only, ask) in Predicates(zombie, kept))
        {
            foreach (var asked in Enum.GetValues<ZombiePlan.Ask>())
            {
                Assert.True(ZombiePlan.Is(only, zombie, zombie, asked) == (asked == ask), $"{ask} asked as {asked}");
                // Another zombie's predicate is never its own.
                Assert.False(ZombiePlan.Is(only, other, other, asked), $"{ask} of another zombie asked as {asked}");
            }
        }
    }
}
