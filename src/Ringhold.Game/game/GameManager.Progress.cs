namespace Ringhold.Game;

public partial class GameManager
{
    // Saved progress lands with the saving code; until then a run starts from the defaults.
    public void LoadData()
    {
    }

    public void SaveData()
    {
    }

    public void DeleteData()
    {
    }
}
