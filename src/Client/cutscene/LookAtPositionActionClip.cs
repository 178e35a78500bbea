/*
 * Keeps its parameters as three floats instead of raw text, so Msg is built from them on read and
 * parsed back into them on write through MsgFields.
 */
using Engine.Sequencer;

namespace StoryEditor;

/// <summary>Turns the actor smoothly to a rotation given in Euler degrees: "x,y,z"; texts of other lengths are ignored.</summary>
[CutsceneCategory("LookAtPosition", "GameObject", "缓动朝向目标点")]
[Explain("缓动朝向目标点（控制角度）")]
public sealed class LookAtPositionActionClip : StoryActionClip
{
    public float rotationX, rotationY, rotationZ;

    public override string info => clipName + "\n" + "(" + Msg + ")";

    public override string Msg
    {
        get => MsgFields.Join(rotationX, rotationY, rotationZ);
        set
        {
            var text = (value ?? "").AsSpan();
            // Null becomes "", which counts as one field, so it is ignored like "0,90".
            if (MsgFields.Count(text) != 3) return;
            int from = 0;
            // Parses into locals first: "0,a,0" throws on field 2 and leaves all three rotations
            // unchanged.
            float x = MsgFields.Float(MsgFields.Next(text, ref from), 0, nameof(LookAtPositionActionClip));
            float y = MsgFields.Float(MsgFields.Next(text, ref from), 1, nameof(LookAtPositionActionClip));
            float z = MsgFields.Float(MsgFields.Next(text, ref from), 2, nameof(LookAtPositionActionClip));
            (rotationX, rotationY, rotationZ) = (x, y, z);
        }
    }
}
