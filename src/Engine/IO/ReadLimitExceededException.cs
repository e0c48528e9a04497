namespace Moxaro.Engine.IO;

/// <summary>Thrown when input runs past the size its kind allows; the input counts as damaged.</summary>
public sealed class ReadLimitExceededException(long limit) : IOException($"The input is larger than {limit} bytes.")
{
    /// <summary>The limit that was passed.</summary>
    public long Limit { get; } = limit;
}
