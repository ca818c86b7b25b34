/*
 * Checks the numbers, buttons and panels the player sees: counters, the upgrade drawer, the
 * porters panel and the level banner. Most tests start a GameFixture, write the player's coins,
 * progress or prices straight into the manager's data, then refresh or tick and read the widgets
 * back. Purchases go through simulated clicks, so the button, the charge and the panel's reaction
 * are tested together. Drawer tests must tick after BtnShow to let the slide finish before they
 * click an offer.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

public sealed class InterfaceTests
{
    /// <summary>
    /// The limit is exclusive: 1000 stays whole and 1001 is the first to shorten. Thousands are
    /// cut, not rounded, so 1999 shows 1k and 25400 shows 25k.
    /// </summary>
    [Theory]
    [InlineData(1000, "1000")]
    [InlineData(1001, "1k")]
    [InlineData(1999, "1k")]
    [InlineData(2500, "2k")]
    [InlineData(25400, "25k")]
    [InlineData(0, "0")]
    public void Counts_above_a_thousand_show_whole_thousands(int value, string shown) =>
        Assert.Equal(shown, UiFormat.Thousands(value));

    [Theory]
    [InlineData(37.5f, "37.5/400")]
    [InlineData(-12f, "0/400")]
    [InlineData(400f, "400/400")]
    public void The_counters_show_coins_wave_and_wall_health(float health, string wallText)
    {
        var game = GameFixture.Start();
        game.Manager.Playerdata.Coins = 1500;
        game.Base.WallHealth = health;
        game.Tick();
        var panel = game.Panel;
        Assert.Equal("1k", panel.CoinsNum!.Text);
        Assert.Equal("Wave:1", panel.LevelNum!.Text);
        Assert.Equal(wallText, panel.WallHealth!.Text);
        // The text stops at 0 but the expected fill does not: a health of -12 reads "0/400" and
        // gives a fill of -0.03.
        Assert.Equal(health / 400f, panel.WallImage!.FillAmount, 4);
    }

    /// <summary>
    /// The price is the base times the growth raised to the waves: 100 x 1.5 x 1.5 = 225. The base
    /// loses its fraction first, since 100.9 would otherwise give 227. A name with no offer behind
    /// it costs 0 and leaves the level text alone.
    /// </summary>
    [Theory]
    [InlineData("WallHP", 100f, 1.5f, 2, 225, "Lv.1")]
    [InlineData("WallHP", 100.9f, 1.5f, 2, 225, "Lv.1")]
    [InlineData("Nothing", 100f, 1.5f, 2, 0, "unchanged")]
    public void An_offer_shows_its_level_and_its_price(string name, float basePrice, float growth, int wavesTime, int price, string level)
    {
        var game = GameFixture.Start();
        game.Manager.BaseData.WallUpgradeCoin = basePrice;
        game.Manager.BaseData.WallUpCoin = growth;
        game.Manager.Playerdata.WavesTime = wavesTime;
        var offer = game.Panel.Btns[0];
        // The object's name decides which upgrade the button sells, so renaming it is enough to
        // change the offer.
        offer.Name = name;
        var btn = offer.GetComponent<Btn_UpGrade>()!;
        btn.LevelText!.Text = "unchanged";

        btn.Refesh();

        Assert.Equal(price, btn.ComputeNeedNum());
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), btn.CoinText!.Text);
        Assert.Equal(level, btn.LevelText.Text);
    }

    [Fact]
    public void The_drawer_deals_two_different_offers_and_slides_up()
    {
        var game = GameFixture.Start();
        var panel = game.Panel;
        // Dealing again and again without closing shows that earlier offers leave the drawer, as
        // the child count stays at 2, and that no deal repeats an offer within itself.
        for (var i = 0; i < 40; i++)
        {
            panel.BtnShow();
            var dealt = panel.ChoiceBtn!.Transform.Children.Select(c => c.Owner).ToArray();
            Assert.Equal(2, dealt.Length);
            Assert.NotSame(dealt[0], dealt[1]);
            Assert.All(dealt, d => Assert.Contains(d, panel.Btns));
        }
        game.Tick(60);
        // A height of 0 is the open position; the closed drawer rests beyond 1000, as the purchase
        // test below checks.
        Assert.Equal(0f, panel.ChoiceBtn!.GetComponent<UiRect>()!.AnchoredPosition.Y, 2);
        Assert.True(panel.isBTnWork);
    }

    [Fact]
    public void Only_one_offer_can_be_taken_each_time_the_drawer_opens_and_it_closes_after_the_purchase()
    {
        var game = GameFixture.Start();
        var panel = game.Panel;
        // The sum is far above the price, so a second purchase could not fail merely for lack of
        // coins.
        game.Manager.Playerdata.Coins = 100000;
        panel.BtnShow();
        game.Tick(60);
        var offers = panel.ChoiceBtn!.Transform.Children.Select(c => c.Owner).ToArray();

        game.Click(offers[0]);
        var afterFirst = game.Manager.Playerdata.Coins;
        // This click comes right after the first purchase and must change neither the coins nor
        // the count of upgrades bought.
        game.Click(offers[1]);

        Assert.True(afterFirst < 100000);
        Assert.Equal(afterFirst, game.Manager.Playerdata.Coins);
        Assert.Equal(1, game.Manager.Stats.UpgradesBought);
        Assert.NotNull(game.Manager.GetUI("Image_UpGrade"));
        game.Tick(90);
        Assert.True(panel.ChoiceBtn.GetComponent<UiRect>()!.AnchoredPosition.Y > 1000, "the drawer went down");
    }

    [Fact]
    public void An_offer_the_player_cannot_pay_shakes_the_coins_shows_no_pop_up_and_still_closes_the_drawer()
    {
        var game = GameFixture.Start();
        var panel = game.Panel;
        game.Manager.Playerdata.Coins = 0;
        panel.BtnShow();
        game.Tick(60);
        game.Click(panel.ChoiceBtn!.Transform.GetChild(0).Owner);
        Assert.True(panel.CoinAnim!.GetBool("Shake"));
        Assert.Null(game.Manager.GetUI("Image_UpGrade"));
        // The shake has to end by itself within these ticks, and the drawer has to stop accepting
        // offers even though nothing was bought.
        game.Tick(60);
        Assert.False(panel.CoinAnim.GetBool("Shake"));
        Assert.False(panel.isBTnWork);
    }

    /// <summary>At wave 10 the linear price is far below what the base charges: the button must show and lock by the charge.</summary>
    [Theory]
    [InlineData("Btn_PorterNum", 0, 0, true)]
    [InlineData("Btn_PorterNum", 0, -1, false)]
    [InlineData("Btn_PorterSpeed", 10, 0, true)]
    [InlineData("Btn_PorterVolume", 10, -1, false)]
    [InlineData("Btn_PorterNum", 10, 0, true)]
    public void A_porter_upgrade_is_usable_exactly_when_the_coins_pay_what_the_base_charges(string name, int waves, int spare, bool usable)
    {
        var game = GameFixture.Start();
        game.Manager.Playerdata.WavesTime = waves;
        var btn = OpenPorters(game).SceneObject.FindChild(name)!.GetComponent<Btn_BaseUpGrade>()!;
        // The charge is read only after the progress is set, because it depends on it. Coins are
        // then set to exactly that price or one below, which tests both sides of the limit.
        var charged = btn.ChargedPrice();
        game.Manager.Playerdata.Coins = charged + spare;
        btn.BtnRefesh();
        Assert.Equal(charged.ToString(System.Globalization.CultureInfo.InvariantCulture), btn.coinsNum!.Text);
        Assert.Equal(usable, btn.GetComponent<UiButton>()!.Interactable);
        Assert.Equal(usable ? Btn_BaseUpGrade.Affordable : Btn_BaseUpGrade.TooDear, btn.Bck!.Color);
        Assert.Equal("Level:1", btn.NowLevel!.Text);

        game.Click(btn.SceneObject);
        // An exact payment leaves 0 coins, while a click on the locked button must take nothing.
        Assert.Equal(usable ? 0 : charged + spare, game.Manager.Playerdata.Coins);

        // A name that matches no upgrade must fall back to price 0 and level 0 instead of failing.
        btn.SceneObject.Name = "Btn_Porter";
        btn.BtnRefesh();
        Assert.Equal(("0", "Level:0"), (btn.coinsNum!.Text, btn.NowLevel.Text));
    }

    /// <summary>
    /// Opens the panel as a player would, by a tap on a point 6 units above the keep's origin, then
    /// ticks so the panel exists before it is looked up. A missed tap fails here, in the helper.
    /// </summary>
    private static Panel_TowerUpGrade OpenPorters(GameFixture game)
    {
        var keep = game.World.MainCamera!.WorldToScreenPoint(game.Base.Transform.Position + new Vector3(0, 6, 0));
        game.Input.Click(new Vector2(keep.X, keep.Y));
        game.Tick(3);
        return game.Manager.GetUI("Panel_TowerUpGrade")!.GetComponent<Panel_TowerUpGrade>()!;
    }

    [Fact]
    public void A_tap_on_the_keep_opens_the_porters_panel_and_its_close_button_returns_to_play()
    {
        var game = GameFixture.Start();
        var porters = OpenPorters(game);
        Assert.Equal("OperationBase", Operation.Instance.ActionMachine.mCurrent!.Name);
        // Enough coins for the upgrade, so the grade must rise by exactly one.
        game.Manager.Playerdata.Coins = 100000;
        var grade = game.Manager.Porterdata.PorterSpeedGrade;
        game.Click(porters.Btn_Speed!);
        Assert.Equal(grade + 1, game.Manager.Porterdata.PorterSpeedGrade);

        game.Click(porters.SceneObject.FindChild("BtnExit")!);
        Assert.Null(game.Manager.GetUI("Panel_TowerUpGrade"));
        Assert.Equal("OperationNormal", Operation.Instance.ActionMachine.mCurrent!.Name);
    }

    [Fact]
    public void The_banner_marks_one_boundary_per_level_and_fills_as_levels_are_passed()
    {
        var game = GameFixture.Start(ticks: 2);
        var banner = game.World.FindComponent<Panel_LevelNum>()!;
        var levels = LevelManager.Instance.ALevelNum;
        Assert.Equal(levels - 1, banner.Passlevel.Count);
        // The markers stand at even steps along the bar, and again after the window changes shape.
        foreach (var screen in new[] { new System.Numerics.Vector2(540, 960), new System.Numerics.Vector2(1280, 720) })
        {
            // No tick follows the change of shape, so the rectangles read next must already follow
            // the new screen.
            game.World.Screen = screen;
            var bar = banner.Transform.GetChild(0).Owner.GetComponent<UiRect>()!.ScreenRect;
            var xs = banner.Passlevel.Select(m => m.GetComponent<UiRect>()!.ScreenRect.Center.X);
            // With ten levels there are nine markers at ninths of the bar: the third stands at one
            // third and the last at the right end.
            Assert.Equal(Enumerable.Range(1, levels - 1).Select(i => bar.X + bar.Width * i / (levels - 1)), xs, (a, b) => MathF.Abs(a - b) < 0.01f);
        }

        LevelManager.Instance.NextLevel();
        LevelManager.Instance.NextLevel();
        game.Tick(200);
        // Two levels passed out of ten fill 2/9 of the bar, about 0.222. The drawn slider may
        // still be 0.011 away from that target.
        Assert.Equal(2f / (levels - 1), banner.PicFull, 4);
        Assert.InRange(banner.SliderImage!.FillAmount, banner.PicFull - 0.011f, banner.PicFull + 0.011f);
        // Markers count from 0, so after two levels index 1 is the last one passed and index 2 the
        // first still open.
        Assert.Equal(banner.PassLevelSprite, banner.Passlevel[1].GetComponent<UiImage>()!.Sprite);
        Assert.Equal(banner.UnPassLevelSprite, banner.Passlevel[2].GetComponent<UiImage>()!.Sprite);
    }
}
