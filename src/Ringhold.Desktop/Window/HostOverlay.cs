using System.Numerics;
using Raylib_cs;
using Ringhold.Engine;
using RlColor = Raylib_cs.Color;

namespace Ringhold.Desktop.Window;

/// <summary>
/// What the host itself shows over the game and the menus: for a few seconds, a warning when the
/// log file (and so most likely the saves) cannot be written.
/// </summary>
internal sealed class HostOverlay(CanvasRenderer text)
{
    /// <summary>How long the warning about the data folder stays up, in seconds of real time.</summary>
    private const double NoticeSeconds = 12;

    private static readonly RlColor TextColor = new(255, 248, 231, 255);
    private static readonly RlColor NoticeColor = new(128, 36, 30, 225);

    private double? _noticeSince;

    /// <summary>Shown once, from the moment the log file is lost, under the pause and speed buttons.</summary>
    public void Draw(Vector2 screen)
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
        var unit = MathF.Min(screen.X, screen.Y) / 100f;
        var top = 330 * Canvas.ScaleFor(screen, new Vector2(1080, 1920));
        var box = new Rectangle(2 * unit, top, screen.X - 4 * unit, 13 * unit);
        CanvasRenderer.RoundedRect(box, 2 * unit, NoticeColor);
        text.DrawText("Progress may not be saved", new Engine.Rect(box.X, box.Y + unit, box.Width, 6 * unit), 5 * unit, TextColor, TextAlign.Center, false);
        text.DrawText("the log file cannot be written: see standard error", new Engine.Rect(box.X, box.Y + 7 * unit, box.Width, 5 * unit), 3.4f * unit, TextColor, TextAlign.Center, false);
    }
}
