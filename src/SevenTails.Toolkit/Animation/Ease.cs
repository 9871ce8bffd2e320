namespace SevenTails.Toolkit;

/// <summary>The easing curves that gears and transitions can use.</summary>
public enum EaseType
{
    Linear,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    SineIn, SineOut, SineInOut,
    BackIn, BackOut, BackInOut,
    BounceOut,
    ElasticOut,
}

/// <summary>Maps a tween's progress (0 to 1) to the fraction of the way its value has gone.</summary>
public static class Ease
{
    public static float Evaluate(EaseType type, float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        const float back = 1.70158f;
        switch (type)
        {
            case EaseType.QuadIn: return t * t;
            case EaseType.QuadOut: return t * (2 - t);
            case EaseType.QuadInOut: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case EaseType.CubicIn: return t * t * t;
            case EaseType.CubicOut: { float u = 1 - t; return 1 - u * u * u; }
            case EaseType.CubicInOut: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case EaseType.SineIn: return 1 - MathF.Cos(t * MathF.PI / 2);
            case EaseType.SineOut: return MathF.Sin(t * MathF.PI / 2);
            case EaseType.SineInOut: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case EaseType.BackIn: return (back + 1) * t * t * t - back * t * t;
            case EaseType.BackOut: { float u = t - 1; return 1 + (back + 1) * u * u * u + back * u * u; }
            case EaseType.BackInOut:
            {
                const float c = back * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c + 1) * 2 * t - c) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c + 1) * (t * 2 - 2) + c) + 2) / 2;
            }
            case EaseType.BounceOut: return Bounce(t);
            case EaseType.ElasticOut:
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            default: return t;
        }
    }

    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Parses an ease name as the layouts write it ("quadOut"), ignoring case.</summary>
    public static bool TryParse(string text, out EaseType type) =>
        Enum.TryParse(text, ignoreCase: true, out type) && Enum.IsDefined(type);
}

/// <summary>How a gear moves to a new page's value: at once, or tweened over a duration after a delay.</summary>
public readonly record struct TweenSettings(float Duration, float Delay = 0, EaseType Ease = EaseType.QuadOut)
{
    public static readonly TweenSettings None = new(0);
    public bool IsTweened => Duration > 0;
}

/// <summary>
/// Something the stage advances once per frame, after the fixed steps (gear tweens, transitions,
/// scrolling). An animator started during a frame is first advanced on the next frame, so it never
/// counts time that passed before it began.
/// </summary>
internal interface IAnimator
{
    /// <summary>Advances by the frame's time; false when it has ended and leaves the stage's list.</summary>
    bool Advance(float deltaTime);
}

/// <summary>The properties a tween can own on an object; a new tween of one ends the tween that owned it.</summary>
internal enum TweenProperty { XY, Size, Scale, Rotation, Alpha, Color, Count }

/// <summary>The side of a tween that is told when another tween takes its property away.</summary>
internal interface ITweenOwner
{
    void OnTweenTakenOver(UIObject target, TweenProperty property);
}
