namespace ZorvikU3DSDK.Asset;

/// <summary>How a download job ended.</summary>
public enum DownloadResult
{
    /// <summary>Not ended yet.</summary>
    Unknown = -1,
    /// <summary>The file is in place and verified.</summary>
    Success = 0,
    /// <summary>The transfer failed.</summary>
    Failed = 1,
    /// <summary>The transfer timed out.</summary>
    TimeOut = 2,
    /// <summary>The server could not be reached.</summary>
    ServerUnreachable = 3,
    /// <summary>The file's MD5 did not match.</summary>
    Md5Error = 4,
    /// <summary>The job was aborted.</summary>
    ForceAbort = 5,
}
