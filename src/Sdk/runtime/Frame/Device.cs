using Moxaro.Engine.Input;

namespace ZorvikU3DSDK;

/// <summary>Back-key callbacks: invoked once for each press of the back key (Escape on a desktop).</summary>
public sealed class Device : Manager<Device>
{
    private Action? BackButtonCallbacks { get; set; }

    /// <summary>Adds a callback to the back key.</summary>
    public void AddBackButtonCallback(Action action) => BackButtonCallbacks += action;

    /// <summary>Removes a callback from the back key.</summary>
    public void RemoveBackButtonCallback(Action action) => BackButtonCallbacks -= action;

    /// <summary>Invokes the callbacks in the frame in which the back key went down.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) BackButtonCallbacks?.Invoke();
    }
}
