using System.Numerics;
using Raylib_cs;
using Ringhold.Engine;
using RlColor = Raylib_cs.Color;

namespace Ringhold.Desktop.Window;

/// <summary>
/// What the host itself shows over the game: the fast-forward button, the pause screen, and for a
/// few seconds a warning when the log file (and so most likely the saves) cannot be written.
/// </summary>
internal sealed class HostOverlay(CanvasRenderer text)
{
    /// <summary>How long the warning about the data folder stays up, in seconds of real time.</summary>
    private const double NoticeSeconds = 12;

    private static readonly RlColor ButtonColor = new(59, 47, 42, 215);
    private static readonly RlColor ButtonHover = new(86, 68, 56, 230);
    private static readonly RlColor ButtonBorder = new(232, 200, 128, 255);
    private static readonly RlColor Shadow = new(0, 0, 0, 90);
    private static readonly RlColor PauseVeil = new(16, 20, 28, 150);
    private static readonly RlColor TextColor = new(255, 248, 231, 255);

    private static readonly RlColor NoticeColor = new(128, 36, 30, 225);

    private float _unit;
    private double? _noticeSince;

    /// <summary>The fast-forward button, top right under the game's counters, in screen pixels.</summary>
    public Engine.Rect SpeedButton { get; private set; }

    /// <summary>Whether the primary button went down on the host's button and is still held.</summary>
    public bool PressOwned { get; private set; }

    public void Layout(Vector2 screen)
    {
        // One unit is a hundredth of the short side, so the button keeps its share of any window.
        _unit = MathF.Min(screen.X, screen.Y) / 100f;
        var w = 22 * _unit;
        var h = 11 * _unit;
        // The game's top bar ends 200 reference pixels down the canvas; the button sits below it.
        var canvasScale = Engine.Canvas.ScaleFor(screen, new Vector2(1080, 1920));
        SpeedButton = new Engine.Rect(screen.X - w - 4 * _unit, 215 * canvasScale, w, h);
    }

    public void TrackPress(bool pressedOnButton, bool held)
    {
        if (pressedOnButton)
        {
            PressOwned = true;
        }
        else if (!held)
        {
            PressOwned = false;
        }
    }

    public void Draw(TickClock clock, Vector2 mouse)
    {
        var hover = SpeedButton.Contains(mouse) && !clock.Paused;
        var grow = hover ? _unit * 0.6f : 0;
        var r = new Rectangle(SpeedButton.X - grow, SpeedButton.Y - grow, SpeedButton.Width + 2 * grow, SpeedButton.Height + 2 * grow);
        var radius = 3 * _unit;
        CanvasRenderer.RoundedRect(r with { Y = r.Y + _unit }, radius, Shadow);
        CanvasRenderer.RoundedRect(r, radius, ButtonBorder);
        var inset = 0.7f * _unit;
        CanvasRenderer.RoundedRect(new Rectangle(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset), radius - inset, hover ? ButtonHover : ButtonColor);
        text.DrawText($">> x{clock.Speed}", new Engine.Rect(r.X, r.Y, r.Width, r.Height), 5.5f * _unit, TextColor, TextAlign.Center, false);

        if (clock.Paused)
        {
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            Raylib.DrawRectangle(0, 0, w, h, PauseVeil);
            text.DrawText("Paused", new Engine.Rect(0, h * 0.4f, w, h * 0.1f), 14 * _unit, TextColor, TextAlign.Center, true);
            text.DrawText("Esc to resume", new Engine.Rect(0, h * 0.5f, w, h * 0.05f), 5 * _unit, TextColor, TextAlign.Center, true);
            text.DrawText("F: faster   Tab: path-finding sandbox   wheel: zoom", new Engine.Rect(0, h * 0.56f, w, h * 0.04f), 3.6f * _unit, TextColor, TextAlign.Center, true);
        }
        DrawNotice();
    }

    /// <summary>Shown once, from the moment the log file is lost, under the speed button.</summary>
    private void DrawNotice()
    {
        if (!Log.FileSinkLost)
        {
            return;
        }
        var now = Raylib.GetTime();
        _noticeSince ??= now;
        if (now - _noticeSince > NoticeSeconds)
        {
            return;
        }
        var w = Raylib.GetScreenWidth();
        var box = new Rectangle(2 * _unit, SpeedButton.Y + SpeedButton.Height + 3 * _unit, w - 4 * _unit, 13 * _unit);
        CanvasRenderer.RoundedRect(box, 2 * _unit, NoticeColor);
        text.DrawText("Progress may not be saved", new Engine.Rect(box.X, box.Y + _unit, box.Width, 6 * _unit), 5 * _unit, TextColor, TextAlign.Center, false);
        text.DrawText("the log file cannot be written: see standard error", new Engine.Rect(box.X, box.Y + 7 * _unit, box.Width, 5 * _unit), 3.4f * _unit, TextColor, TextAlign.Center, false);
    }
}
