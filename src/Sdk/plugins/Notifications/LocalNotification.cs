namespace Nubrix;

/// <summary>One local notification as it is handed to the device's service.</summary>
/// <param name="Id">The notification's id.</param>
/// <param name="DelayMs">Milliseconds from now until it shows.</param>
/// <param name="Title">Its title.</param>
/// <param name="Message">Its body text.</param>
/// <param name="Colour">Background colour as red, green, blue, alpha.</param>
/// <param name="Sound">Whether it plays a sound.</param>
/// <param name="Vibrate">Whether it vibrates.</param>
/// <param name="Lights">Whether it flashes the lights.</param>
/// <param name="BigIcon">Name of its big icon ("" none).</param>
/// <param name="SoundName">Name of its sound (null the default).</param>
/// <param name="Channel">The channel it is posted to.</param>
public sealed record LocalNotification(
    int Id,
    long DelayMs,
    string Title,
    string Message,
    (byte R, byte G, byte B, byte A) Colour,
    bool Sound,
    bool Vibrate,
    bool Lights,
    string BigIcon,
    string? SoundName,
    string Channel);
