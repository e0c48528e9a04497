using System.Numerics;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>The piggy bank's clips, made in code: the pig taking coins, the full pig's idle pulse and the bank breaking open.</summary>
public static class PiggyClips
{
    /// <summary>The pig takes coins.</summary>
    public const string Collection = "PiggyBank_collection";

    /// <summary>The full pig, looping until the bank changes.</summary>
    public const string Full = "PiggyBankFull";

    /// <summary>The full bank shakes and bursts.</summary>
    public const string Open = "PiggyBank_open";

    /// <summary>Length of the coin collection: as long as the count-up of the bank's number and slider.</summary>
    public const float CollectionLength = 3.5f;

    /// <summary>Length of one loop of the full pig.</summary>
    public const float FullLength = 1.6f;

    /// <summary>Length of the opening.</summary>
    public const float OpenLength = 1.4f;

    // The coins start dropping with sound 215 half a second in; one pulse for each of a handful of them.
    private const float FirstPulse = 0.5f;
    private const float PulseEvery = 0.6f;
    private const float PulseLength = 0.45f;
    private const int Pulses = 5;

    private const float ShakeEnd = 1.0f;

    static PiggyClips()
    {
        ProceduralClips.Register(Collection, static n => new AnimationClip(n, CollectionLength, SampleCollection));
        ProceduralClips.Register(Full, static n => new AnimationClip(n, FullLength, SampleFull, loop: true));
        ProceduralClips.Register(Open, static n => new AnimationClip(n, OpenLength, SampleOpen));
    }

    /// <summary>The controller of the filling bank: the collection, then the full pig.</summary>
    public static AnimatorController FillingController() => ProceduralClips.CreateController("PiggyBank", Collection, Full);

    /// <summary>The controller of the full bank: its opening.</summary>
    public static AnimatorController RewardController() => ProceduralClips.CreateController("PiggyBankReward", Open);

    private static float Rad(float degrees) => degrees * MathF.PI / 180f;

    private static void SampleCollection(Node node, float t)
    {
        // Squash as a coin drops in and stretch back, each pulse dying out, with a tilt that alternates side.
        var sx = 1f;
        var sy = 1f;
        var tilt = 0f;
        var k = (int)MathF.Floor((t - FirstPulse) / PulseEvery);
        if (k is >= 0 and < Pulses)
        {
            var p = (t - FirstPulse - k * PulseEvery) / PulseLength;
            if (p < 1f)
            {
                var wave = MathF.Sin(p * 2f * MathF.PI) * (1f - p);
                sx = 1f + 0.10f * wave;
                sy = 1f - 0.12f * wave;
                tilt = (k % 2 == 0 ? 4f : -4f) * MathF.Sin(p * MathF.PI);
            }
        }
        node.LocalScale = new Vector3(sx, sy, 1);
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(tilt));
    }

    private static void SampleFull(Node node, float t)
    {
        // A slow breath with a wobble at twice its rate; both close on the loop.
        var phase = t / FullLength * 2f * MathF.PI;
        var s = 1f + 0.045f * MathF.Sin(phase);
        node.LocalScale = new Vector3(s, s, 1);
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(3.5f * MathF.Sin(2f * phase)));
    }

    private static void SampleOpen(Node node, float t)
    {
        var glow = node.Find("Glow");
        if (t < ShakeEnd)
        {
            // A shake that grows faster than it swells.
            var k = Easing.Evaluate(Ease.InQuad, t / ShakeEnd);
            node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(MathF.Sin(t * 9f * 2f * MathF.PI) * (3f + 11f * k)));
            var s = 1f + 0.08f * k;
            node.LocalScale = new Vector3(s, s, 1);
            SetAlpha(node, 1f);
            if (glow != null) SetGlow(glow, 1f + 0.15f * k, t);
            return;
        }
        // The pop: the pig bursts outward and fades while the glow flares.
        var p = Math.Clamp((t - ShakeEnd) / (OpenLength - ShakeEnd), 0f, 1f);
        node.LocalRotation = Quaternion.Identity;
        var pop = MathUtil.Lerp(1.08f, 1.45f, Easing.Evaluate(Ease.OutQuad, p));
        node.LocalScale = new Vector3(pop, pop, 1);
        SetAlpha(node, 1f - Easing.Evaluate(Ease.InQuad, p));
        if (glow == null) return;
        // The animator restores only its own node: the glow goes back to rest on the last, invisible frame.
        if (p >= 1f) SetGlow(glow, 1f, 0f);
        else SetGlow(glow, MathUtil.Lerp(1.15f, 1.9f, Easing.Evaluate(Ease.OutCubic, p)), t);
    }

    private static void SetGlow(Node glow, float scale, float t)
    {
        glow.LocalScale = new Vector3(scale, scale, 1);
        glow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(-120f * t));
    }

    private static void SetAlpha(Node node, float alpha) => (node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>()).alpha = alpha;
}
