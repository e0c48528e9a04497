namespace ZorvikU3DSDK.Event;

/// <summary>Raises queued events on the main thread, once a frame; any thread may queue.</summary>
public sealed class EventSpawner : Manager<EventSpawner>
{
    private readonly Queue<ISubject> eventQueue = new();
    private readonly object eventLock = new();

    /// <summary>Queues an event to be raised in the next frame pass; safe from any thread.</summary>
    public void TriggerInMainThread(ISubject subject)
    {
        lock (eventLock) eventQueue.Enqueue(subject);
    }

    /// <summary>Raises an event at once; nothing for null.</summary>
    public void Trigger(ISubject? subject) => subject?.Trigger();

    /// <summary>Raises every queued event in order; events a handler queues from this thread run in the same pass.</summary>
    /// <remarks>A handler that throws ends the pass: the lock is released and the rest wait for the next frame.</remarks>
    protected override void Update()
    {
        if (eventQueue.Count == 0) return;
        lock (eventLock)
        {
            while (eventQueue.Count > 0)
            {
                var subject = eventQueue.Dequeue();
                subject?.Trigger();
            }
        }
    }
}
