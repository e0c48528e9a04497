namespace ZorvikU3DSDK;

/// <summary>The attribution plug-in as the host runtime uses it.</summary>
public interface IAttributionPlugin
{
    /// <summary>Adds a session partner parameter with that key and value.</summary>
    void SetPartnerParameter(string key, string value);
}
