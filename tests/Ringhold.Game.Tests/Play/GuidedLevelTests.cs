/*
 * Plays the on-screen guide with scripted input, first added straight to a running game and then
 * through the shell that decides whether to show it. GuidedLevel moves from Build through
 * StartWave, Porters, Merge and Offer to Done, and the tests read its Step, framed Target and text
 * after each action. Ticks between an action and its checks let the guide catch up, so they belong
 * to the order. One shell test shares a settings store and folder between two runs to see what is
 * remembered.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;
using Ringhold.Game.Content;
using Ringhold.Game.Shell;
using Ringhold.Game.Tests.Shell;

namespace Ringhold.Game.Tests.Play;

public sealed class GuidedLevelTests
{
    /// <summary>
    /// One more tick runs after the guide is added, before a test reads its step or target.
    /// </summary>
    private static (GameFixture Game, GuidedLevel Guide) Start()
    {
        var game = GameFixture.Start();
        var guide = GuidePanel.Add(game.World);
        game.Tick();
        return (game, guide);
    }

    /// <summary>
    /// Drops the projected depth, as the input needs only the position on the screen.
    /// </summary>
    private static Vector2 ScreenOf(GameFixture game, Vector3 world)
    {
        var p = game.World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Ends early once the condition holds, and runs no tick if it holds already. Reaching the
    /// limit raises nothing, so the caller's next check has to catch it.
    /// </summary>
    private static void TickUntil(GameFixture game, Func<bool> done, int most)
    {
        for (var i = 0; i < most && !done(); i++)
        {
            game.Tick();
        }
    }

    [Fact]
    public void Each_step_frames_what_to_press_and_waits_until_the_player_has_done_it()
    {
        var (game, guide) = Start();
        var build = game.Panel.SceneObject.FindChild("BtnBuild")!;

        // 1: build a tower. Nothing else moves the guide on, however long the player waits.
        Assert.Equal(GuideStep.Build, guide.Step);
        Assert.Equal(build.GetComponent<UiRect>()!.ScreenRect, guide.Target);
        Assert.Contains("Build tower", guide.Text!.Text);
        Assert.Equal("", game.World.Find("Hint")!.GetComponent<UiText>()!.Text);
        game.Tick(120);
        Assert.Equal(GuideStep.Build, guide.Step);
        game.Click(build);
        game.Tick();
        Assert.Equal(GuideStep.StartWave, guide.Step);

        // 2: start the wave, framed on its button; Space does as well as a click.
        Assert.Equal(game.Panel.BtnStartWar!.GetComponent<UiRect>()!.ScreenRect, guide.Target);
        game.Input.TapKey(Key.Space);
        game.Tick(2);
        Assert.Equal(GuideStep.Porters, guide.Step);

        // 3: the porters: it waits for a delivery; the player may skip the watching.
        game.Tick(30);
        Assert.Equal(GuideStep.Porters, guide.Step);
        game.Click(guide.SceneObject.FindChild("BtnSkip")!);
        Assert.Equal(GuideStep.Merge, guide.Step);

        // 4: with one tower it points at Build; with two of a level, at a tower to drag.
        TickUntil(game, () => game.Base.AllTowers.Count(t => t.StateName == "TowerIdle" || t.StateName == "TowerAttack") > 0, 600);
        game.Tick();
        Assert.Equal(build.GetComponent<UiRect>()!.ScreenRect, guide.Target);
        // BuildAt raises slot 4 to level 1 at once; with the tower built in step 1 that makes the
        // pair of equal level the guide waits for.
        var dragged = game.BuildAt(4, 1, 5);
        // Looked up by level, because the click on the build button named no slot.
        var partner = game.Base.AllTowers.First(t => t != dragged && t.TowerLevel == 1);
        game.Tick(2);
        Assert.Contains("Drag this tower", guide.Text!.Text);
        var from = ScreenOf(game, dragged.Transform.Position + new Vector3(0, 5, 0));
        var to = ScreenOf(game, partner.Transform.Position);
        game.Drag(from, to);
        Assert.Equal(1, game.Manager.Stats.Merges);
        Assert.Equal(GuideStep.Offer, guide.Step);

        // 5: the offers come after a level; once they are up it frames one, and taking it ends the guide.
        Assert.Null(guide.Target);
        // Raised first so that the price does not stand in the way of taking the offer.
        game.Manager.Playerdata.Coins = 100000;
        game.Panel.BtnShow();
        game.Tick(60);
        var offer = game.Panel.ChoiceBtn!.Transform.GetChild(0).Owner;
        Assert.Equal(offer.GetComponent<UiRect>()!.ScreenRect, guide.Target);
        game.Click(offer);
        game.Tick();
        Assert.Equal((GuideStep.Done, true), (guide.Step, guide.Finished));

        // The closing words stay a moment, then the guide leaves the screen.
        game.Tick(60 * 5);
        Assert.True(guide.IsDestroyed);
        Assert.Null(game.World.Find("Guide"));
    }

    [Fact]
    public void Ending_the_guide_takes_it_off_the_screen_at_once_and_the_hint_line_speaks_again()
    {
        var (game, guide) = Start();
        game.Click(guide.SceneObject.FindChild("BtnEnd")!);
        game.Tick();
        Assert.True(guide.Finished);
        Assert.True(guide.IsDestroyed);
        Assert.NotEqual("", game.World.Find("Hint")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_press_on_the_guide_box_stays_in_the_interface()
    {
        var (game, guide) = Start();
        game.Input.Click(guide.Box!.ScreenRect.Center);
        game.Tick(3);
        // The press landed on the box; the machine still being in OperationNormal shows that it
        // started no other operation on the field.
        Assert.Equal("OperationNormal", Operation.Instance.ActionMachine.mCurrent!.Name);
    }

    [Fact]
    public void The_shell_plays_the_guide_once_and_then_keeps_that_it_was_played()
    {
        // One store serves both shells, so the second can read what the first saved.
        var store = new MemorySettingsStore();
        var first = ShellFixture.Start(guide: true, store: store);
        first.Click(first.Button("BtnNewGame"));
        var guide = first.Shell.Guide!;
        Assert.NotNull(guide);
        first.Click(guide.SceneObject.FindChild("BtnEnd")!);

        // Ending early counts as done: the flag is stored although the steps were not played
        // through.
        Assert.True(PlayerSettings.Load(store).GuidedLevelDone);
        first.Shell.Close();
        // Takes over the first run's folder too, so that there is a game to continue.
        var second = ShellFixture.Start(guide: true, store: store, folder: first.Folder);
        second.Click(second.Button("BtnContinue"));
        Assert.Null(second.Shell.Guide);
        Assert.Null(second.Shell.Session.World.Find("Guide"));

        // Asked for again in the settings, it comes back when the game goes on.
        second.Press(Key.Escape);
        second.Click(second.Button("BtnSettings"));
        // Asks for the guide again after it was stored as done; it is looked for only once
        // BtnResume has returned to the game.
        second.Click(second.Menu.SettingsMenu!.FindChild("Row_GuidedLevel")!.FindChild("BtnToggle")!);
        second.Click(second.Button("BtnBack"));
        second.Click(second.Button("BtnResume"));
        Assert.NotNull(second.Shell.Guide);
    }

    /// <summary>
    /// With the guide off, even a new game leaves Shell.Guide null, so code that uses it has to
    /// allow for that.
    /// </summary>
    [Fact]
    public void Without_the_window_there_is_no_guide()
    {
        var shell = ShellFixture.Start(guide: false);
        shell.Click(shell.Button("BtnNewGame"));
        Assert.Null(shell.Shell.Guide);
        Assert.Null(shell.Shell.Session.World.Find("Guide"));
    }
}
