namespace Moxaro.Engine.Loop;

/// <summary>The one wall clock that every reader of the current time goes through, so tests can swap in a fake.</summary>
public static class Clock
{
    private static TimeProvider s_provider = TimeProvider.System;

    /// <summary>The time source; set a fake in tests. Null restores the system clock.</summary>
    public static TimeProvider Provider
    {
        get => s_provider;
        set => s_provider = value ?? TimeProvider.System;
    }

    /// <summary>The current instant in UTC.</summary>
    public static DateTimeOffset UtcNow => s_provider.GetUtcNow();

    /// <summary>The current instant in the provider's local time zone.</summary>
    public static DateTimeOffset LocalNow => s_provider.GetLocalNow();

    /// <summary>The provider's local time zone.</summary>
    public static TimeZoneInfo LocalZone => s_provider.LocalTimeZone;
}
