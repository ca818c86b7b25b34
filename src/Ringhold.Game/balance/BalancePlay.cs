using System.Numerics;
using Frame;
using Ringhold.Game.Content;

namespace Ringhold.Game.Balance;

/// <summary>What one balance run plays: the levels, the cap on each, where the data files are.</summary>
public sealed record BalanceSetup
{
    /// <summary>The last level played (levels are played in order from level 1).</summary>
    public int LastLevel { get; init; } = 10;

    /// <summary>Ticks a level may take, its retries and the pause after it included, before the run gives up on it.</summary>
    public int FramesPerLevel { get; init; } = DefaultFramesPerLevel;

    /// <summary>The folder of the resource files; null means "Resources" beside the program.</summary>
    public string? ResourceRoot { get; init; }

    /// <summary>Ten minutes of game time: a level and two retries with room to spare.</summary>
    public const int DefaultFramesPerLevel = 36000;

    /// <summary>Tries at a level before the player gives up on it (the first one is the one that counts).</summary>
    public const int MaxAttempts = 3;
}

/// <summary>
/// One level as a player of one profile met it. Its first try is the one that counts: won or
/// lost, its time and the wall health left. The coins count over the whole stay at the level,
/// from the first war of the level (the run's start for level 1) to the first war of the next:
/// the retries and the shopping after the win belong to it, so the coins left are the ones the
/// player carried into the next level unspent.
/// </summary>
public sealed record LevelPlay
{
    public int Level { get; init; }

    /// <summary>The first try was won.</summary>
    public bool Won { get; init; }

    /// <summary>Tries made, the won one included (a run that gave up made <see cref="BalanceSetup.MaxAttempts"/>).</summary>
    public int Attempts { get; init; }

    /// <summary>Game seconds of the first try's war, from the start-war press to the win or the loss.</summary>
    public float Seconds { get; init; }

    /// <summary>Wall health when the first try ended (0 when it was lost).</summary>
    public float WallLeft { get; init; }

    public int CoinsEarned { get; init; }

    /// <summary>Coins paid out (net of any paid back) during the stay.</summary>
    public int CoinsSpent { get; init; }

    /// <summary>The player's coins when it left the level.</summary>
    public int CoinsLeft { get; init; }

    /// <summary>The towers' levels when it left the level, highest first (0 for an empty slot).</summary>
    public int[] TowerLevels { get; init; } = [];

    /// <summary>Kills during the stay by kind (a kind not killed may be missing).</summary>
    public IReadOnlyDictionary<EEnemyType, int> KillsByKind { get; init; } = new Dictionary<EEnemyType, int>();

    /// <summary>Sides zombies came from during the level's wars.</summary>
    public int Sides { get; init; }

    public int Merges { get; init; }

    public int UpgradesBought { get; init; }

    /// <summary>Exceptions the world caught during the stay (a healthy run has none).</summary>
    public int Exceptions { get; init; }
}

/// <summary>
/// Plays the levels of one seed with the built-in player of one profile, headless, in order from
/// level 1, and tells how each went. A lost level is retried as a player would (coins, upgrades and
/// towers kept); a level lost <see cref="BalanceSetup.MaxAttempts"/> times, or not over within the
/// frame cap, ends the run, and the levels after it are not reached. A rewind to the start of a
/// wave is a try too: the session hands over a world played again up to there, and the run follows it. Each run has a world, and a
/// data folder, of its own, so runs can go side by side on several threads.
/// </summary>
public static class BalancePlay
{
    /// <summary>The virtual screen, the portrait one the built-in player was tuned on.</summary>
    public static readonly Vector2 Screen = new(540, 960);

    /// <summary>Plays one run; <paramref name="levelDone"/> hears each level as it is left (also one not reached).</summary>
    public static List<LevelPlay> Run(BalanceSetup setup, ulong seed, PlayProfile profile, Action<int>? levelDone = null)
    {
        var folder = Directory.CreateTempSubdirectory("ringhold-balance");
        try
        {
            var session = new GameSession(new SessionOptions
            {
                Seed = seed,
                DataDirectory = folder.FullName,
                ResourceRoot = setup.ResourceRoot,
                Screen = Screen,
                Autoplay = true,
                Profile = profile,
            });
            var played = new Stay(session).Play(setup, levelDone);
            for (var level = played.Count + 1; level <= setup.LastLevel; level++)
            {
                levelDone?.Invoke(level);
            }
            return played;
        }
        finally
        {
            try
            {
                folder.Delete(recursive: true);
            }
            catch (IOException)
            {
                // A folder left in the temporary files does no harm.
            }
        }
    }

    /// <summary>The bookkeeping of the level the player is at.</summary>
    private sealed class Stay
    {
        private readonly GameSession m_Session;
        private Ringhold.Engine.World m_World = null!;
        private GameManager m_Gm = null!;
        private GameStats m_Stats = null!;

        private int m_Level = 1;
        private long m_Ticks;
        private int m_Coins, m_Earned, m_Merges, m_Upgrades, m_Exceptions, m_ExceptionsSeen;
        private Dictionary<EEnemyType, int> m_Kills = new();

        private int m_Attempts;
        private bool? m_FirstWon;
        private bool m_Cleared;
        private float m_WarStart, m_Seconds, m_WallLeft;
        private readonly HashSet<EEnemayCreatePos> m_Sides = new();
        private readonly Dictionary<EEnemayCreatePos, int> m_SidesAtTry = new();

        // What the last tick left: the state, the wall, the spawns, the counts of results.
        private bool m_WasWar;
        private float m_Wall;
        private readonly Dictionary<EEnemayCreatePos, int> m_Spawned = new();
        private int m_Won, m_Lost;

