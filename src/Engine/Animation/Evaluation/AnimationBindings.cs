using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Animation;

/// <summary>
/// What an animated root's clips drive: the transforms found by the clips' paths, in the order first bound, and
/// the component floats. A pose is one float array: ten channels per transform (position xyz, rotation as a
/// quaternion xyzw, scale xyz) and then one per float. The default pose is what the objects held when bound.
/// Binding a clip's curves happens once per clip (again after <see cref="Version"/> moves); evaluating
/// allocates nothing.
/// </summary>
internal sealed class AnimationBindings(Transform root)
{
    public const int Stride = 10;
    const byte WritesPosition = 1, WritesRotation = 2, WritesScale = 4;

    // Per transform, side by side: the object, which of its parts clips write, and its default angles.
    readonly List<BoundTransform> _transforms = [];
    readonly Dictionary<string, int> _byPath = new(StringComparer.Ordinal);
    readonly List<(IAnimatedFloats Target, int Id)> _floats = [];
    readonly Dictionary<(string Path, Type Type, string Name), int> _floatIndex = [];
    readonly List<(AvatarMask Mask, int MaskVersion, int Version, bool[] Active)> _masks = [];
    float[] _default = [];

    // Poses live only while one evaluation runs: every root of the thread shares these buffers (each at least
    // as long as the longest pose yet), so many animated characters do not each keep their own.
    [ThreadStatic] static List<float[]>? s_scratch;

    public Transform Root { get; } = root;

    /// <summary>Moves whenever a transform or float is added: the pose layout changed.</summary>
    public int Version { get; private set; }

    public int TransformCount => _transforms.Count;

    public int ChannelCount => _transforms.Count * Stride + _floats.Count;

    public Transform TransformAt(int index) => _transforms[index].Transform;

    public Vector3 DefaultEuler(int index) => CollectionsMarshal.AsSpan(_transforms)[index].DefaultEuler;

    public float[] NewPose() => new float[ChannelCount];

    public void Clear(float[] pose) => Array.Clear(pose, 0, ChannelCount);

    /// <summary>A shared pose buffer for evaluation depth <paramref name="depth"/>, at least <see cref="ChannelCount"/> long.</summary>
    public float[] Scratch(int depth)
    {
        var scratch = s_scratch ??= [];
        while (scratch.Count <= depth) scratch.Add([]);
        if (scratch[depth].Length < ChannelCount) scratch[depth] = new float[Math.Max(ChannelCount, scratch[depth].Length * 2)];
        return scratch[depth];
    }

    public void CopyDefault(float[] pose) => Array.Copy(_default, pose, _default.Length);

    public ReadOnlySpan<float> Default => _default;

