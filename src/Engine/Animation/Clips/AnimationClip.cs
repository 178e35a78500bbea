namespace Engine.Animation;

/// <summary>
/// Keyed curves on transform paths (local position, Euler rotation, scale) and on component floats. Its length
/// is the last key time of its curves unless set; a legacy clip is for the legacy animation component only.
/// Curves on the root path ("") position and rotation are its root motion.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    // Moves whenever any clip's curves are set or removed, so that animators can keep their bound graphs until then.
    static int s_edits;

    readonly List<ClipCurve> _curves = [];
    float? _length;
    // The end of the last curve, kept while neither the clip's curves nor any curve's keys change.
    float _end;
    int _endVersion = -1, _endEdits;

    public AnimationClip() { }

    public AnimationClip(string name) => Name = name;

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Incremented whenever a curve is set or removed; bound evaluators re-resolve on a change.</summary>
    public int Version { get; private set; }

    /// <summary>A number that moves whenever the curves of any clip are set or removed.</summary>
    internal static int Edits => Volatile.Read(ref s_edits);

    /// <summary>Seconds; the end of the last curve unless set. Negative values count as 0.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            int edits = AnimationCurve.KeyEdits;
            if (_endVersion == Version && _endEdits == edits) return _end;
            float end = 0f;
            foreach (var c in _curves) end = MathF.Max(end, c.Curve.EndTime);
            (_end, _endVersion, _endEdits) = (end, Version, edits);
            return end;
        }
        set => _length = MathF.Max(0f, value);
    }

    public float FrameRate { get; set; } = 30f;

    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>Whether the clip loops in the playable graph (its clip playables wrap instead of ending).</summary>
    public bool IsLooping { get; set; }

    public bool Legacy { get; set; }

    /// <summary>Whether the clip moves its root: it has position or rotation curves on the root path.</summary>
    public bool HasRootMotion
    {
        get
        {
            foreach (var c in _curves)
                if (c.Path.Length == 0 && c.Property <= AnimatedProperty.EulerZ) return true;
            return false;
        }
    }

    public bool Empty => _curves.Count == 0;

    /// <summary>
    /// Sets (or with a null curve removes) the curve of a property at a path. The type is the transform's for
    /// "localPosition.x" and the other transform channels, or the type of an <see cref="IAnimatedFloats"/>
    /// component for its floats.
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        AnimatedProperty property;
        Type? component = null;
        if (type == typeof(Transform))
        {
            if (!ClipCurve.TryParseTransformProperty(propertyName, out property))
                throw new ArgumentException($"'{propertyName}' is not an animatable transform property (localPosition, localEulerAngles or localScale with .x, .y or .z)", nameof(propertyName));
        }
        else
        {
            if (!typeof(IAnimatedFloats).IsAssignableFrom(type) || !typeof(Component).IsAssignableFrom(type))
                throw new ArgumentException($"'{type.Name}' is neither the transform nor a component with animated floats", nameof(type));
            property = AnimatedProperty.ComponentFloat;
            component = type;
        }
        int at = _curves.FindIndex(c => c.Path == relativePath && c.ComponentType == component && c.PropertyName == propertyName);
        if (at >= 0) _curves.RemoveAt(at);
        if (curve is not null) _curves.Add(new ClipCurve(relativePath, property, component, propertyName, curve));
        Version++;
        Interlocked.Increment(ref s_edits);
    }

    public void ClearCurves()
    {
        _curves.Clear();
        Version++;
        Interlocked.Increment(ref s_edits);
    }

    /// <summary>Writes the clip's values at <paramref name="time"/> straight into the objects under <paramref name="root"/>.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var bindings = new AnimationBindings(root.Transform);
        var map = bindings.Bind(this);
        var pose = bindings.NewPose();
        bindings.CopyDefault(pose);
        ClipSampler.Sample(map, time, bindings, pose);
        bindings.Write(pose, false);
    }
}
