using System.Text;

namespace Nubrix;

/// <summary>A list of providers used as one.</summary>
public class GroupServiceProvider
{
    /// <summary>The members, in the order added.</summary>
    public List<IServiceProvider> m_AllService = new();

    /// <summary>Appends a provider unless it is null or already a member.</summary>
    public void AddService(IServiceProvider? provider)
    {
        if (provider == null) return;
        foreach (var member in m_AllService)
        {
            if (ReferenceEquals(member, provider)) return;
        }
        m_AllService.Add(provider);
    }

    /// <summary>Disposes every member with <paramref name="pluginId"/>, last to first, and empties the group.</summary>
    public virtual void DisposePlugin(string pluginId)
    {
        for (var i = m_AllService.Count - 1; i >= 0; i--)
        {
            var member = m_AllService[i];
            m_AllService.RemoveAt(i);
            member.DisposePlugin(pluginId);
        }
    }

    /// <inheritdoc />
    public override string ToString()
    {
        var text = new StringBuilder("{\n");
        foreach (var member in m_AllService)
        {
            var d = member.m_PluginDefine;
            text.Append("\tid(").Append(PluginStructs.PluginDefine.Redact(d.m_PluginParam)).Append("), type(").Append(d.m_PluginName)
                .Append("), version(").Append(d.m_PluginVersion).Append(")\n");
        }
        return text.Append("}\n").ToString();
    }
}
