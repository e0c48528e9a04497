using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK.Network.API;

/// <summary>Configuration module of the game analytics schema, which adds no route of its own.</summary>
public sealed class MoxaroAPIConfig : APIConfig
{
    private MoxaroAPIConfig() { }

    /// <summary>Makes sure the game analytics schema has run its one-time initialisation.</summary>
    public static new void Load() => _ = MoxaroBiReflection.Descriptor;
}