    /// <summary>Resolves a clip's curves: the channel of each curve, or -1 when its object or component is missing.</summary>
    public ClipBinding Bind(AnimationClip clip)
    {
        var curves = clip.Curves;
        var channels = new int[curves.Count];
        var evaluators = new AnimationCurve[curves.Count];
        var values = new List<ValueTarget>();
        var rotations = new List<RotationTarget>();
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            evaluators[i] = c.Curve;
            channels[i] = -1;
            if (c.Property == AnimatedProperty.ComponentFloat)
            {
                int f = FloatIndex(c);
                if (f < 0) continue;
                channels[i] = -2 - f;
                values.Add(new ValueTarget(c.Curve, channels[i], -1));
                continue;
            }
            int t = TransformIndex(c.Path);
            if (t < 0) continue;
            int k = (int)c.Property;
            if (k is >= 3 and <= 5)
            {
                channels[i] = t * Stride + k;
                CollectionsMarshal.AsSpan(_transforms)[t].Writes |= WritesRotation;
                int r = rotations.FindIndex(x => x.Transform == t);
                if (r < 0)
                {
                    r = rotations.Count;
                    rotations.Add(new RotationTarget(t));
                }
                rotations[r] = rotations[r].With(k - 3, c.Curve);
                continue;
            }
            // Positions take channels 0-2 of the transform, scales 7-9 (after the four of the rotation).
            channels[i] = t * Stride + (k < 3 ? k : k + 1);
            CollectionsMarshal.AsSpan(_transforms)[t].Writes |= k < 3 ? WritesPosition : WritesScale;
            values.Add(new ValueTarget(c.Curve, channels[i], t));
        }
        return ClipBinding.Shared(clip, channels, evaluators, values, rotations);
    }

    /// <summary>Whether each transform is in the mask (no mask or an empty one: all are), kept until the mask or the layout changes.</summary>
    public bool[]? MaskFor(AvatarMask? mask)
    {
        if (mask is null || mask.TransformCount == 0) return null;
        for (int i = 0; i < _masks.Count; i++)
        {
            var m = _masks[i];
            if (!ReferenceEquals(m.Mask, mask)) continue;
            if (m.MaskVersion == mask.Version && m.Version == Version) return m.Active;
            _masks.RemoveAt(i);
            break;
        }
        var active = new bool[_transforms.Count];
        for (int t = 0; t < _transforms.Count; t++) active[t] = mask.Includes(AvatarMask.PathBelow(Root, _transforms[t].Transform));
        _masks.Add((mask, mask.Version, Version, active));
        return active;
    }

    /// <summary>Writes the animated channels of a pose into the objects; the root's position and rotation stay when <paramref name="skipRoot"/> holds.</summary>
    public void Write(float[] pose, bool skipRoot)
    {
        var transforms = CollectionsMarshal.AsSpan(_transforms);
        for (int t = 0; t < transforms.Length; t++)
        {
            var tr = transforms[t].Transform;
            byte writes = transforms[t].Writes;
            if (writes == 0 || tr.IsDestroyed) continue;
            if (skipRoot && ReferenceEquals(tr, Root)) writes &= unchecked((byte)~(WritesPosition | WritesRotation));
            int b = t * Stride;
            if ((writes & WritesPosition) != 0) tr.LocalPosition = new Vector3(pose[b], pose[b + 1], pose[b + 2]);
            if ((writes & WritesRotation) != 0) tr.LocalRotation = new Quaternion(pose[b + 3], pose[b + 4], pose[b + 5], pose[b + 6]);
            if ((writes & WritesScale) != 0) tr.LocalScale = new Vector3(pose[b + 7], pose[b + 8], pose[b + 9]);
        }
        int fb = _transforms.Count * Stride;
        for (int f = 0; f < _floats.Count; f++)
        {
            var (target, id) = _floats[f];
            if (target is Component { IsDestroyed: true }) continue;
            target.SetAnimatedFloat(id, pose[fb + f]);
        }
    }

    /// <summary>Index of the root's own transform, or -1 when no clip drives it.</summary>
    public int RootIndex { get; private set; } = -1;

    int TransformIndex(string path)
    {
        if (_byPath.TryGetValue(path, out int index)) return index;
        var t = path.Length == 0 ? Root : Root.Find(path);
        if (t is null) return -1;
        for (int i = 0; i < _transforms.Count; i++)
            if (ReferenceEquals(_transforms[i].Transform, t)) { _byPath[path] = i; if (path.Length == 0) RootIndex = i; return i; }
        index = _transforms.Count;
        _transforms.Add(new BoundTransform { Transform = t, DefaultEuler = t.LocalEulerAngles });
        _byPath[path] = index;
        if (path.Length == 0) RootIndex = index;
        var grown = new float[ChannelCount];
        int at = index * Stride;
        Array.Copy(_default, grown, at);
        Array.Copy(_default, at, grown, at + Stride, _default.Length - at);
        var p = t.LocalPosition;
        var r = t.LocalRotation;
        var s = t.LocalScale;
        grown[at] = p.X; grown[at + 1] = p.Y; grown[at + 2] = p.Z;
        grown[at + 3] = r.X; grown[at + 4] = r.Y; grown[at + 5] = r.Z; grown[at + 6] = r.W;
        grown[at + 7] = s.X; grown[at + 8] = s.Y; grown[at + 9] = s.Z;
        _default = grown;
        Version++;
        return index;
    }

    int FloatIndex(ClipCurve c)
    {
        var key = (c.Path, c.ComponentType!, c.PropertyName);
        if (_floatIndex.TryGetValue(key, out int index)) return index;
        var t = c.Path.Length == 0 ? Root : Root.Find(c.Path);
        if (t?.GetComponent(c.ComponentType!) is not IAnimatedFloats target) return -1;
        int id = target.FindAnimatedFloat(c.PropertyName);
        if (id < 0) return -1;
        index = _floats.Count;
        _floats.Add((target, id));
        _floatIndex[key] = index;
        var grown = new float[ChannelCount];
        Array.Copy(_default, grown, _default.Length);
        grown[^1] = target.GetAnimatedFloat(id);
        _default = grown;
        Version++;
        return index;
    }
}

/// <summary>A transform clips drive: the object, which of its parts they write, and its angles in the default pose.</summary>
internal struct BoundTransform
{
    public Transform Transform;
    public byte Writes;
    public Vector3 DefaultEuler;
}
