namespace Engine.Animation;

/// <summary>
/// What a curve or a clip does outside its keyed range. Once and ClampForever hold the end value on a
/// curve; on a clip state, Once stops the state at its end while ClampForever keeps it playing there.
/// </summary>
public enum WrapMode
{
    Default = 0,
    Once = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}
