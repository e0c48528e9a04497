using System.Globalization;

namespace Nubrix.PluginStructs;

/// <summary>A plug-in result: the plug-in error code (0 success), the outside SDK's own code and a text.</summary>
public sealed class SDKError
{
    /// <summary>The plug-in error code of <see cref="Constants"/>; 0 is success.</summary>
    public int err;

    /// <summary>The outside SDK's own code where it gives one.</summary>
    public int channelErrno;

    /// <summary>The error text.</summary>
    public string? errmsg;

    /// <summary>A success.</summary>
    public SDKError() { }

    /// <summary>An error with its codes and text.</summary>
    public SDKError(int errorNo, int channelErrorNo, string? msg)
    {
        err = errorNo;
        channelErrno = channelErrorNo;
        errmsg = msg;
    }

    /// <inheritdoc />
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[SDKPluginError err({0}), channelErrno({1}), errmsg({2})]", err, channelErrno, errmsg);
}
