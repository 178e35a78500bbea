using System.Numerics;

namespace Engine.Platform;

/// <summary>
/// The named virtual axes and buttons games read instead of raw keys: "Mouse X", "Mouse Y" and
/// "Mouse ScrollWheel" follow this frame's pointer motion and wheel, "Horizontal" and "Vertical" the arrow and
/// WASD keys, "Jump" the space bar. Key axes have a raw value (-1, 0 or 1) and a smoothed one that moves toward
/// it at <see cref="KeySensitivity"/> units a second, falls back to 0 at <see cref="KeyGravity"/> and snaps to 0
/// when the direction reverses. The input state steps them once a frame after its events arrived.
/// </summary>
public sealed class InputAxes
{
    /// <summary>Axis units per pixel of pointer motion.</summary>
    public const float MouseSensitivity = 0.1f;

    /// <summary>Axis units per wheel step.</summary>
    public const float WheelSensitivity = 0.1f;

    public const float KeySensitivity = 3f;
    public const float KeyGravity = 3f;

    readonly KeyAxis _horizontal = new(KeyCode.A, KeyCode.LeftArrow, KeyCode.D, KeyCode.RightArrow);
    readonly KeyAxis _vertical = new(KeyCode.S, KeyCode.DownArrow, KeyCode.W, KeyCode.UpArrow);
    Vector2 _pointer;
    float _wheel;

    sealed class KeyAxis(KeyCode negative, KeyCode altNegative, KeyCode positive, KeyCode altPositive)
    {
        public float Raw, Value;

        public void Step(InputState input, float dt)
        {
            float neg = input.GetKey(negative) || input.GetKey(altNegative) ? 1f : 0f;
            float pos = input.GetKey(positive) || input.GetKey(altPositive) ? 1f : 0f;
            Raw = pos - neg;
            if (Raw != 0f && Value != 0f && MathF.Sign(Raw) != MathF.Sign(Value)) Value = 0f;
            if (Raw != 0f) Value = Math.Clamp(Value + Raw * KeySensitivity * dt, -1f, 1f);
            else if (Value > 0f) Value = Math.Max(0f, Value - KeyGravity * dt);
            else if (Value < 0f) Value = Math.Min(0f, Value + KeyGravity * dt);
        }
    }

    /// <summary>The smoothed value of a named axis.</summary>
    public float Get(string name) => Read(name, smoothed: true);

    /// <summary>The unsmoothed value of a named axis.</summary>
    public float GetRaw(string name) => Read(name, smoothed: false);

    /// <summary>
    /// Recomputes the axes from this frame's input: the pointer motion is the mouse's, or the first touch's when
    /// the mouse did not move (so a drag on a touch screen turns the same axes).
    /// </summary>
    internal void Step(InputState input, float dt)
    {
        var motion = input.MouseDelta;
        if (motion == Vector2.Zero && input.TouchCount > 0) motion = input.GetTouch(0).DeltaPosition;
        _pointer = motion * MouseSensitivity;
        _wheel = input.MouseScrollDelta.Y * WheelSensitivity;
        float step = float.IsFinite(dt) ? Math.Max(0f, dt) : 0f;
        _horizontal.Step(input, step);
        _vertical.Step(input, step);
    }

    internal void Reset()
    {
        _pointer = Vector2.Zero;
        _wheel = 0f;
        _horizontal.Raw = _horizontal.Value = 0f;
        _vertical.Raw = _vertical.Value = 0f;
    }

    /// <summary>The key behind a named button; unknown names are a usage error.</summary>
    internal static KeyCode ButtonKey(string name) => name switch
    {
        "Jump" => KeyCode.Space,
        "Submit" => KeyCode.Return,
        "Cancel" => KeyCode.Escape,
        _ => throw new ArgumentException($"Input Button {name} is not setup.", nameof(name)),
    };

    float Read(string name, bool smoothed) => name switch
    {
        "Mouse X" => _pointer.X,
        "Mouse Y" => _pointer.Y,
        "Mouse ScrollWheel" => _wheel,
        "Horizontal" => smoothed ? _horizontal.Value : _horizontal.Raw,
        "Vertical" => smoothed ? _vertical.Value : _vertical.Raw,
        _ => throw new ArgumentException($"Input Axis {name} is not setup.", nameof(name)),
    };
}
