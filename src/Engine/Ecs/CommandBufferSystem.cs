namespace Moxaro.Engine.Ecs;

/// <summary>Hands out command buffers and plays back every buffer it handed out, in the order they were made, each time it runs.</summary>
public class CommandBufferSystem : SystemBase
{
    private readonly List<CommandBufferStorage> _pending = new();
    private readonly Stack<CommandBufferStorage> _pool = new();

    /// <summary>Number of buffers waiting for playback.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>A fresh buffer, played back at this system's next update.</summary>
    public CommandBuffer CreateCommandBuffer()
    {
        var storage = _pool.Count > 0 ? _pool.Pop() : new CommandBufferStorage();
        _pending.Add(storage);
        return new CommandBuffer(storage);
    }

    /// <summary>Plays back the pending buffers now; buffers made during playback wait for the next run.</summary>
    public void Playback()
    {
        int count = _pending.Count;
        try
        {
            for (int i = 0; i < count; i++) _pending[i].Playback(EntityManager);
        }
        finally
        {
            for (int i = 0; i < count; i++)
            {
                // A buffer that failed half-way still retires, so its handles cannot write into a reused recording.
                _pending[i].Clear();
                _pool.Push(_pending[i]);
            }

            _pending.RemoveRange(0, count);
        }
    }

    /// <inheritdoc />
    protected internal override void OnUpdate(in StepTime time) => Playback();

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        foreach (var storage in _pending) storage.Clear();
        _pending.Clear();
    }
}
