/*
 * Checks the view that shows ammunition supply: porters' routes, bars over the towers, a warning
 * for towers about to run dry, and the list of waiting deliveries. The view is switched by the L
 * key or by SetOn, and needs a tick afterwards before its drawings and rows can be read. Where
 * porters could disturb the set-up, the tests mark them as busy and write the mission list by
 * hand.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

public sealed class LogisticsViewTests
{
    private static LogisticsView View(GameFixture game) => game.Panel.SceneObject.GetComponent<LogisticsView>()!;

    [Fact]
    public void The_key_turns_the_view_on_and_off()
    {
        var game = GameFixture.Start(ticks: 2);
        var view = View(game);
        Assert.False(view.On);
        game.Input.TapKey(Key.L);
        game.Tick(2);
        Assert.True(view.On);
        Assert.True(game.World.Find("Logistics")!.ActiveSelf);
        Assert.True(game.Panel.SceneObject.FindChild("LogisticsList")!.ActiveSelf);
        game.Input.TapKey(Key.L);
        game.Tick(2);
        Assert.False(view.On);
        Assert.False(game.World.Find("Logistics")!.ActiveSelf);
    }

    /// <summary>A porter on its way shows its route, and the tower's bar counts its load as coming.</summary>
    [Fact]
    public void A_porter_on_its_way_draws_its_route_and_its_load_fills_the_towers_bar_ahead()
    {
        var game = GameFixture.Start(ticks: 2);
        var tower = game.BuildAt(4, 2, 10);
        game.Tick(4);
        // The ticks above give the base time to send somebody; First throws if no porter has this
        // tower as its target.
        var porter = game.Base.AllPorters.First(p => p.Target == tower.SceneObject);
        View(game).SetOn(true);
        game.Tick(2);

        var root = game.World.Find("Logistics")!;
        var route = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToList();
        // A route is found by its length: some enabled mesh must be as long as the flat distance
        // from porter to tower, within one unit, with height left out.
        Assert.Contains(route, r => MathF.Abs(r.Size.Z - Vector2.Distance(new(porter.Transform.Position.X, porter.Transform.Position.Z), new(tower.Transform.Position.X, tower.Transform.Position.Z))) < 1f);
        var supply = root.Transform.Children.Select(c => c.Owner).First(o => o.Name == "Supply" && o.Transform.Position == tower.TowerPos);
        var bars = new List<WorldBar>();
        supply.GetComponents(bars);
        var max = (float)tower.MaxAmmunitionQuantity;
        // Every porter heading for the tower counts with a full load.
        var coming = game.Base.AllPorters.Count(p => p.Target == tower.SceneObject) * (int)game.Base.PorterVolume;
        // Bar 1 shows the stock alone, bar 0 the stock plus what is coming, capped at the tower's
        // maximum so that it never passes full.
        Assert.Equal(tower.AmmunitionQuantity / max, bars[1].Fill);
        Assert.Equal(Math.Min(max, tower.AmmunitionQuantity + coming) / max, bars[0].Fill);
    }

    /// <summary>
    /// Two rounds with help 60 units away run dry; two with a porter one unit away do not, nor do
    /// thirty with no help near.
    /// </summary>
    [Theory]
    [InlineData(2, false, true)]
    [InlineData(2, true, false)]
    [InlineData(30, false, false)]
    public void A_shooting_tower_is_marked_when_it_empties_before_help_comes(int ammo, bool porterAtHand, bool dry)
    {
        var game = GameFixture.Start(ticks: 2);
        var tower = game.BuildAt(1, 3, 30);
        tower.AmmunitionQuantity = ammo;
        tower.ActionMachine.ChangeAction(EActionType.Attack);
        game.Base.RemoveAllMission();
        var porter = game.Base.AllPorters[0];
        foreach (var p in game.Base.AllPorters)
        {
            // Busy porters far off and without this tower as target leave it without early help,
            // unless the next step sends one.
            p.IsWork = true;
            p.Transform.Position = tower.TowerPos + new Vector3(60, 0, 0);
        }
        if (porterAtHand)
        {
            porter.Target = tower.SceneObject;
            porter.Transform.Position = tower.TowerPos + new Vector3(1, 0, 0);
        }
        game.Base.AllMissions.Add(new STowerMission(tower, ammo, ammo));
        // RunsDry is asked without a tick in between, so nothing has moved, fired or been
        // delivered since the set-up.
        Assert.Equal(dry, View(game).RunsDry(game.Base, tower));
    }

    [Fact]
    public void The_list_gives_the_deliveries_in_the_order_the_porters_take_them()
    {
        var game = GameFixture.Start(ticks: 2);
        var a = game.BuildAt(0, 2, 30);
        var b = game.BuildAt(3, 5, 30);
        foreach (var p in game.Base.AllPorters)
        {
            // Busy porters take no missions, so the list is still whole when it is read after the
            // tick.
            p.IsWork = true;
        }
        game.Base.RemoveAllMission();
        game.Base.AllMissions.AddRange([new STowerMission(b, 30, 30), new STowerMission(b, 30, 30), new STowerMission(a, 30, 30)]);
        View(game).SetOn(true);
        game.Tick(1);
        var rows = View(game).Rows.Select(r => r.Text).Where(t => t.Length > 0).ToList();
        // Repeated missions for a tower share one row marked x2, and slots are counted from one.
        // The higher slot comes first because its mission does; the heading still counts all 3
        // missions.
        Assert.Equal([$"1. slot 4, level 5: 30/{b.MaxAmmunitionQuantity} x2", $"2. slot 1, level 2: 30/{a.MaxAmmunitionQuantity}"], rows);
        Assert.Equal("Deliveries waiting: 3", View(game).Heading!.Text);
    }
}
