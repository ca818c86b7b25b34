using System.Globalization;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>A button's own colour, kept so a dimmed look can return to it.</summary>
public class ButtonColor : Component
{
    public Color Color = Color.White;

    protected override void ResetAsCopyOf(Component original) => Color = ((ButtonColor)original).Color;
}
