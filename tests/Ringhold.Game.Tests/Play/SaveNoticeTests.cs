/*
 * Makes saves fail by deleting the data folder under a running game, then checks the counters, the
 * log, the notice and the run report. The other tests call ShowNotice directly and follow one
 * notice through its life: its place above the rest of the interface, its fading, its replacement
 * and its font size. At most one notice exists at a time, reached through CurrentNotice, which is
 * null once it has gone.
 */
using Ringhold.Engine;
using Ringhold.Game.Content;
using static Ringhold.Game.Tests.Play.SaveFiles;

namespace Ringhold.Game.Tests.Play;

/// <summary>
/// A failed save is no success: the report counts saves that worked and saves that failed, the
/// failure is logged as an error, and the player is told by a notice over the battlefield.
/// </summary>
public sealed class SaveNoticeTests
{
    /// <summary>
    /// Looked up by name at each call; the order of its children is the drawing order, the last
    /// being on top.
    /// </summary>
    private static SceneObject UiRoot(GameFixture game) => game.World.Find("UIRoot")!;

    [Fact]
    public void A_failed_save_is_counted_logged_as_an_error_and_shown_to_the_player()
    {
        var folder = NewFolder();
        var game = Load(folder);
        // One save works before the folder goes, so the two counters are told apart: 1 and 1.
        game.Manager.SaveData();
        Directory.Delete(folder, recursive: true);
        // Capture starts after the good save, so the lines come from the failing one.
        using var log = Log.Capture();
        game.Manager.SaveData();

        Assert.Equal((1, 1), (game.Manager.Stats.Saves, game.Manager.Stats.SaveFailures));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text == "progress not saved: the data folder is missing");
        var notice = game.Manager.CurrentNotice;
        Assert.NotNull(notice);
        Assert.Equal("Progress could not be saved: the data folder is missing", notice.Text);
        // Over everything else on the interface, and never in the way of a click.
        Assert.Same(notice.SceneObject.Transform, UiRoot(game).Transform.Children[^1]);
        Assert.All(notice.SceneObject.GetComponentsInChildren<UiImage>(), i => Assert.False(i.BlocksPointer));
        // The notice is not registered as a panel, so code that walks mUIs does not meet it.
        Assert.DoesNotContain(game.Manager.mUIs, ui => ui == notice.SceneObject);
    }

    [Fact]
    public void The_notice_stands_for_some_seconds_then_fades_and_goes()
    {
        var game = Load(NewFolder());
        game.Manager.ShowNotice("Progress could not be saved", "the disk is full");
        var notice = game.Manager.CurrentNotice!;
        var title = notice.Title!;
        // The game runs 60 ticks a second, so this is three seconds, within the time the notice
        // stands at full opacity.
        game.Tick(60 * 3);
        Assert.Equal(1f, title.Color.A);
        // Lands in the middle of the fade, counting the three seconds already gone. With 6 seconds
        // shown and 1 of fading it adds 3.5 seconds, reaching 6.5.
        game.Tick((int)(60 * (notice.ShowSeconds - 3 + notice.FadeSeconds / 2)));
        // A wide band around one half, because the cast to int drops part of a tick.
        Assert.InRange(title.Color.A, 0.2f, 0.8f);
        Assert.NotNull(game.Manager.CurrentNotice);
        // A whole fade more, from its middle, goes half a fade past the end.
        game.Tick((int)(60 * notice.FadeSeconds));
        Assert.Null(game.Manager.CurrentNotice);
    }

    [Fact]
    public void Anyone_can_show_a_notice_and_a_new_one_replaces_the_one_showing()
    {
        var game = Load(NewFolder());
        game.Manager.ShowNotice("Progress could not be saved", "the disk is full");
        game.Tick();
        // A panel opened in between would be on top if the new notice merely took over the old
        // one's place.
        game.Manager.addUI("Prefabs/UIs/Panel_win", false);
        game.Manager.ShowNotice("The log file could not be opened", "progress may not be saved");
        game.Tick();
        var notices = UiRoot(game).GetComponentsInChildren<Notice>();
        Assert.Single(notices);
        Assert.Equal("The log file could not be opened: progress may not be saved", game.Manager.CurrentNotice!.Text);
        Assert.Same(notices[0].SceneObject.Transform, UiRoot(game).Transform.Children[^1]);
    }

    [Fact]
    public void A_panel_opened_after_the_notice_does_not_cover_it()
    {
        var game = Load(NewFolder());
        game.Manager.ShowNotice("Progress could not be saved", "the disk is full");
        // Opened after the notice, so the notice has to move back to the top; the test allows it
        // one tick to do so.
        game.Manager.addUI("Prefabs/UIs/Panel_win", false);
        game.Tick();
        Assert.Same(game.Manager.CurrentNotice!.SceneObject.Transform, UiRoot(game).Transform.Children[^1]);
    }

    [Fact]
    public void A_long_message_is_made_smaller_to_fit_the_bar()
    {
        var game = Load(NewFolder());
        game.Manager.ShowNotice("Progress could not be saved", "short");
        // Read before the second call, which replaces the notice and its title.
        var normal = game.Manager.CurrentNotice!.Title!.FontSize;
        game.Manager.ShowNotice("Progress could not be saved, and this message goes on for a good while", "short");
        Assert.True(game.Manager.CurrentNotice!.Title!.FontSize < normal);
    }

    [Fact]
    public void The_report_counts_the_saves_that_worked_and_the_saves_that_failed()
    {
        var folder = NewFolder();
        // Uses a real session instead of the fixture, because the report fields come from the
        // session.
        var session = new GameSession(new SessionOptions { Seed = 1, DataDirectory = folder });
        // The first tick comes before GameManager.Instance is used.
        session.Tick();
        var gm = GameManager.Instance;
        gm.SaveData();
        gm.SaveData();
        Directory.Delete(folder, recursive: true);
        gm.SaveData();
        var report = new RunReport();
        session.AddReportFields(report);
        Assert.Equal(2, report["saves"]);
        Assert.Equal(1, report["saveFailures"]);
        // The failed save does not use up a generation: two good saves give 2.
        Assert.Equal(2L, report["saveGeneration"]);
        var names = report.Fields.Select(f => f.Key).ToList();
        // The failures must come right after the saves in the report, so the position is checked
        // as well as the value.
        Assert.Equal(names.IndexOf("saves") + 1, names.IndexOf("saveFailures"));
    }
}
