using System.Text;
using Ringhold.Engine;

namespace Ringhold.Game;

public partial class GameManager
{
    public const string BaseDataFile = "/BaseData.txt";
    public const string PlayerDataFile = "/PlayerDatas.txt";
    public const string TowerDataFile = "/TowerData.txt";

    private SaveSet? m_SaveSet;

    /// <summary>The persistent data folder, as the save paths join it (with "/" before the file name).</summary>
    private string Folder => World.DataDirectory.Replace('\\', '/').TrimEnd('/');

    /// <summary>The save files of this run's data folder, written and read as one set.</summary>
    public SaveSet Saves => m_SaveSet ??= new SaveSet(Folder);

    /// <summary>
    /// The world's data folder has changed (a rewound world, which played on a copy of the
    /// player's files, takes the player's place): saves and bests go to the new one from now on.
    /// </summary>
    public void DataFolderChanged()
    {
        m_SaveSet?.MoveTo(Folder);
        World.Services.Find<LevelBest>()?.MoveTo(Folder);
    }

    /// <summary>The range of every saved value that loading accepts, read with the other data files at creation.</summary>
    public SaveLimits SaveLimits { get; private set; } = new();

    private void LoadSaveLimits() =>
        SaveLimits = World.Resources.Require<SaveLimits>(SaveLimits.DataPath).For(World.Resources.Require<TowerConfig>("ScriptObject/Data/TowerConfigs"));

    /// <summary>Why the last save failed; null after a save that worked.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>
    /// Reads the three files. Each file loads on its own: one that cannot be read is set aside
    /// (or, when it cannot be moved, left alone and never saved over) and the others still load;
    /// every decoded record is brought within <see cref="SaveLimits"/> before the game takes it.
    /// A file that could not be read is also told to the player in a notice.
    /// </summary>
    public void LoadData()
    {
        var folder = Folder;
        var saves = Saves;
        saves.BeginLoad();
        var limits = SaveLimits;
        if (DataPersistence.isFileExists(folder + BaseDataFile))
        {
            if (Load(saves, BaseDataFile, SaveRecords.Read<PorterData>, limits) is { } grades)
            {
                Porterdata = grades;
                Base.Instance.UpdateData(Porterdata);
                Stats.Loads++;
            }
        }
        if (DataPersistence.isFileExists(folder + PlayerDataFile))
        {
            if (Load(saves, PlayerDataFile, SaveRecords.Read<PlayerData>, limits) is { } player)
            {
                Playerdata = player;
                MinLevel = Playerdata.MinLevel;
                Stats.Loads++;
            }
        }
        if (DataPersistence.isFileExists(folder + TowerDataFile))
        {
            if (Load(saves, TowerDataFile, bytes => SaveRecords.FromJson<TowerData>(Encoding.UTF8.GetString(bytes)), limits) is { } towers)
            {
                TowerData = towers;
                Base.Instance.LoadTowerData(TowerData);
                Stats.Loads++;
            }
        }
        saves.EndLoad();
        if (saves.Unreadable.Count > 0)
        {
            // Each file was logged as an error with where it went; the player hears it once.
            ShowNotice("Saved progress could not be read in full", string.Join(", ", saves.Unreadable) + " unreadable; defaults used");
        }
    }

    private static T? Load<T>(SaveSet saves, string file, Func<byte[], T> decode, SaveLimits limits) where T : class
    {
        var path = saves.Folder + file;
        var (status, record, bytes) = DataPersistence.LoadFile(path, decode);
        saves.Note(file, status, bytes);
        if (record == null)
        {
            return null;
        }
        var changes = limits.Check(record);
        if (changes.Count > 0)
        {
            Log.Warning($"save file {path} holds values no game reaches: {string.Join("; ", changes)}");
        }
        return record;
    }

    /// <summary>Writes the three files as one new generation of the set; a failure is counted, logged and shown.</summary>
    public void SaveData()
    {
        var towers = new TowerData();
        var list = Base.Instance.AllTowers;
        // Eight slots are kept; a base with more towers saves the first eight.
        for (var i = 0; i < list.Count && i < towers.Data.Length; i++)
        {
            towers.Data[i] = new TowerDetailData { level = list[i].TowerLevel, Ammu = list[i].AmmunitionQuantity, Health = (int)list[i].Health };
        }
        var contents = new (string, byte[])[]
        {
            (BaseDataFile, DataPersistence.Encode(Porterdata)),
            (PlayerDataFile, DataPersistence.Encode(Playerdata)),
            (TowerDataFile, SaveRecords.ToJsonBytes(towers)),
        };
        LastSaveError = Saves.Save(contents);
        if (LastSaveError == null)
        {
            Stats.Saves++;
            return;
        }
        Stats.SaveFailures++;
        Log.Error($"progress not saved: {LastSaveError}");
        ShowNotice("Progress could not be saved", LastSaveError);
    }

    /// <summary>Deletes the whole save set (the three files and its manifest) and the best results; the records in memory stay.</summary>
    public void DeleteData()
    {
        Saves.Delete(DataPersistence.DeleteFile);
        LevelBest.Instance.Delete();
    }
}
