namespace Moxaro.Engine.Outside;

/// <summary>Which attribution back end the SDK reports to.</summary>
public enum AttributionEnvironment
{
    /// <summary>The test back end.</summary>
    Sandbox,
    /// <summary>The live back end.</summary>
    Production,
}
