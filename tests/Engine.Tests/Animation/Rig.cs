using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>A small body (root → Body → Arm, root → Leg) and clips that turn its parts about z, one degree per unit of curve.</summary>
internal sealed class Rig
{
    public Rig(string name = "rig")
    {
        Root = new SceneObject(name).Transform;
        Body = new SceneObject("Body").Transform;
        Body.SetParent(Root, false);
        Arm = new SceneObject("Arm").Transform;
        Arm.SetParent(Body, false);
        Arm.LocalPosition = new Vector3(0.5f, 1f, 0f);
        Leg = new SceneObject("Leg").Transform;
        Leg.SetParent(Root, false);
    }

    public Transform Root { get; }
    public Transform Body { get; }
    public Transform Arm { get; }
    public Transform Leg { get; }

    /// <summary>A clip turning the part at <paramref name="path"/> about z from <paramref name="from"/> to <paramref name="to"/> degrees over <paramref name="seconds"/>.</summary>
    public static AnimationClip Turn(string name, string path, float from, float to, float seconds = 1f, bool loop = false)
    {
        var clip = new AnimationClip(name) { IsLooping = loop };
        clip.SetCurve(path, typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0f, from, seconds, to));
        return clip;
    }

    /// <summary>The z angle of a part in degrees, from its local rotation.</summary>
    public static float Angle(Transform t)
    {
        var q = t.LocalRotation;
        return MathF.Round(2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI, 2);
    }
}
