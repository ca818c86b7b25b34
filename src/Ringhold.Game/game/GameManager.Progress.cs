namespace Ringhold.Game;

public partial class GameManager
{
    public const string BaseDataFile = "/BaseData.txt";
    public const string PlayerDataFile = "/PlayerDatas.txt";
    public const string TowerDataFile = "/TowerData.txt";

    /// <summary>The persistent data folder, as the save paths join it (with "/" before the file name).</summary>
    private string Folder => World.DataDirectory.Replace('\\', '/').TrimEnd('/');

    public void LoadData()
    {
        var folder = Folder;
        if (DataPersistence.isFileExists(folder + BaseDataFile))
        {
            var grades = Porterdata;
            if (DataPersistence.LoadDataBySerialize(folder + BaseDataFile, ref grades))
            {
                Porterdata = grades;
                Base.Instance.UpdateData(Porterdata);
                Stats.Loads++;
            }
        }
        if (DataPersistence.isFileExists(folder + PlayerDataFile))
        {
            var player = Playerdata;
            if (DataPersistence.LoadDataBySerialize(folder + PlayerDataFile, ref player))
            {
                Playerdata = player;
                MinLevel = Playerdata.MinLevel;
                Stats.Loads++;
            }
        }
        if (DataPersistence.isFileExists(folder + TowerDataFile))
        {
            var towers = TowerData;
            if (DataPersistence.LoadByJson(folder + TowerDataFile, ref towers))
            {
                TowerData = towers;
                Base.Instance.LoadTowerData(TowerData);
                Stats.Loads++;
            }
        }
    }

    public void SaveData()
    {
        var folder = Folder;
        DataPersistence.SaveDataBySerialize(Porterdata, folder + BaseDataFile);
        DataPersistence.SaveDataBySerialize(Playerdata, folder + PlayerDataFile);
        var towers = new TowerData();
        var list = Base.Instance.AllTowers;
        // Eight slots are kept; a base with more towers saves the first eight.
        for (var i = 0; i < list.Count && i < towers.Data.Length; i++)
        {
            towers.Data[i] = new TowerDetailData { level = list[i].TowerLevel, Ammu = list[i].AmmunitionQuantity, Health = (int)list[i].Health };
        }
        DataPersistence.SaveDataByJson(towers, folder + TowerDataFile);
        Stats.Saves++;
    }

    public void DeleteData()
    {
        var folder = Folder;
        DataPersistence.DeleteFile(folder + BaseDataFile);
        DataPersistence.DeleteFile(folder + PlayerDataFile);
        DataPersistence.DeleteFile(folder + TowerDataFile);
        LevelBest.Instance.Delete();
    }
}
