using Ringhold.Game;

namespace Frame;

/// <summary>The list of levels and the one being played.</summary>
public class LevelManager
{
    private readonly List<Level> m_AllLevels = new();
    private Level? m_CurLevel;

    private LevelManager()
    {
    }

    /// <summary>The levels of the world running on this thread, made on first use.</summary>
    public static LevelManager Instance => Ringhold.Engine.World.Current!.Services.GetOrAdd(static () => new LevelManager());

    public Level? CurLevel => m_CurLevel;

    public int ALevelNum => m_AllLevels.Count;

    /// <summary>The levels in play order.</summary>
    public IReadOnlyList<Level> Levels => m_AllLevels;

    /// <summary>The position of the current level in the list (0 when there is none).</summary>
    public int CurrentIndex => m_CurLevel == null ? 0 : m_AllLevels.IndexOf(m_CurLevel);

    public void AddLevel(Level level)
    {
        m_CurLevel ??= level;
        m_AllLevels.Add(level);
    }

    public void RemoveLevel(Level level) => m_AllLevels.Remove(level);

    /// <summary>Starts the level that the player's progress points at (wrapping past the end).</summary>
    public void Start()
    {
        var c = m_AllLevels.Count;
        if (c == 0)
        {
            return;
        }
        var w = GameManager.Instance.Playerdata.WavesTime;
        var index = w < c ? 0 : w / c - 1;
        m_CurLevel = m_AllLevels[((index % c) + c) % c];
        m_CurLevel.Start();
    }

    public void Update() => m_CurLevel?.Update();

    public void End()
    {
    }

    public void LevelReStart()
    {
        if (m_CurLevel == null)
        {
            return;
        }
        m_CurLevel.End();
        m_CurLevel.Start();
    }

    public void NextLevel()
    {
        if (m_CurLevel == null || m_AllLevels.Count == 0)
        {
            return;
        }
        m_CurLevel.End();
        var next = m_AllLevels.IndexOf(m_CurLevel) + 1;
        m_CurLevel = m_AllLevels[next >= m_AllLevels.Count ? 0 : next];
        m_CurLevel.Start();
    }
}
