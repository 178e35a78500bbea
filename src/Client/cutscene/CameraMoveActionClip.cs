using System.Numerics;
using Engine;
using Engine.Sequencer;

namespace StoryEditor;

/// <summary>
/// Moves the camera from a start pose to an end pose in <see cref="moveTime"/> seconds (its length on the
/// timeline), or follows an actor when <see cref="followId"/> is above 0. Its parameter text has 16 fields: start
/// position and rotation, end position and rotation, the move time, the followed id and the two fields of view;
/// a text of 14 fields leaves the fields of view as they are. Written with every number rounded to 2 decimals.
/// </summary>
[CutsceneCategory("CameraMove", "Camera", "相机移动")]
[Explain("以下情况只需要设置开始坐标：\n1、moveTime如果为0，则直接移动到某个点\n2、followId大于0，则是跟随（1是主角，id为npc或者怪物Id）")]
public sealed class CameraMoveActionClip : StoryActionClip
{
    const int AllFields = 16, WithoutFieldsOfView = 14;

    public string changeClipName = "";
    public float start_PositionX, start_PositionY, start_PositionZ;
    public float start_RotationX, start_RotationY, start_RotationZ;
    public float start_fov = 45f;
    public float end_PositionX, end_PositionY, end_PositionZ;
    public float end_RotationX, end_RotationY, end_RotationZ;
    public float end_fov = 45f;
    public float moveTime = 3f;
    public int followId;

    /// <summary>The move time; a length of 0 or less leaves it.</summary>
    public override float length
    {
        get => moveTime;
        set
        {
            if (value > 0) moveTime = value;
        }
    }

    public override Color getColor() => new(1f, 1f, 1f, 1f);

    public override string clipNewName
    {
        get => changeClipName;
        set => changeClipName = value ?? "";
    }

    public override string info
    {
        get
        {
            if (clipNewName.Length == 0) clipNewName = clipName;
            return clipNewName + "\n" + "(" + MsgFields.Join(start_PositionX, start_PositionY, start_PositionZ) + ")";
        }
    }

    public override string Msg
    {
        get
        {
            Span<char> buffer = stackalloc char[AllFields * 24];
            int at = 0;
            at = MsgFields.AppendRounded(buffer, at, start_PositionX);
            at = MsgFields.AppendRounded(buffer, at, start_PositionY);
            at = MsgFields.AppendRounded(buffer, at, start_PositionZ);
            at = MsgFields.AppendRounded(buffer, at, start_RotationX);
            at = MsgFields.AppendRounded(buffer, at, start_RotationY);
            at = MsgFields.AppendRounded(buffer, at, start_RotationZ);
            at = MsgFields.AppendRounded(buffer, at, end_PositionX);
            at = MsgFields.AppendRounded(buffer, at, end_PositionY);
            at = MsgFields.AppendRounded(buffer, at, end_PositionZ);
            at = MsgFields.AppendRounded(buffer, at, end_RotationX);
            at = MsgFields.AppendRounded(buffer, at, end_RotationY);
            at = MsgFields.AppendRounded(buffer, at, end_RotationZ);
            at = MsgFields.AppendRounded(buffer, at, moveTime);
            at = MsgFields.AppendInt(buffer, at, followId);
            at = MsgFields.AppendRounded(buffer, at, start_fov);
            at = MsgFields.AppendRounded(buffer, at, end_fov);
            return new string(buffer[..at]);
        }
        set
        {
            var text = (value ?? "").AsSpan();
            int count = MsgFields.Count(text);
            if (count is not (AllFields or WithoutFieldsOfView)) return;
            // Every field is read before any is stored, so a field that is not a number leaves the clip as it was.
            Span<float> f = stackalloc float[AllFields];
            int follow = 0, from = 0;
            for (int i = 0; i < count; i++)
            {
                var part = MsgFields.Next(text, ref from);
                if (i == 13) follow = MsgFields.Int(part, i, nameof(CameraMoveActionClip));
                else f[i] = MsgFields.Float(part, i, nameof(CameraMoveActionClip));
            }
            (start_PositionX, start_PositionY, start_PositionZ) = (f[0], f[1], f[2]);
            (start_RotationX, start_RotationY, start_RotationZ) = (f[3], f[4], f[5]);
            (end_PositionX, end_PositionY, end_PositionZ) = (f[6], f[7], f[8]);
            (end_RotationX, end_RotationY, end_RotationZ) = (f[9], f[10], f[11]);
            moveTime = f[12];
            followId = follow;
            if (count == AllFields) (start_fov, end_fov) = (f[14], f[15]);
        }
    }

    public override void StoryEditorGUI(CutsceneEditorPanel panel)
    {
        panel.Label(info);
        bool moveStart = panel.Button("一键移动开始位置");
        bool moveEnd = panel.Button("一键移动结束位置");
        bool setStart = panel.Button("一键设置开始坐标");
        bool setEnd = panel.Button("一键设置结束坐标");
        if (actor is not { } a) return;
        if (moveStart) ActorPose.Place(a, new(start_PositionX, start_PositionY, start_PositionZ), new(start_RotationX, start_RotationY, start_RotationZ));
        if (moveEnd) ActorPose.Place(a, new(end_PositionX, end_PositionY, end_PositionZ), new(end_RotationX, end_RotationY, end_RotationZ));
        if (setStart) SetStart(a);
        if (setEnd) SetEnd(a);
    }

    void SetStart(Transform a)
    {
        (start_PositionX, start_PositionY, start_PositionZ) = (a.Position.X, a.Position.Y, a.Position.Z);
        Vector3 r = ActorPose.Angles(a);
        (start_RotationX, start_RotationY, start_RotationZ) = (r.X, r.Y, r.Z);
        if (ActorPose.FieldOfView(a) is { } fov) start_fov = fov;
    }

    void SetEnd(Transform a)
    {
        (end_PositionX, end_PositionY, end_PositionZ) = (a.Position.X, a.Position.Y, a.Position.Z);
        Vector3 r = ActorPose.Angles(a);
        (end_RotationX, end_RotationY, end_RotationZ) = (r.X, r.Y, r.Z);
        if (ActorPose.FieldOfView(a) is { } fov) end_fov = fov;
    }
}
