using Engine.Sequencer;

namespace StoryEditor;

/// <summary>
/// Moves the actor to a position; with a <see cref="time"/> it moves there directly, ignoring paths and
/// obstacles. Its parameter text is "x,y,z,time"; a shorter text sets the first fields only, fields past the
/// fourth are ignored.
/// </summary>
[CutsceneCategory("MovePosition", "GameObject", "移动")]
[Explain("time：如果有配侧是无视寻路碰撞移动（攀岩、飞行...）")]
public sealed class MovePositionActionClip : StoryActionClip
{
    public float positionX, positionY, positionZ, time;

    public override string info => clipName + "\n" + "(" + Msg + ")";

    public override string Msg
    {
        get => MsgFields.Join(positionX, positionY, positionZ, time);
        set
        {
            var text = (value ?? "").AsSpan();
            int count = Math.Min(4, MsgFields.Count(text));
            Span<float> f = [positionX, positionY, positionZ, time];
            int from = 0;
            for (int i = 0; i < count; i++) f[i] = MsgFields.Float(MsgFields.Next(text, ref from), i, nameof(MovePositionActionClip));
            (positionX, positionY, positionZ, time) = (f[0], f[1], f[2], f[3]);
        }
    }

    public override void StoryEditorGUI(CutsceneEditorPanel panel)
    {
        panel.Label(info);
        bool move = panel.Button("一键移动位置");
        bool set = panel.Button("一键设置坐标");
        if (actor is not { } a) return;
        if (move) a.Position = new(positionX, positionY, positionZ);
        if (set) (positionX, positionY, positionZ) = (a.Position.X, a.Position.Y, a.Position.Z);
    }
}
