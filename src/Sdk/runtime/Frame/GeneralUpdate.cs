namespace ZorvikU3DSDK;

/// <summary>A per-frame list of actions, called in order.</summary>
public sealed class GeneralUpdate : Manager<GeneralUpdate>
{
    private readonly List<Action> m_Updates = new();

    /// <summary>Appends an action; null is ignored. Register outside a pass.</summary>
    public void Register(Action? action)
    {
        if (action != null) m_Updates.Add(action);
    }

    /// <summary>Calls every registered action in order.</summary>
    protected override void Update()
    {
        // An action registered during the pass waits for the next frame instead of breaking the walk.
        var n = m_Updates.Count;
        for (var i = 0; i < n; i++) m_Updates[i]();
    }
}
