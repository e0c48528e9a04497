using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK;

/// <summary>An empty scene component of the host; nothing creates it.</summary>
public sealed class SDKManager : Component
{
}
