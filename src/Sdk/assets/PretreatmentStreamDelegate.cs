using Moxaro.Engine.Diagnostics;

namespace ZorvikU3DSDK.Asset;

/// <summary>The build-time pre-processing hook a bundle configuration may name; nothing calls it at run time.</summary>
public class PretreatmentStreamDelegate
{
    /// <summary>The pre-processing step; the base form only reports that it was not overridden.</summary>
    public virtual void ExecutePretreatment() => EngineLog.Error("PretreatmentStreamDelegate.ExecutePretreatment");
}
