namespace Ringhold.Game.Sandbox;

/// <summary>What a click on the grid does.</summary>
public enum EChoiceState
{
    /// <summary>Picks the start, then the end; once both are chosen further clicks move the start.</summary>
    ChoiceStart_End = 0,

    /// <summary>Toggles barriers; the start and the end cannot become barriers.</summary>
    Choicebarrier = 1,

    /// <summary>Clicks do nothing (the search is shown).</summary>
    FindPath = 2,
}
