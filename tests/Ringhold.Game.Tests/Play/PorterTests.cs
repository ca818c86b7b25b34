/*
 * Checks a porter's round trip and what a delivery does to the missions still queued for the same
 * tower. Both tests empty the queue the game made, add their own missions and tick until the
 * porter is done, with a tick limit so a stuck porter fails instead of hanging.
 */
using Frame;

namespace Ringhold.Game.Tests.Play;

public sealed class PorterTests
{
    [Fact]
    public void A_porter_carries_a_load_to_its_tower_and_comes_back_idle()
    {
        var game = GameFixture.Start(ticks: 2);
        var tower = game.BuildAt(3, 1, 0);
        var volume = (int)game.Base.PorterVolume;
        var porter = game.Base.AllPorters[0];
        game.Base.RemoveAllMission();
        game.Base.AddMission(new STowerMission(tower, 0, 0));
        var seen = new HashSet<string>();

        // Being idle is not enough to stop, as the porter may not have set out yet: all five
        // states must have been seen too.
        for (var i = 0; i < 60 * 12 && (seen.Count < 5 || porter.IsWork); i++)
        {
            game.Tick();
            seen.Add(porter.BehaviorTree!.Current.Name);
        }

        // The names are sorted, so this proves which states occurred, not their order.
        Assert.Equal(new[] { "PorterBackBase", "PorterBeIdle", "PorterBeLiftAmmo", "PorterBeMoveAmmoToTower", "PorterBePutAmmo" }, seen.Order());
        Assert.Equal(volume, tower.AmmunitionQuantity);
        Assert.False(porter.IsWork);
        Assert.Equal(1, game.Manager.Stats.Deliveries);
        Assert.False(porter.Ammu!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 0, "a delivery that fills the tower clears its queued missions")]
    [InlineData(false, 2, "one that leaves it short leaves them for the others")]
    public void A_delivery_clears_the_towers_missions_only_when_it_fills_it(bool fills, int left, string what)
    {
        var game = GameFixture.Start(ticks: 2);
        var volume = (int)game.Base.PorterVolume;
        var tower = game.BuildAt(2, 1, 0);
        // One load short of full, so this single delivery fills the tower.
        tower.AmmunitionQuantity = fills ? tower.MaxAmmunitionQuantity - volume : 0;
        game.Base.RemoveAllMission();
        foreach (var porter in game.Base.AllPorters)
        {
            porter.IsWork = true; // only the first is sent
        }
        var runner = game.Base.AllPorters[0];
        runner.AddMission(new STowerMission(tower, 0, 0));
        for (var i = 0; i < 2; i++)
        {
            game.Base.AddMission(new STowerMission(tower, 0, 0));
        }

        // The target becomes null once the runner's delivery is over.
        for (var i = 0; i < 60 * 10 && runner.Target != null; i++)
        {
            game.Tick();
        }

        Assert.True(left == game.Base.AllMissions.Count, what);
    }
}
