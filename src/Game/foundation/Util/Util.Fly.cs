using System.Numerics;
using System.Reflection;
using Moxaro.Game.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Foundation;

public static partial class Util
{
    /// <summary>Kinds of flying reward icons.</summary>
    public enum FlyType
    {
        /// <summary>A star.</summary>
        Star = 0,
        /// <summary>A coin.</summary>
        Coin = 1,
        /// <summary>The number of kinds; not a kind itself.</summary>
        Count = 2,
    }

    /// <summary>Sprite names per fly kind.</summary>
    public static readonly string[] m_flySprites = { "Common_Star_icon", "Common_Coin_icon" };

    /// <summary>Name of the flying-sprite template asset, of its instances and of their pool.</summary>
    public static readonly string effectFlyObject = "vfx_fly_object";

    /// <summary>The random source of the icons' scatter; tests seed it.</summary>
    internal static Random flyRandom = new();

    /// <summary>Flies 1 to 30 icons of a kind to a target (by default the level screen's star icon or the home screen's coin icon); false when there was no target.</summary>
    public static bool FlyCommon(FlyType type, Vector2 from, float duration, int count, Node? target = null, Action<bool>? onComplete = null,
        float xx = 0.5f, float yy = 0.5f, float dd = 1.5f, float scale = 1f, float delayDestroy = 0.3f, bool dynamicTarget = false)
    {
        if (type != FlyType.Star && type != FlyType.Coin)
        {
            onComplete?.Invoke(true);
            return true;
        }
        if (!target.Exists()) target = type == FlyType.Coin ? StartWindowCoinIcon() : OpenStarIcon();
        var sprite = m_flySprites[(int)type];
        var moving = dynamicTarget ? target : null;
        if (!target.Exists())
        {
            onComplete?.Invoke(true);
            return false;
        }
        var amount = Math.Clamp(count, 1, 30);
        var p = target!.Position;
        var to = new Vector2(p.X, p.Y);
        for (var i = 0; i < amount; i++)
        {
            var r1 = (float)(flyRandom.NextDouble() * 0.7 - 0.35);
            var r2 = (float)(flyRandom.NextDouble() * 0.7 - 0.35);
            var r3 = (float)(flyRandom.NextDouble() * 2.0 - 1.0);
            var last = i == amount - 1;
            Action? landed = onComplete == null ? null : () => onComplete(last);
            FlyObject(sprite, from, to, duration, landed, scale, i * 0.08f, delayDestroy, xx + r1, yy + r2, dd + r3, moving);
        }
        return true;
    }

    /// <summary>Flies one sprite along a curve whose control point lies off the way by <paramref name="dd"/>; returns true.</summary>
    public static bool FlyObject(string? sprite, Vector2 from, Vector2 to, float duration, Action? onComplete = null, float scale = 1f, float delay = 0f,
        float delayDestroy = 0f, float xx = 0.5f, float yy = 0.5f, float dd = 1.5f, Node? dynamicTarget = null) =>
        FlyObject(sprite, from, to, ControlPoint(from, to, xx, yy, dd), duration, onComplete, scale, delay, delayDestroy, dynamicTarget);

    /// <summary>The control point of a flight: a point along the way, moved along the way's left-hand normal.</summary>
    public static Vector2 ControlPoint(Vector2 from, Vector2 to, float xx, float yy, float dd)
    {
        var d = to - from;
        var m = new Vector2(from.X + d.X * xx, from.Y + d.Y * yy);
        var n = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(new Vector2(-d.Y, d.X));
        return m + n * dd;
    }

    /// <summary>Flies one sprite along the curve through <paramref name="control"/>, from a pooled effect or a new one; returns true.</summary>
    public static bool FlyObject(string? sprite, Vector2 from, Vector2 to, Vector2 control, float duration, Action? onComplete = null, float scale = 1f,
        float delay = 0f, float delayDestroy = 0f, Node? dynamicTarget = null)
    {
        var pooled = FlyEffect.GetFromPool(effectFlyObject);
        if (pooled != null)
        {
            pooled.Refresh(sprite, from, to, control, onComplete, duration, scale, delay, delayDestroy, true, dynamicTarget);
            return true;
        }
        var reported = false;
        UIAssets.load(effectFlyObject, progress =>
        {
            if (progress < 1f || reported) return;
            reported = true;
            var node = UIAssets.instantiate(effectFlyObject);
            var layer = UIManager.effects;
            if (node != null)
            {
                if (layer != null) node.SetParent(layer.Node, worldPositionStays: false);
                node.Name = effectFlyObject;
                var effect = node.GetOrAddComponent<FlyEffect>();
                effect.Refresh(sprite, from, to, control, onComplete, duration, scale, delay, delayDestroy, true, dynamicTarget);
                node.SetActive(true);
            }
            else
            {
                onComplete?.Invoke();
            }
            UIAssets.release(effectFlyObject);
        });
        return true;
    }

    private static Node? OpenStarIcon()
    {
        var main = Window.Get<MainWindow>();
        return main != null && main.Node.ActiveInHierarchy ? main.starIcon?.Node : null;
    }

    // The home screen is built by its own screen code; it is found by its type's name and its coin-icon field.
    private static Node? StartWindowCoinIcon()
    {
        foreach (var w in Window.registered)
        {
            if (w.GetType().Name != "StartWindow" || !w.Exists() || !w.Node.ActiveInHierarchy) continue;
            var member = w.GetType().GetField("m_coinIcon", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(w);
            return member switch
            {
                Node n => n,
                Component c => c.Node,
                _ => null,
            };
        }
        return null;
    }
}
