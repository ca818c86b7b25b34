using System.Globalization;
using System.Numerics;

namespace Ringhold.Game.Tests.Play;

public sealed class PurchaseHintsTests
{
    /// <summary>
    /// The build button's tooltip tells the price and the coins short, and follows the coins —
    /// while the pointer is on it, and when the pointer comes back after they changed elsewhere.
    /// </summary>
    [Fact]
    public void The_tooltip_under_the_pointer_tells_the_coins_of_now()
    {
        var game = GameFixture.Start(ticks: 2);
        var build = game.Panel.SceneObject.GetComponent<PurchaseHints>()!.Build!;
        var price = ((int)game.Manager.BaseData.BuildingTowerCoin).ToString(CultureInfo.InvariantCulture);
        var over = build.GetComponent<Ringhold.Engine.UiRect>()!.ScreenRect.Center;
        string? Shown()
        {
            game.World.CaptureFrame();
            return game.World.Output.Tooltip;
        }

        game.Manager.Playerdata.Coins = 10;
        game.Input.SetPointerNow(over);
        game.Tick(2);
        Assert.Equal($"Build a tower on the next free slot: {price} coins (you have 10)", Shown());

        game.Manager.Playerdata.Coins = 5;
        game.Tick(1);
        Assert.Equal($"Build a tower on the next free slot: {price} coins (you have 5)", Shown());

        game.Input.SetPointerNow(new Vector2(2, game.World.Screen.Y / 2));
        game.Tick(2);
        Assert.Null(Shown());
        game.Manager.Playerdata.Coins = 100000;
        game.Tick(2);
        game.Input.SetPointerNow(over);
        game.Tick(1);
        Assert.Equal($"Build a tower on the next free slot: {price} coins", Shown());
    }
}
