namespace Ringhold.Game;

/// <summary>The upgrade grades applied by the base.</summary>
public class PorterData
{
    public int PorterSpeedGrade;

    public int PorterVolumeGrade;

    public int PorterNumGrade;

    public int WallHealthGrade;
}
