using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>Names an atlas and a sprite for a UI image; the image stays hidden until the sprite arrives, and only the newest request is shown.</summary>
public sealed class UIAtlas : Component
{
    private string? m_atlas;
    private string? m_sprite;
    private bool m_nativeSize;
    private Image? m_image;
    private bool m_started;
    private bool m_asking;

    /// <summary>Load when the component starts.</summary>
    public bool autoLoad = true;

    /// <summary>The atlas's name; a new value loads.</summary>
    public string? atlas
    {
        get => m_atlas;
        set
        {
            if (m_atlas == value) return;
            m_atlas = value;
            Load();
        }
    }

    /// <summary>The sprite's name inside the atlas; a new value loads.</summary>
    public string? sprite
    {
        get => m_sprite;
        set
        {
            if (m_sprite == value) return;
            m_sprite = value;
            Load();
        }
    }

    /// <summary>Size the image to its sprite when it arrives; turning it on sizes the image at once.</summary>
    public bool nativeSize
    {
        get => m_nativeSize;
        set
        {
            if (m_nativeSize == value) return;
            m_nativeSize = value;
            if (value) m_image?.SetNativeSize();
        }
    }

    /// <summary>True while the image waits for its sprite: a request is under way, or one will be made when the component starts.</summary>
    public bool waiting => m_asking || (!m_started && autoLoad && !string.IsNullOrWhiteSpace(m_atlas) && (m_image ?? Node.GetComponent<Image>()) != null);

    /// <summary>True when an active image under <paramref name="root"/> still waits for its sprite.</summary>
    public static bool AnyWaiting(Node? root)
    {
        if (!root.Exists() || !root!.ActiveInHierarchy) return false;
        foreach (var atlas in root.GetComponentsInChildren<UIAtlas>())
        {
            if (atlas.Enabled && atlas.waiting) return true;
        }
        return false;
    }

    /// <summary>Puts the component on the image's node with an atlas and sprite and loads; none for a missing image.</summary>
    public static UIAtlas? Create(Image? image, string? atlas, string? sprite, bool nativeSize = false)
    {
        if (!image.Exists()) return null;
        var c = image!.Node.GetOrAddComponent<UIAtlas>();
        c.m_image = image;
        c.m_atlas = atlas;
        c.m_sprite = sprite;
        c.m_nativeSize = nativeSize;
        c.Load();
        return c;
    }

    /// <summary>Sets atlas, sprite and native size together and loads.</summary>
    public void UpdateAtlas(string? _atlas, string? _sprite, bool _nativeSize)
    {
        m_atlas = _atlas;
        m_sprite = _sprite;
        m_nativeSize = _nativeSize;
        Load();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        m_started = true;
        m_image ??= Node.GetComponent<Image>();
        if (autoLoad && m_image != null) Load();
    }

    private void Load()
    {
        var image = m_image;
        if (image == null) return;
        if (image.sprite == null) image.Enabled = false;
        if (string.IsNullOrWhiteSpace(m_atlas))
        {
            m_asking = false;
            image.Enabled = true;
            return;
        }
        var atlasName = m_atlas;
        var spriteName = m_sprite;
        m_asking = true;
        AtlasManager.LoadAtlas(atlasName, answer =>
        {
            // A newer request is under way, or the image went away: this answer is stale.
            if (!this.Exists() || !image.Exists() || m_atlas != atlasName || m_sprite != spriteName) return;
            m_asking = false;
            image.Enabled = true;
            image.sprite = string.IsNullOrEmpty(spriteName) ? null : answer?.GetSprite(spriteName);
            if (m_nativeSize) image.SetNativeSize();
        });
    }
}
