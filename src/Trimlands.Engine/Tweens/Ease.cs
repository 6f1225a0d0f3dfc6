namespace Trimlands.Engine;

/// <summary>The shape of a tween's progress over its duration. <see cref="OutQuad"/> is the default.</summary>
public enum Ease
{
    /// <summary>Fast start, slowing into the end: 1 − (1 − t)².</summary>
    OutQuad = 0,
    Linear,
    /// <summary>
    /// A flash: nearly the whole change happens at once and the last bit settles softly,
    /// 1 − 2^(−10t) (exactly 1 at the end). Used for snappy pops and shrinks.
    /// </summary>
    Flash,
    InOutQuart,
    InOutBounce,
    InQuad,
    InOutQuad,
    /// <summary>Overshoots the end a little (about 10 %) and comes back.</summary>
    OutBack,
    OutCubic,
    InOutSine,
    OutBounce,
    /// <summary>Overshoots and rings around the end like a spring.</summary>
    OutElastic,
}

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play forward again.</summary>
    Restart,
    /// <summary>Play back toward the start value, then forward again, and so on.</summary>
    Yoyo,
}

/// <summary>The easing curves: progress t in 0..1 mapped to eased progress (0 at t = 0, 1 at t = 1).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;

    /// <summary>Eased progress for <paramref name="t"/>; t is clamped to 0..1, so both ends are exact.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // also catches NaN
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: { float u = 1f - t; return 1f - u * u; }
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                { float u = -2f * t + 2f; return 1f - u * u / 2f; }
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutQuart:
                if (t < 0.5f) return 8f * t * t * t * t;
                { float u = -2f * t + 2f; return 1f - u * u * u * u / 2f; }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.Flash: return 1f - MathF.Pow(2f, -10f * t);
            default: { float u = 1f - t; return 1f - u * u; }
        }
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
