/*
 * Turns a designer's colour text into a Color, or throws a FormatException that quotes the text.
 */
using System.Globalization;
using Ringhold.Engine;

namespace Ringhold.Game.Content;

/// <summary>Designers write colours as "#RRGGBB" or "#RRGGBBAA" in data files.</summary>
public static class HexColor
{
    public static Color Parse(string text)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"not a colour: '{text}' (expected #RRGGBB or #RRGGBBAA)");
        }
        if (hex.Length == 6)
        {
            // Without an alpha pair the colour is opaque: F5C542 becomes F5C542FF, so both forms
            // unpack alike below.
            value = (value << 8) | 0xFF;
        }
        return Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }
}
