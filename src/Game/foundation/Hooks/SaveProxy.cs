namespace Moxaro.Game.Foundation;

/// <summary>Hooks through which the save service announces changes and writes and the host's save bridge supplies stored values.</summary>
public static class SaveProxy
{
    /// <summary>Raised after every field change of the save record, with the field's change code.</summary>
    public static Action<int>? onSaveChanged;

    /// <summary>Raised each time the save record is built or replaced.</summary>
    public static Action? onSaveRebuilt;

    /// <summary>Raised after each write of the save record to the preference store.</summary>
    public static Action? onSave;

    /// <summary>Raised when the saved data is cleared; true when the remote copy goes too.</summary>
    public static Action<bool>? onClear;

    /// <summary>Asked once when the record is loaded; the host may overwrite its values and answers true when it did.</summary>
    public static Func<SaveData, bool>? onRequestSaveData;
}
