using System.Numerics;
using Engine;

// Bone sliders: each slider's offset from its nodes' centers, summed per bone channel while one update runs.
public sealed partial class FaceController
{
    readonly Dictionary<Transform, Dictionary<ModifyBoneType, float>> _overlay = [];
    readonly List<ModifyBone> _area = [];

    public int GetBoneLength() => bones.Length;

    /// <summary>The first bone slider with that sub-part id, or none.</summary>
    public ModifyBone? GetPartBone(int subPartId) => bones.FirstOrDefault(b => b is not null && b.subPartId == subPartId);

    public float GetBonePartId(int index) => BoneAt(index)?.partId ?? -1f;

    public float GetBoneSubPartId(int index) => BoneAt(index)?.subPartId ?? -1f;

    public float GetBoneValue(int index) => BoneAt(index)?.value ?? -1f;

    public string GetBoneName(int index) => BoneAt(index)?.name ?? "GetBoneName:NULL";

    /// <summary>Stores the value and re-applies every bone slider.</summary>
    public void SetBoneValue(int index, float value)
    {
        var b = BoneAt(index);
        if (b is null) return;
        b.value = value;
        UpdateBones();
    }

    /// <summary>The same for the first slider with that sub-part id; nothing when there is none.</summary>
    public void SetBonePartValue(int subPartId, float value)
    {
        var b = GetPartBone(subPartId);
        if (b is null) return;
        b.value = value;
        UpdateBones();
    }

    /// <summary>Re-applies every bone slider in order; sliders driving the same channel of a bone add up.</summary>
    public void UpdateBones()
    {
        ClearOverlay();
        foreach (var b in bones)
            if (b is not null) ApplyBone(b);
    }

    /// <summary>Fills the area list with every bone slider whose area value is within 0.01 of <paramref name="colorValue"/>.</summary>
    public void GetBonesByColor(float colorValue)
    {
        _area.Clear();
        foreach (var b in bones)
            if (b is not null && MathF.Abs(b.areaValue - colorValue) <= 0.01f) _area.Add(b);
    }

    /// <summary>
    /// One drag step on the area picked last: Up/Down move its vertical sliders (update type 1 or 3) by ±step,
    /// Left/Right its horizontal ones (2), within [0, 1]; then each slider of the area is applied on its own.
    /// </summary>
    public void UpdateDragBone(DragOperation operation, float step)
    {
        foreach (var b in _area)
        {
            bool vertical = b.updateType is 1 or 3, horizontal = b.updateType == 2;
            float v = b.value;
            if (operation == DragOperation.Up && vertical) v += step;
            else if (operation == DragOperation.Down && vertical) v -= step;
            else if (operation == DragOperation.Left && horizontal) v += step;
            else if (operation == DragOperation.Right && horizontal) v -= step;
            b.value = Clamp01(v);
        }
        foreach (var b in _area)
        {
            ClearOverlay();
            ApplyBone(b);
        }
    }

    void ClearOverlay()
    {
        foreach (var channels in _overlay.Values) channels.Clear();
        _overlay.Clear();
    }

    void ApplyBone(ModifyBone slider)
    {
        float v = slider.value;
        foreach (var node in slider.node)
        {
            var t = node?.transform;
            if (node is null || t is null || t.IsDestroyed) continue;
            float offset = v <= 0.5f ? -(Clamp01(1 - 2 * v) * node.minSub) : Clamp01((v - 0.5f) * 2) * node.maxAdd;
            if (!_overlay.TryGetValue(t, out var channels)) _overlay[t] = channels = [];
            float sum = channels.TryGetValue(node.type, out float before) ? before + offset : offset;
            channels[node.type] = sum;
            node.currValue = node.center + sum;
            Write(node, t);
        }
    }

    void Write(ModifyBoneNode node, Transform t)
    {
        int axis = (int)node.type % 3;
        switch (node.type)
        {
            case ModifyBoneType.X or ModifyBoneType.Y or ModifyBoneType.Z:
                t.LocalPosition = With(t.LocalPosition, axis, node.currValue);
                break;
            case ModifyBoneType.ScaleX or ModifyBoneType.ScaleY or ModifyBoneType.ScaleZ:
                t.LocalScale = With(t.LocalScale, axis, node.currValue);
                break;
            default:
                float x = node.type == ModifyBoneType.RotX ? node.currValue : PartnerValue(t, ModifyBoneType.RotX);
                float y = node.type == ModifyBoneType.RotY ? node.currValue : PartnerValue(t, ModifyBoneType.RotY);
                float z = node.type == ModifyBoneType.RotZ ? node.currValue : PartnerValue(t, ModifyBoneType.RotZ);
                t.LocalRotation = MathEx.FromEulerDegrees(x + node.originalRotation.X, y + node.originalRotation.Y, z + node.originalRotation.Z);
                break;
        }
    }

    /// <summary>The value of the first node (all sliders in order) on that bone and channel; 0 when there is none.</summary>
    float PartnerValue(Transform t, ModifyBoneType type)
    {
        foreach (var b in bones)
        {
            if (b is null) continue;
            foreach (var n in b.node)
                if (n is not null && n.type == type && ReferenceEquals(n.transform, t)) return n.currValue;
        }
        return 0f;
    }

    static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    ModifyBone? BoneAt(int index) => bones[CheckIndex(index, bones.Length)];
}
