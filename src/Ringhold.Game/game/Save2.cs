namespace Ringhold.Game;

/// <summary>A pair of numbers declared beside the progress records; the game does not store it.</summary>
public class Save2
{
    public int a;

    public int b;
}
