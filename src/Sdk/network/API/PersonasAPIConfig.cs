using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK.Network.API;

/// <summary>Configuration module of the personas schema, whose initialisation adds the "CGetPersonas" route.</summary>
public sealed class PersonasAPIConfig : APIConfig
{
    private PersonasAPIConfig() { }

    /// <summary>Makes sure the personas API schema has run its one-time initialisation.</summary>
    public static new void Load() => _ = PersonasApiReflection.Descriptor;
}
