namespace Pimbarello.Engine;

/// <summary>
/// Work asked for ahead, done in the order asked by at most a fixed number of workers at once. Decoding a few
/// dozen sounds all at once on the thread pool kept as many decoders and their buffers alive together, a peak
/// of memory for work nobody was waiting for. Workers come from the thread pool and leave when the queue is
/// empty; nothing runs on the caller's thread.
/// </summary>
public sealed class DecodeQueue
{
    private readonly Queue<Action> _work = new();
    private readonly int _workers;
    private int _running;

    public DecodeQueue(int workers)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        _workers = workers;
    }

    /// <summary>Work asked for and not yet started.</summary>
    public int Waiting
    {
        get { lock (_work) return _work.Count; }
    }

    /// <summary>Adds work at the end of the queue; an exception it throws is its own to report (it is dropped here).</summary>
    public void Enqueue(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_work)
        {
            _work.Enqueue(work);
            if (_running >= _workers) return;
            _running++;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static queue => queue.Drain(), this, preferLocal: false);
    }

    private void Drain()
    {
        while (true)
        {
            Action next;
            lock (_work)
            {
                if (!_work.TryDequeue(out next!))
                {
                    _running--;
                    return;
                }
            }
            try { next(); }
            catch (Exception) { /* the work reports its own failure (a decode's task holds it) */ }
        }
    }
}
