namespace Ringhold.Game;

/// <summary>
/// How much of the game the built-in player uses. Each profile only leaves actions out of the
/// full one, so the same seed plays the same way up to the first action a lesser profile skips.
/// </summary>
public enum PlayProfile
{
    /// <summary>Everything the built-in player knows: building, merging (also by building onto a tower), scrapping, offers, porters and rewinding a lost wave.</summary>
    Full,

    /// <summary>Builds towers on free slots; never merges, never buys an upgrade; a lost level it starts again.</summary>
    Builder,

    /// <summary>Never builds: starts the wars and answers the result panels, nothing more.</summary>
    Idle,
}
