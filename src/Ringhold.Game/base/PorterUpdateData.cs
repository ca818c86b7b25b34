namespace Ringhold.Game;

/// <summary>The porters at grade 0 and their growth per grade ("ScriptObject/Data/PorterUpdateData").</summary>
public class PorterUpdateData
{
    public float PorterSpeedStandard;
    public int PorterVolumeStandard;
    public int PorterNumStandard;
    public float PorterSpeed;
    public int PorterVolume;
}
