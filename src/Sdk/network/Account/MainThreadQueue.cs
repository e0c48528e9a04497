namespace ZorvikU3DSDK.Account;

/// <summary>Actions handed from any thread to the main thread under a write lock tried for at most 200 ms.</summary>
internal sealed class MainThreadQueue
{
    private const int LockWaitMs = 200;

    private readonly ReaderWriterLockSlim actionQueueLock = new(LockRecursionPolicy.SupportsRecursion);
    private readonly Queue<Action?> callActionQueue = new();

    public int Count
    {
        get
        {
            lock (callActionQueue) return callActionQueue.Count;
        }
    }

    /// <summary>Queues an action; dropped when the lock cannot be had in time.</summary>
    public bool Enqueue(Action? action)
    {
        if (!Take()) return false;
        try
        {
            callActionQueue.Enqueue(action);
        }
        finally
        {
            Release();
        }
        return true;
    }

    /// <summary>Runs the queued actions in order; a throwing action stops the drain, the rest wait for the next frame and the exception is re-thrown after the release.</summary>
    public void Drain()
    {
        if (!Take()) return;
        try
        {
            while (callActionQueue.Count > 0)
            {
                var action = callActionQueue.Dequeue();
                action?.Invoke();
            }
        }
        finally
        {
            Release();
        }
    }

    // Recursive: a holder taking it again keeps its own hold after our release.
    private bool Take() => actionQueueLock.TryEnterWriteLock(LockWaitMs);

    private void Release()
    {
        try
        {
            actionQueueLock.ExitWriteLock();
        }
        catch (SynchronizationLockException e)
        {
            DebugUtil.Log("SynchronizationLockException : " + e.Message);
        }
    }
}
