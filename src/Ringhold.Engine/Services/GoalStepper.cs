using System.Diagnostics;

namespace Ringhold.Engine;

/// <summary>
/// Steps a piece of work on a thread of its own up to a goal the owner raises, then waits for the
/// next one. The owner can take the work once it stands exactly at a goal; after that the thread
/// is gone and the work is the owner's alone. Work that is dropped instead is handed to
/// <c>dropped</c> on the worker's thread.
/// </summary>
public sealed class GoalStepper<T> : IDisposable where T : class
{
    private readonly object m_Gate = new();
    private readonly Func<T> m_Start;
    private readonly Func<T, long> m_Position;
    private readonly Action<T> m_Step;
    private readonly Action<T>? m_Dropped;
    private readonly Thread m_Thread;
    private T? m_Work;
    private long m_Goal = -1;
    private long m_At;
    private bool m_Stepping;
    private bool m_Stop;
    private bool m_Taken;
    private Exception? m_Failure;

    /// <param name="start">Makes the work, on the worker's thread.</param>
    /// <param name="position">Where the work stands.</param>
    /// <param name="step">Moves the work one step on.</param>
    /// <param name="dropped">What becomes of work nobody took.</param>
    public GoalStepper(string name, Func<T> start, Func<T, long> position, Action<T> step, Action<T>? dropped = null)
    {
        m_Start = start;
        m_Position = position;
        m_Step = step;
        m_Dropped = dropped;
        m_Thread = new Thread(Run) { IsBackground = true, Name = name, Priority = ThreadPriority.BelowNormal };
        m_Thread.Start();
    }

    /// <summary>Why the work stopped, if it failed.</summary>
    public Exception? Failure
    {
        get
        {
            lock (m_Gate)
            {
                return m_Failure;
            }
        }
    }

    /// <summary>Where the work is to stop next.</summary>
    public long Goal
    {
        get
        {
            lock (m_Gate)
            {
                return m_Goal;
            }
        }
    }

    /// <summary>Raises the goal; a lower one than before is ignored.</summary>
    public void Follow(long goal)
    {
        lock (m_Gate)
        {
            if (goal > m_Goal)
            {
                m_Goal = goal;
                Monitor.PulseAll(m_Gate);
            }
        }
    }

    /// <summary>Waits until the work stands at its goal; false when it failed or the time ran out.</summary>
    public bool WaitReady(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (m_Gate)
        {
            while (m_Failure == null && !AtRest(m_Goal))
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(m_Gate, left))
                {
                    return false;
                }
            }
            return m_Failure == null;
        }
    }

    /// <summary>
    /// Waits until the work stands at <paramref name="goal"/> and hands it over; null when it cannot
    /// get there (it is past it already, it failed, or it was stopped).
    /// </summary>
    public T? Take(long goal)
    {
        T? work;
        lock (m_Gate)
        {
            if (m_Failure != null || m_Stop || m_At + (m_Stepping ? 1 : 0) > goal)
            {
                return null;
            }
            // Lowering the goal is safe: the worker looks at it under this lock before every step.
            m_Goal = goal;
            Monitor.PulseAll(m_Gate);
            while (m_Failure == null && !AtRest(goal))
            {
                Monitor.Wait(m_Gate);
            }
            if (m_Failure != null)
            {
                return null;
            }
            work = m_Work;
            m_Taken = true;
            m_Stop = true;
            Monitor.PulseAll(m_Gate);
        }
        m_Thread.Join();
        return work;
    }

    /// <summary>Stops the worker; the work is dropped.</summary>
    public void Dispose()
    {
        lock (m_Gate)
        {
            m_Stop = true;
            Monitor.PulseAll(m_Gate);
        }
    }

    private bool AtRest(long goal) => m_Work != null && !m_Stepping && m_At == goal;

    private void Run()
    {
        T? work = null;
        try
        {
            work = m_Start();
            while (true)
            {
                lock (m_Gate)
                {
                    m_Work = work;
                    m_Stepping = false;
                    m_At = m_Position(work);
                    while (!m_Stop && m_At >= m_Goal)
                    {
                        Monitor.PulseAll(m_Gate);
                        Monitor.Wait(m_Gate);
                    }
                    if (m_Stop)
                    {
                        Monitor.PulseAll(m_Gate);
                        return;
                    }
                    m_Stepping = true;
                }
                m_Step(work);
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{m_Thread.Name} stopped: {ex.Message}");
            lock (m_Gate)
            {
                m_Failure = ex;
                m_Stepping = false;
                Monitor.PulseAll(m_Gate);
            }
        }
        finally
        {
            bool taken;
            lock (m_Gate)
            {
                taken = m_Taken;
            }
            if (!taken && work != null)
            {
                m_Dropped?.Invoke(work);
            }
        }
    }
}
