using Moxaro.Engine.Ui;

namespace Moxaro.Game.Play;

/// <summary>A text field of the developer panels: shows its text (or its "Placeholder" child while empty) and reports the end of an edit.</summary>
/// <remarks>The engine reads no typed characters yet; the text is set by code and an edit ends through <see cref="EndEdit"/>.</remarks>
public sealed class DebugInputField : Component
{
    private string m_text = string.Empty;

    /// <summary>Raised with the text when an edit ends.</summary>
    public event Action<string>? onEndEdit;

    /// <summary>The field's text; setting it shows it without ending an edit.</summary>
    public string text
    {
        get => m_text;
        set
        {
            m_text = value ?? string.Empty;
            Show();
        }
    }

    /// <summary>The placeholder label, shown while the text is empty.</summary>
    public Text? placeholder => Node.Find("Placeholder")?.GetComponent<Text>();

    /// <summary>Sets the text and ends the edit.</summary>
    public void EndEdit(string value)
    {
        text = value;
        onEndEdit?.Invoke(m_text);
    }

    /// <inheritdoc />
    protected override void Awake() => Show();

    private void Show()
    {
        var label = Node.Find("Text")?.GetComponent<Text>();
        if (label != null) label.text = m_text;
        Node.Find("Placeholder").SafeActive(m_text.Length == 0);
    }
}