        public Stay(GameSession session)
        {
            m_Session = session;
            Follow();
            // The first level's stay begins with the run, with the new player's coins.
            Open();
        }

        private float Now => m_World.Time.Time;

        /// <summary>Takes up the session's world (a new one after a rewind to a wave's start) and what it stands at.</summary>
        private void Follow()
        {
            m_World = m_Session.World;
            m_Gm = GameManager.Instance;
            m_Stats = m_Gm.Stats;
            m_ExceptionsSeen = m_World.ExceptionCount;
            m_Won = m_Stats.LevelsWon;
            m_Lost = m_Stats.LevelsLost;
            m_WasWar = m_Gm.GameState == EGameState.War;
            m_Wall = Base.Instance.WallHealth;
            Copy(m_Gm.SpawnedBySide, m_Spawned);
        }

        private static void Copy(Dictionary<EEnemayCreatePos, int> from, Dictionary<EEnemayCreatePos, int> into)
        {
            into.Clear();
            foreach (var (side, count) in from)
            {
                into[side] = count;
            }
        }

        private void Open()
        {
            m_Ticks = 0;
            m_Coins = m_Gm.Playerdata.Coins;
            m_Earned = m_Stats.CoinsEarned;
            m_Merges = m_Stats.Merges;
            m_Upgrades = m_Stats.UpgradesBought;
            m_Exceptions = 0;
            m_Kills = new Dictionary<EEnemyType, int>(m_Stats.KillsByKind);
            m_Attempts = 0;
            m_FirstWon = null;
            m_Cleared = false;
            m_Seconds = 0;
            m_WallLeft = 0;
            m_Sides.Clear();
        }

        public List<LevelPlay> Play(BalanceSetup setup, Action<int>? levelDone)
        {
            var played = new List<LevelPlay>();
            while (true)
            {
                m_Session.Tick();
                m_Ticks++;
                if (m_Session.World != m_World)
                {
                    // Back at the start of the wave in a world played again up to there: a new try
                    // from that point, whose counters stand where they stood then.
                    Follow();
                    m_Attempts++;
                    Copy(m_Spawned, m_SidesAtTry);
                    continue;
                }
                m_Exceptions += m_World.ExceptionCount - m_ExceptionsSeen;
                m_ExceptionsSeen = m_World.ExceptionCount;
                var war = m_Gm.GameState == EGameState.War;
                if (war && !m_WasWar)
                {
                    if (m_Cleared)
                    {
                        played.Add(Close());
                        levelDone?.Invoke(m_Level);
                        if (m_Level >= setup.LastLevel)
                        {
                            return played;
                        }
                        m_Level++;
                        Open();
                    }
                    m_Attempts++;
                    m_WarStart = Now;
                    Copy(m_Gm.SpawnedBySide, m_SidesAtTry);
                }
                if (m_Stats.LevelsLost != m_Lost)
                {
                    m_Lost = m_Stats.LevelsLost;
                    EndTry(false, 0);
                    if (m_Attempts >= BalanceSetup.MaxAttempts)
                    {
                        break;
                    }
                }
                if (m_Stats.LevelsWon != m_Won)
                {
                    m_Won = m_Stats.LevelsWon;
                    // The win repairs the wall in the same tick: what was left is the tick before's.
                    EndTry(true, m_Wall);
                    m_Cleared = true;
                }
                if (m_Ticks >= setup.FramesPerLevel)
                {
                    if (m_FirstWon == null)
                    {
                        Copy(m_Gm.SpawnedBySide, m_Spawned);
                        EndTry(false, 0);
                    }
                    break;
                }
                m_WasWar = war;
                m_Wall = Base.Instance.WallHealth;
                Copy(m_Gm.SpawnedBySide, m_Spawned);
            }
            played.Add(Close());
            levelDone?.Invoke(m_Level);
            return played;
        }

        /// <summary>
        /// A try ended; the first one's outcome is the level's. Spawns are read as they stood before
        /// the ending tick, whose new enemies already wait for the next try or level.
        /// </summary>
        private void EndTry(bool won, float wallLeft)
        {
            foreach (var (side, count) in m_Spawned)
            {
                if (count > m_SidesAtTry.GetValueOrDefault(side))
                {
                    m_Sides.Add(side);
                }
            }
            if (m_FirstWon != null || m_Attempts == 0)
            {
                return;
            }
            m_FirstWon = won;
            m_Seconds = Now - m_WarStart;
            m_WallLeft = won ? wallLeft : 0;
        }

        private LevelPlay Close()
        {
            var coins = m_Gm.Playerdata.Coins;
            var earned = m_Stats.CoinsEarned - m_Earned;
            var towers = Base.Instance.AllTowers.Select(t => t.TowerLevel).OrderDescending().ToArray();
            var kills = m_Stats.KillsByKind.ToDictionary(k => k.Key, k => k.Value - m_Kills.GetValueOrDefault(k.Key));
            return new LevelPlay
            {
                Level = m_Level,
                Won = m_FirstWon == true,
                Attempts = m_Attempts,
                Seconds = m_Seconds,
                WallLeft = m_WallLeft,
                CoinsEarned = earned,
                CoinsSpent = m_Coins + earned - coins,
                CoinsLeft = coins,
                TowerLevels = towers,
                KillsByKind = kills,
                Sides = m_Sides.Count,
                Merges = m_Stats.Merges - m_Merges,
                UpgradesBought = m_Stats.UpgradesBought - m_Upgrades,
                Exceptions = m_Exceptions,
            };
        }
    }
}
