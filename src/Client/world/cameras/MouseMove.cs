using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Lua;
using Engine.Platform;

/// <summary>
/// The pinch zoom of a showcase camera in three stops, each a field of view and a camera position eased towards:
/// spreading two fingers moves one stop closer, pinching one stop farther, once the field of view has settled on
/// its target. Every frame it tells the per-character shadow its focus: the close-up one (1) at the close stop.
/// </summary>
[ScriptFacing]
[SuppressMessage("Design", "CA1050", Justification = "Scripts know the component by its bare type name; it stays outside any namespace.")]
public sealed class MouseMove : Behaviour
{
    /// <summary>Components are added to objects, not made by the scripts.</summary>
    [ScriptIgnore]
    public MouseMove() { }

    /// <summary>The per-character shadow whose focus follows the stop (optional).</summary>
    public UniqueShadow? shadow;

    /// <summary>Field of view (degrees) of the close stop.</summary>
    public float minDistance = 5f;

    /// <summary>Field of view (degrees) of the middle stop.</summary>
    public float midDistance = 15f;

    /// <summary>Field of view (degrees) of the far stop.</summary>
    public float maxDistance = 35f;

    Camera? _camera;
    Vector3 _defaultPosition, _midPosition, _maxPosition;
    Vector3 _targetPosition;
    float _targetFieldOfView;
    Vector2 _previous0, _previous1;
    bool _defaultKnown;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void OnEnable() => ResetToDefault();

    protected override void Start()
    {
        if (_camera is null) return;
        _defaultKnown = true;
        _defaultPosition = _camera.Transform.Position;
        _targetPosition = _defaultPosition;
        _camera.FieldOfView = minDistance;
        _targetFieldOfView = minDistance;
    }

    /// <summary>Stores the positions of the close, middle and far stops and goes to the close one at once.</summary>
    public void SetDefaultPosition(Vector3 pos, Vector3 midPos, Vector3 maxPos)
    {
        _defaultPosition = pos;
        _midPosition = midPos;
        _maxPosition = maxPos;
        _defaultKnown = true;
        ResetToDefault();
    }

    /// <summary>Aims at a stop: 1 the close one, 2 the middle one, anything else the far one.</summary>
    public void ResetFieldOfView(int type)
    {
        switch (type)
        {
            case 1: Aim(minDistance, _defaultPosition); break;
            case 2: Aim(midDistance, _midPosition); break;
            default: Aim(maxDistance, _maxPosition); break;
        }
    }

    /// <summary>How much farther apart two new points are than two old ones.</summary>
    public static float touchDis(Vector2 oldPos1, Vector2 oldPos2, Vector2 newPos1, Vector2 newPos2) =>
        Vector2.Distance(newPos1, newPos2) - Vector2.Distance(oldPos1, oldPos2);

    protected override void Update()
    {
        if (_camera is null || _camera.IsDestroyed) return;
        float fieldOfView = _camera.FieldOfView;
        if (shadow is not null && !shadow.IsDestroyed) shadow.UpdateFocus(MathF.Abs(minDistance - fieldOfView) < 0.5f ? 1 : 0);
        bool settled = MathF.Abs(_targetFieldOfView - fieldOfView) < 0.1f;

        float pinch = 0f;
        if (Input.TouchCount >= 2)
        {
            var first = Input.GetTouch(0);
            var second = Input.GetTouch(1);
            if (first.Phase == TouchPhase.Moved || second.Phase == TouchPhase.Moved)
            {
                if (settled && _previous0 != Vector2.Zero)
                    pinch = Vector2.Distance(first.Position, second.Position) - Vector2.Distance(_previous0, _previous1);
                _previous0 = first.Position;
                _previous1 = second.Position;
            }
        }
        else _previous0 = _previous1 = Vector2.Zero;

        if (settled)
        {
            if (pinch > 0f)
            {
                if (_targetFieldOfView > midDistance) ResetFieldOfView(2);
                else if (_targetFieldOfView >= minDistance) ResetFieldOfView(1);
            }
            else if (pinch < 0f)
            {
                if (_targetFieldOfView < midDistance) ResetFieldOfView(2);
                else if (_targetFieldOfView <= maxDistance) ResetFieldOfView(0);
            }
        }

        float step = Time.SmoothDeltaTime;
        _camera.FieldOfView = MathEx.Lerp(fieldOfView, _targetFieldOfView, step * 5f);
        _camera.Transform.Position = Vector3.Lerp(_camera.Transform.Position, _targetPosition, Math.Clamp(step * 2f, 0f, 1f));
    }

    /// <summary>
    /// The camera at the close stop's position and field of view, and both targets on them; only once the close
    /// stop is known (from start or <see cref="SetDefaultPosition"/>), so the first enabling leaves the camera
    /// where the scene put it instead of taking it to the origin.
    /// </summary>
    void ResetToDefault()
    {
        if (!_defaultKnown || _camera is null || _camera.IsDestroyed) return;
        _camera.Transform.Position = _defaultPosition;
        _camera.FieldOfView = minDistance;
        Aim(minDistance, _defaultPosition);
    }

    void Aim(float fieldOfView, Vector3 position)
    {
        _targetFieldOfView = fieldOfView;
        _targetPosition = position;
    }
}
