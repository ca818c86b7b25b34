/*
 * Checks the card that describes what the pointer rests on, what a tap pinned, or what a dragged
 * tower would do to the one beneath it. Each game test starts a GameFixture, projects world points
 * to the screen through the main camera, feeds them to the fixture's input and ticks so the game
 * can react. It then reads the InfoCard on the panel and compares its non-empty strings, title
 * first, with fixed wording or live game values. The last theory needs no game and calls the
 * static text formatter directly.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

public sealed class InfoCardTests
{
    /// <summary>
    /// Drops the depth of the projected point, because the input takes plain screen positions. The
    /// world must already have a main camera.
    /// </summary>
    private static Vector2 ScreenOf(GameFixture game, Vector3 world)
    {
        var p = game.World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Picks a tower up by its head and holds it over another one.</summary>
    private static void HoldOver(GameFixture game, Tower dragged, Tower partner)
    {
        // The press lands 5 units above the dragged tower's origin, while the drag ends on the
        // partner's origin.
        var from = ScreenOf(game, dragged.Transform.Position + new Vector3(0, 5, 0));
        var end = ScreenOf(game, partner.Transform.Position);
        game.Input.Press(from);
        // The fraction runs from 1/16 to 16/16, so the last move lands on the partner. The button
        // stays down: a caller that wants the drop must release it.
        for (var i = 1; i <= 16; i++)
        {
            game.Input.MoveTo(Vector2.Lerp(from, end, i / 16f));
        }
        game.Tick(22);
    }

    private static InfoCard Card(GameFixture game) => game.Panel.SceneObject.GetComponent<InfoCard>()!;

    /// <summary>
    /// Empty lines are dropped after the title is put first, so index 0 is the title only while the
    /// title has text.
    /// </summary>
    private static List<string> Texts(InfoCard card) =>
        new[] { card.Title! }.Concat(card.Lines).Select(t => t.Text).Where(t => t.Length > 0).ToList();

    /// <summary>
    /// The first value picks the arm of the switch in the test below, where "wall" falls to the
    /// default arm; the second is the expected title.
    /// </summary>
    public static TheoryData<string, string> Subjects => new()
    {
        { "zombie", "Zombie" },
        { "tower", "Tower, level 3" },
        { "keep", "Keep: the porters" },
        { "wall", "Walls" },
    };

    /// <summary>What the pointer rests on gets its card; the card is placed on the screen.</summary>
    [Theory]
    [MemberData(nameof(Subjects))]
    public void Resting_the_pointer_on_a_thing_shows_its_card(string what, string title)
    {
        var game = GameFixture.Start(ticks: 2);
        game.ClearField();
        var tower = game.BuildAt(2, 3, 17);
        var zombie = game.Spawn(EEnemyType.Zombie, new Vector3(0, 0, -34));
        // A health below the maximum makes the card prove that it shows the current value beside
        // the full one, 21 / 30.
        zombie.Health = 21;
        var (subject, point) = what switch
        {
            "zombie" => (zombie.SceneObject, zombie.Transform.Position + new Vector3(0, 0.8f, 0)),
            "tower" => (tower.SceneObject, tower.Transform.Position + new Vector3(0, 5, 0)),
            "keep" => (game.Base.SceneObject, game.Base.Transform.Position + new Vector3(0, 5, 0)),
            _ => (game.Base.Walls[4], game.Base.Walls[4].Transform.Position + new Vector3(0, 1.4f, 0)),
        };
        game.Input.SetPointerNow(ScreenOf(game, point));
        game.Tick(2);

        var card = Card(game);
        Assert.Same(subject, card.Showing);
        var texts = Texts(card);
        Assert.Equal(title, texts[0]);
        var rect = card.Card!.ScreenRect;
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= game.World.Screen.X + 1 && rect.Y + rect.Height <= game.World.Screen.Y + 1);
        switch (what)
        {
            case "zombie":
                Assert.Contains("Health 21 / 30", texts);
                Assert.Contains("Reward 12 coins", texts);
                break;
            case "tower":
                Assert.Contains("Ammunition 17 / " + tower.MaxAmmunitionQuantity, texts);
                // Only the start of the line is compared, so text may follow the figure. The
                // invariant culture keeps the decimal point the same on every machine.
                Assert.Contains(texts, t => t.StartsWith("Range " + tower.AttackRange.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
                break;
            case "wall":
                Assert.Contains($"Health {game.Base.WallHealth:0.##} / {game.Manager.FullWallHealth:0.##}", texts);
                break;
        }
    }

    [Fact]
    public void A_tap_pins_the_card_until_a_tap_on_nothing()
    {
        var game = GameFixture.Start(ticks: 2);
        var at = ScreenOf(game, game.Base.Walls[4].Transform.Position + new Vector3(0, 1.4f, 0));
        game.Input.Click(at);
        game.Tick(3);
        // The pointer leaves the wall without a click, to a point near the left edge at half
        // height. The card must still show the wall, which a card that only follows the pointer
        // would not.
        game.Input.SetPointerNow(new Vector2(5, game.World.Screen.Y / 2));
        game.Tick(2);
        Assert.Same(game.Base.Walls[4], Card(game).Showing);

        game.Input.Click(new Vector2(5, game.World.Screen.Y / 2));
        game.Tick(3);
        Assert.Null(Card(game).Showing);
        Assert.False(Card(game).Card!.SceneObject.ActiveSelf);
    }

    /// <summary>The preview's numbers are the ones the merged tower then has.</summary>
    [Fact]
    public void Dragging_onto_an_equal_tower_previews_the_merge_it_then_makes()
    {
        var game = GameFixture.Start();
        var dragged = game.BuildAt(0, 2, 25);
        var partner = game.BuildAt(1, 2, 20);
        HoldOver(game, dragged, partner);

        var card = Card(game);
        Assert.Same(partner, card.Previewing);
        // The texts are taken while the tower is still held; after the release they are compared
        // with the figures the partner really got.
        var texts = Texts(card);
        var next = TowerFigures.ForLevel(game.World, 3);
        Assert.Equal("Merge: level 2 becomes 3", texts[0]);
        game.Input.Release();
        game.Tick(4);
        Assert.Equal(3, partner.TowerLevel);
        Assert.Contains(InfoCard.Change("Damage", TowerFigures.ForLevel(game.World, 2).Damage, partner.AttackPower), texts);
        Assert.Contains(InfoCard.Change("Range", TowerFigures.ForLevel(game.World, 2).Range, partner.AttackRange), texts);
        // The same capacity goes in on both sides, so the card must show the "(same)" form, with
        // the merged tower's capacity.
        Assert.Contains(InfoCard.Change("Capacity", partner.MaxAmmunitionQuantity, partner.MaxAmmunitionQuantity), texts);
        Assert.Equal(next.Damage, partner.AttackPower);
    }

    [Fact]
    public void Dragging_onto_a_tower_of_another_level_says_swap()
    {
        var game = GameFixture.Start();
        var dragged = game.BuildAt(0, 2, 25);
        var partner = game.BuildAt(1, 4, 20);
        HoldOver(game, dragged, partner);
        var texts = Texts(Card(game));
        Assert.Equal(["Swap", "Level 2 and level 4 change places"], texts);
    }

    /// <summary>
    /// The last part is the target less the start: 18.5 - 15 gives +3.5, 1 - 1.25 gives -0.25, and
    /// equal values give "same" in place of a zero.
    /// </summary>
    [Theory]
    [InlineData("Damage", 15f, 18.5f, "Damage 15 -> 18.5 (+3.5)")]
    [InlineData("Capacity", 30f, 30f, "Capacity 30 -> 30 (same)")]
    [InlineData("Rate", 1.25f, 1f, "Rate 1.25 -> 1 (-0.25)")]
    public void A_change_reads_from_to_and_by(string what, float from, float to, string text) => Assert.Equal(text, InfoCard.Change(what, from, to));
}
