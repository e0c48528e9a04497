using Google.Protobuf;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Nubrix;

/// <summary>Where the plug-in layer's analytics records go: the analytics queue's common and error events.</summary>
public interface IAdEventSink
{
    /// <summary>Queues one common analytics record.</summary>
    void SendCommonEvent(IMessage message);

    /// <summary>Queues one error record.</summary>
    void SendErrorEvent(BiEventCommon.Types.ErrorEvent errorEvent);
}
