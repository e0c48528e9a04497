using System.Collections;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;
using Moxaro.Game.UI;

namespace Moxaro.Game.Foundation;

// Buttons with the game's click sounds, atlas sprites, labels from formats, and animator and clip plays with a completion.
public static partial class ExtendMethods
{
    /// <summary>The atlas of the shared UI sprites.</summary>
    public static string m_commonAtlas = "CommonAtlas";

    /// <summary>Plays the ordinary click sound (cue 202).</summary>
    public static void CommonClick() => Audios.Play(202, 0);

    /// <summary>Plays the close click sound (cue 203).</summary>
    public static void CloseClick() => Audios.Play(203, 0);

    /// <summary>Adds the click sound, then <paramref name="call"/>, to the button's listeners; the sound stays once per button.</summary>
    public static void AddListener(this Button? button, Action? call) => Wire(button, call, CommonClick);

    /// <summary>Adds the close sound, then <paramref name="call"/>, to the button's listeners; the sound stays once per button.</summary>
    public static void AddCloseListener(this Button? button, Action? call) => Wire(button, call, CloseClick);

    private static void Wire(Button? button, Action? call, Action sound)
    {
        if (!button.Exists())
        {
            Logger.Error("Failed to add Button listener, button is null.");
            return;
        }
        var onClick = button!.onClick;
        onClick.RemoveListener(sound);
        onClick.AddListener(sound);
        onClick.AddListener(call);
    }

    /// <summary>Finds the button at <paramref name="path"/> (the start itself for an empty path) and wires it with the click sound; the button or absent.</summary>
    public static Button? AddButtonListener(this Component? start, Action? call, string? path = null) => FindButton(start.Exists() ? start!.Node : null, start == null ? null : "Component", call, path)?.Also(b => b.AddListener(call));

    /// <summary>Finds the button at <paramref name="path"/> below the node and wires it with the click sound; the button or absent.</summary>
    public static Button? AddButtonListener(this Node? start, Action? call, string? path = null) => FindButton(start, nameof(Node), call, path)?.Also(b => b.AddListener(call));

    /// <summary>Finds the button at <paramref name="path"/> and wires it with the close sound; the button or absent.</summary>
    public static Button? AddButtonCloseListener(this Component? start, Action? call, string? path = null) => FindButton(start.Exists() ? start!.Node : null, start == null ? null : "Component", call, path)?.Also(b => b.AddCloseListener(call));

    /// <summary>Finds the button at <paramref name="path"/> below the node and wires it with the close sound; the button or absent.</summary>
    public static Button? AddButtonCloseListener(this Node? start, Action? call, string? path = null) => FindButton(start, nameof(Node), call, path)?.Also(b => b.AddCloseListener(call));

    private static Button? FindButton(Node? start, string? kind, Action? call, string? path)
    {
        if (call == null || !start.Exists())
        {
            var what = start.Exists() ? "Callback" : kind ?? "Component";
            Logger.Error(what + " is null! path = <color=#ffffff>" + path + "</color>");
            return null;
        }
        var button = string.IsNullOrEmpty(path) ? start!.GetComponent<Button>() : null;
        button ??= start!.GetComponent<Button>(path);
        if (button == null) Logger.Error("Failed to find Button component! path = <color=#ffffff>" + path + "</color>");
        return button;
    }

