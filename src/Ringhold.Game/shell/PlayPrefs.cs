namespace Ringhold.Game.Shell;

/// <summary>
/// The player's choices that the game world itself looks at, handed to it by the shell when a
/// window run starts a game: the hint line, the damage numbers, panning at the edges, and how much
/// real time one tick stands for (less when the game runs faster). A world without it (a headless
/// run, a test) plays with the hints on and the rest off.
/// </summary>
public sealed class PlayPrefs
{
    public bool ShowHints { get; set; } = true;

    public bool ShowDamageNumbers { get; set; }

    public bool EdgePan { get; set; }

    /// <summary>Ticks of the game for each tick of the clock (1, 2 or 3).</summary>
    public int Speed { get; set; } = 1;
}
