namespace Nubrix;

/// <summary>The plug-in configuration record under the key "FireBase".</summary>
public sealed class FirebaseConfigInfo : PluginsInfoBase
{
    /// <summary>A record named by its key.</summary>
    public FirebaseConfigInfo() : base("FireBase") { }
}
