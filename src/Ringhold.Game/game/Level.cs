/*
 * Keeps a level's wave list, send counter and optional scene object, and leaves the play itself to
 * subclasses. LevelManager calls Start when a level becomes current, and End before it restarts or
 * moves on. GameManager calls Update on the current level each tick.
 */
using System.Numerics;
using Ringhold.Engine;
using Ringhold.Game;

namespace Frame;

/// <summary>A level: its big waves and, optionally, a scene object of its own.</summary>
public abstract class Level
{
    protected SceneObject? m_LevelObj;
    protected string m_LevelPrefabPath;
    protected Vector3 m_LevelPos;
    protected Func<bool>? m_LevelPassCheck;
    public List<SEnemyWaves> m_Waves;
    /// <summary>
    /// Must rise when a big wave is sent: GameManager.OnUpdate compares it before and after Update
    /// and logs one wave if it grew, even by two.
    /// </summary>
    public int NoWWave;

    protected Level(string LevelPrefabPath, Func<bool>? LevelPassCheck)
    {
        m_Waves = new List<SEnemyWaves>();
        m_LevelPos = Vector3.Zero;
        m_LevelPrefabPath = LevelPrefabPath;
        m_LevelPassCheck = LevelPassCheck;
    }

    public SceneObject? LevelObj => m_LevelObj;

    public string LevelPrefabPath => m_LevelPrefabPath;

    public Func<bool>? LevelPassCheck => m_LevelPassCheck;

    public Vector3 LevelPos
    {
        set => m_LevelPos = value;
    }

    /// <summary>The number of big waves.</summary>
    protected int WaveTime => m_Waves.Count;

    public abstract void Start();

    public abstract void Update();

    public abstract void End();

    public abstract void CreateEnemyBefore();

    public abstract void CreateEnemy();

    protected void LoadLevelPrefab()
    {
        var world = World.Current;
        var template = world?.Resources.Load<SceneObject>(m_LevelPrefabPath);
        if (world == null || template == null)
        {
            Log.Info("加载关卡失败,请检查路径是否正确");
            return;
        }
        m_LevelObj = world.Instantiate(template);
        // Zero counts as unset and leaves the instance where Instantiate put it. LevelPos set
        // after this point doesn't move it.
        if (m_LevelPos != Vector3.Zero)
        {
            m_LevelObj.Transform.Position = m_LevelPos;
        }
    }

    protected void DestroyedLevelPrefab()
    {
        if (m_LevelObj != null)
        {
            m_LevelObj.World?.Destroy(m_LevelObj);
        }
    }
}
