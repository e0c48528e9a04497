using Nubrix.PluginStructs;

namespace Nubrix;

/// <summary>A provider that collects logs and error reports.</summary>
public abstract class ILogProvider : IServiceProvider
{
    /// <summary>Sends a log file.</summary>
    public abstract void SendLog(string logFilePath);

    /// <summary>Sends an error report.</summary>
    public abstract void SendErrorReport(PARAMErrorReport report);
}
