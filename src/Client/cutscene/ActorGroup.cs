using System.Numerics;
using Engine.Sequencer;

namespace StoryEditor;

/// <summary>
/// The game's actor group: what kind of actor it stands for (<see cref="type"/> and <see cref="typeId"/>),
/// whether it shows, the pose it starts in when <see cref="usePos"/> is set, and flags in <see cref="message"/>.
/// Its editor panel places the actor at that pose or takes the pose from it.
/// </summary>
public class ActorGroup(string name) : Engine.Sequencer.ActorGroup(name)
{
    public StoryGameObjectType type = StoryGameObjectType.Monster;
    public int typeId;
    public bool display = true;
    public bool usePos;
    public float positionX, positionY, positionZ;
    public float rotationX, rotationY, rotationZ;

    [Explain("Message：\n NoNavMesh（一开始置在不可行走点）\n HideName（隐藏名字）")]
    public string message = "";

    public override void StoryEditorGUI(CutsceneEditorPanel panel)
    {
        bool move = panel.Button("一键移动位置");
        bool set = panel.Button("一键设置坐标");
        if (actor is not { } a || !Engine.EngineObject.IsAlive(a)) return;
        if (move) ActorPose.Place(a, new(positionX, positionY, positionZ), new(rotationX, rotationY, rotationZ));
        if (!set) return;
        (positionX, positionY, positionZ) = (a.Position.X, a.Position.Y, a.Position.Z);
        Vector3 r = ActorPose.Angles(a);
        (rotationX, rotationY, rotationZ) = (r.X, r.Y, r.Z);
    }
}
