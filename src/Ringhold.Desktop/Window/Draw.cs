/*
 * Turns engine colours and rectangles into raylib's; adding 0.5 before the truncating cast rounds
 * to the nearest byte, so 0.5 becomes 128, and the clamp holds out-of-range channels.
 */
using RlColor = Raylib_cs.Color;

namespace Ringhold.Desktop.Window;

/// <summary>Conversions between the engine's descriptions and raylib's types.</summary>
internal static class Draw
{
    public static RlColor ToRaylib(this Engine.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public static Raylib_cs.Rectangle ToRaylib(this Engine.Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
