namespace Frame;

/// <summary>Whether waves are being sent.</summary>
public enum EGameState
{
    /// <summary>Before the first war and between levels.</summary>
    Ready = 0,

    /// <summary>Set only by the start-war button.</summary>
    War = 1,
}