    private static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }

    /// <summary>The component's node's rect transform, or absent.</summary>
    public static RectTransform? rectTransform(this Component component) => component.Node.GetComponent<RectTransform>();

    /// <summary>The node's rect transform, or absent.</summary>
    public static RectTransform? rectTransform(this Node node) => node.GetComponent<RectTransform>();

    /// <summary>Shows a sprite of the common atlas.</summary>
    public static void SetAtlas(this Image? image, string? sprite, bool nativeSize = false) => image.SetAtlas(m_commonAtlas, sprite, nativeSize);

    /// <summary>Shows a sprite of an atlas: at once when the atlas is loaded, else when it arrives; an empty name clears the image.</summary>
    public static void SetAtlas(this Image? image, string? atlas, string? sprite, bool nativeSize = false)
    {
        if (!image.Exists()) return;
        if (string.IsNullOrEmpty(atlas) || string.IsNullOrEmpty(sprite))
        {
            image!.sprite = null;
            return;
        }
        var loaded = AtlasManager.Loaded(atlas);
        if (loaded != null)
        {
            image!.sprite = loaded.GetSprite(sprite);
            // A pending late binding on the node must not overwrite this sprite when it answers.
            var pending = image.Node.GetComponent<UIAtlas>();
            if (pending != null) pending.UpdateAtlas(atlas, sprite, nativeSize);
            if (nativeSize) image.SetNativeSize();
            return;
        }
        var binding = image!.Node.GetComponent<UIAtlas>();
        if (binding != null) binding.UpdateAtlas(atlas, sprite, nativeSize);
        else UIAtlas.Create(image, atlas, sprite, nativeSize);
    }

    /// <summary>Shows the common-atlas sprite named by an item's configuration row; an unknown item or a row without sprite clears the image.</summary>
    public static void SetAtlas(this Image? image, int item, bool nativeSize = false)
    {
        if (!image.Exists()) return;
        var sprite = Items.GetItemConfig(item)?.sprite;
        if (string.IsNullOrEmpty(sprite))
        {
            image!.sprite = null;
            return;
        }
        image.SetAtlas(m_commonAtlas, sprite, nativeSize);
    }

    /// <summary>Sets a label from a format: "" for an empty format, the format filled with the arguments when there are any, else the format itself.</summary>
    public static void SetFormat(this TextGraphic? t, string? format, params object?[]? args)
    {
        if (!t.Exists()) return;
        if (string.IsNullOrEmpty(format)) t!.text = string.Empty;
        else if (args is { Length: > 0 }) t!.text = Util.Format(format, args) ?? string.Empty;
        else t!.text = format;
    }

    /// <summary>Plays a state by name from its start on layer 0; true when it started.</summary>
    public static bool Play(this Animator? animator, string? stateName, Action<Animator>? onComplete) =>
        animator.Play(Animator.StringToHash(stateName), 0, 0f, onComplete);

    /// <summary>Plays a state by name on a layer from a normalized time; true when it started.</summary>
    public static bool Play(this Animator? animator, string? stateName, int layer, float normalized, Action<Animator>? onComplete) =>
        animator.Play(Animator.StringToHash(stateName), layer, normalized, onComplete);

    /// <summary>Plays a state by hash from its start on layer 0; true when it started.</summary>
    public static bool Play(this Animator? animator, int state, Action<Animator>? onComplete) => animator.Play(state, 0, 0f, onComplete);

    /// <summary>Plays a state by hash when layer 0 has it; <paramref name="onComplete"/> runs when the rest of its clip has played. False when nothing started.</summary>
    public static bool Play(this Animator? animator, int state, int layer, float normalized, Action<Animator>? onComplete)
    {
        if (!animator.Exists() || state == 0 || animator!.runtimeAnimatorController == null || !animator.HasState(0, state)) return false;
        if (!animator.Node.ActiveSelf) animator.Node.SetActive(true);
        animator.Enabled = true;
        animator.Play(state, layer, normalized);
        animator.Advance(0);
        if (onComplete == null) return true;
        var x = (1f - normalized) * animator.GetCurrentAnimatorStateInfo(0).length;
        if (x <= 0)
        {
            onComplete(animator);
            return true;
        }
        // A hundredth early, so the completion lands inside the clip's last frame rather than a frame late.
        var delay = x > 0.01f ? x - 0.01f : x;
        Tweens.DelayedCall(delay, () => onComplete(animator), ignoreTimeScale: animator.updateMode == AnimatorUpdateMode.UnscaledTime);
        return true;
    }

    /// <summary>Plays a clip animation's default clip from its start; <paramref name="onComplete"/> runs when it stopped. False without a clip.</summary>
    public static bool Play(this ClipAnimation? animation, Action? onComplete)
    {
        if (!animation.Exists() || animation!.clip == null) return false;
        if (!animation.Node.ActiveSelf) animation.Node.SetActive(true);
        animation.Enabled = true;
        animation.Stop();
        animation.Play();
        animation.Sample();
        var pending = onComplete;
        if (pending != null && animation.clip.length <= 0)
        {
            pending();
            pending = null;
        }
        // The root runs the wait; without a live root the clip's own component does, so the completion still comes.
        Component host = Root.instance is { } root && root.Node.ActiveInHierarchy ? root : animation;
        if (!host.Node.ActiveInHierarchy) return true;
        host.StartRoutine(WaitPlay(animation, () =>
        {
            if (animation.Exists())
            {
                animation.Stop();
                animation.Enabled = false;
            }
            pending?.Invoke();
        }));
        return true;
    }

    /// <summary>Routine: waits until the clip animation is gone or has stopped, checked once a frame, then calls <paramref name="action"/>.</summary>
    public static IEnumerator WaitPlay(this ClipAnimation? animation, Action? action)
    {
        while (animation.Exists() && animation!.isPlaying) yield return null;
        action?.Invoke();
    }
}
