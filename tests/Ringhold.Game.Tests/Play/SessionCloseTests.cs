/*
 * Follows one session through saving, deleting and closing, with the number of save files and the
 * save counter checked together after each stage. Closing normally saves, but after a deletion
 * with B it must not, until the game has saved again by itself or through W. The stages build on
 * one another, so their order and the running counts matter.
 */
using System.Numerics;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Game.Tests.Play;

public sealed class SessionCloseTests
{
    private static readonly string[] SaveFiles = ["BaseData.txt", "PlayerDatas.txt", "TowerData.txt"];

    [Fact]
    public void Saves_deleted_with_B_stay_deleted_through_closing_until_the_game_saves_again()
    {
        var folder = Directory.CreateTempSubdirectory("ringhold-close").FullName;
        var session = new GameSession(new SessionOptions { DataDirectory = folder, DevKeys = true, Screen = new Vector2(540, 960) });
        var input = new ScriptedInput();
        session.World.Input.Source = input;
        var gm = GameManager.Instance;
        session.Tick();
        // The key is queued before the tick, so that tick reads it.
        void Press(Key key)
        {
            input.TapKey(key);
            session.Tick();
        }
        (int Files, int Saves) State() => (SaveFiles.Count(f => File.Exists(Path.Combine(folder, f))), gm.Stats.Saves);

        session.Close();
        Assert.Equal((3, 1), State());

        Press(Key.B);
        session.Close();
        session.Close();
        Assert.Equal((0, 1), State());

        // A lost level saves by itself; closing saves again from then on.
        Base.Instance.WallHealth = 5;
        // A blow of 15 against 5 health loses the level.
        Base.Instance.WallGetHit(15, Base.Instance.Walls[0]);
        session.Tick();
        Assert.Equal((3, 2), State());
        session.Close();
        Assert.Equal((3, 3), State());

        // So does a save asked for with W.
        Press(Key.B);
        session.Close();
        Assert.Equal((0, 3), State());
        Press(Key.W);
        session.Close();
        // Two saves are added to the 3 before: one by W, one by closing.
        Assert.Equal((3, 5), State());
    }
}
