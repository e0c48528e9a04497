namespace Moxaro.Engine.Backend;

/// <summary>A backend's system clipboard, for plain text.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; empty when it holds none.</summary>
    string GetClipboardText();

    /// <summary>Puts a text on the clipboard.</summary>
    void SetClipboardText(string text);
}
