using System.Numerics;
using Engine;
using Engine.Graphics;

namespace StoryEditor;

/// <summary>What the editor panels' buttons do with an actor: place it, and read its pose with angles in [0, 360).</summary>
static class ActorPose
{
    public static void Place(Transform actor, Vector3 position, Vector3 eulerDegrees)
    {
        actor.Position = position;
        actor.EulerAngles = eulerDegrees;
    }

    public static Vector3 Angles(Transform actor)
    {
        var e = actor.EulerAngles;
        return new Vector3(MathEx.Wrap(e.X), MathEx.Wrap(e.Y), MathEx.Wrap(e.Z));
    }

    /// <summary>The field of view of the actor's camera, or null when it has none.</summary>
    public static float? FieldOfView(Transform actor) => actor.SceneObject.GetComponent<Camera>()?.FieldOfView;
}
