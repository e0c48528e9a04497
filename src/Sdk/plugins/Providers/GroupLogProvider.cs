using Nubrix.PluginStructs;

namespace Nubrix;

/// <summary>Log providers used as one.</summary>
public class GroupLogProvider : GroupServiceProvider
{
    /// <summary>Forwards to every member.</summary>
    public void SendLog(string logFilePath)
    {
        foreach (var member in m_AllService) (member as ILogProvider)?.SendLog(logFilePath);
    }

    /// <summary>Forwards to every member.</summary>
    public void SendErrorReport(PARAMErrorReport report)
    {
        foreach (var member in m_AllService) (member as ILogProvider)?.SendErrorReport(report);
    }
}
