namespace Engine.UI;

/// <summary>A graphic's tint moving from one colour to another over a duration of game or unscaled time.</summary>
internal struct ColorFade
{
    public Color From, To;
    public double Start;
    public float Duration;
    public bool IgnoreTimeScale;

    public static double Now(TimeState time, bool ignoreTimeScale) => ignoreTimeScale ? time.UnscaledTimeDouble : time.TimeSinceStartDouble;

    /// <summary>The colour at <paramref name="now"/> and whether the fade has reached its end.</summary>
    public readonly (Color Color, bool Done) At(double now)
    {
        float t = Duration > 0 ? (float)((now - Start) / Duration) : 1;
        return t >= 1 ? (To, true) : (Color.Lerp(From, To, t), false);
    }
}
