using System.Runtime.ExceptionServices;

namespace Ringhold.Desktop.Window;

/// <summary>
/// A thread that runs one piece of work a frame beside the window's own: the window starts it,
/// draws, and waits for it before the next frame. A failure in the work is thrown to the window
/// when it waits, as if the work had run there.
/// </summary>
internal sealed class FrameWorker : IDisposable
{
    private readonly Thread _thread;
    private readonly SemaphoreSlim _start = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private readonly Action _work;
    private Exception? _failure;
    private bool _running;
    private volatile bool _closing;

    public FrameWorker(Action work, string name)
    {
        _work = work;
        _thread = new Thread(Loop) { Name = name, IsBackground = true };
        _thread.Start();
    }

    public void Begin()
    {
        if (_running)
        {
            throw new InvalidOperationException("the frame's work is already running");
        }
        _running = true;
        _start.Release();
    }

    public void Wait()
    {
        if (!_running)
        {
            return;
        }
        _done.Wait();
        _running = false;
        if (_failure is { } failure)
        {
            _failure = null;
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    private void Loop()
    {
        while (true)
        {
            _start.Wait();
            if (_closing)
            {
                return;
            }
            try
            {
                _work();
            }
            catch (Exception ex)
            {
                _failure = ex;
            }
            _done.Release();
        }
    }

    public void Dispose()
    {
        Wait();
        _closing = true;
        _start.Release();
        _thread.Join();
        _start.Dispose();
        _done.Dispose();
    }
}
