using Moxaro.Engine.Loop;

namespace ZorvikU3DSDK;

/// <summary>The engine facts that the device helper keeps at its start.</summary>
internal sealed record DeviceFacts(
    string OSName,
    string Resolution,
    string SystemLanguage,
    string AppVersion,
    int SystemMemorySize,
    string DeviceModel,
    string ProcessorType,
    string ProductName,
    string RunningPlatform)
{
    /// <summary>The facts as the engine reports them now.</summary>
    public static DeviceFacts FromEngine() => new(
        SystemInfo.OperatingSystem,
        SystemInfo.ResolutionText,
        SystemInfo.SystemLanguage,
        SystemInfo.AppVersion,
        SystemInfo.SystemMemorySize,
        SystemInfo.DeviceModel,
        SystemInfo.ProcessorType,
        SystemInfo.ProductName,
        Application.RunningPlatform);
}
