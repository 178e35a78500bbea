/*
 * Clicks through the story editor window and checks what its buttons copy between the selected
 * clip or group and the actor, here a camera object. The constructor builds a cutscene with one
 * group and two clips, gives it to the window and runs a frame; Dispose ends the world. A test
 * first clicks a list row to select something and then a row of the panel below the list, which
 * belongs to that selection.
 */
using System.Numerics;
using Client.Tests.Tools;
using Engine;
using Engine.Graphics;
using Engine.Sequencer;
using StoryEditor;

namespace Client.Tests.Cutscenes;

/// <summary>The editor panels' buttons, clicked through the immediate-mode GUI, acting on the group's actor.</summary>
public sealed class EditorPanelTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order of declaration, so the world exists before the camera object
    /// is made.
    /// </summary>
    readonly LogConsoleTestWorld _w = new();
    readonly SceneObject _camera = new("camera");
    readonly StoryEditor.ActorGroup _group;
    readonly CameraMoveActionClip _move = new() { startTime = 1 };
    readonly MovePositionActionClip _walk = new() { startTime = 4 };
    readonly StoryEditorWindow _window;

    /// <summary>
    /// The negative angles are chosen so that storing them has to bring them into range. The start
    /// times 1 and 4 fit the list order the tests click: group, move clip, walk clip.
    /// </summary>
    public EditorPanelTests()
    {
        _camera.AddComponent<Camera>().FieldOfView = 60;
        _camera.Transform.Position = new Vector3(1.5f, 2, -3);
        _camera.Transform.EulerAngles = new Vector3(-10, -30, 0);
        var cutscene = new Cutscene("demo");
        _group = cutscene.AddGroup(new StoryEditor.ActorGroup("camera") { actor = _camera.Transform });
        var track = _group.AddTrack("camera");
        track.AddClip(_move);
        track.AddClip(_walk);
        _window = new SceneObject("editor").AddComponent<StoryEditorWindow>();
        _window.cutscene = cutscene;
        _w.Frame();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The row's rectangle comes from a panel built with the window's own area and row height, so
    /// the clicks follow a changed layout.
    /// </summary>
    void ClickRow(int row) => _w.Click(new CutsceneEditorPanel(Engine.World.Current.Gui, _window.area, _window.rowHeight).RowRect(row));

    // The list: the group's row, then one row per clip; the selection's panel starts below it.
    int PanelRow(int row) => _window.ListRows + row;

    [Fact]
    public void Setting_the_start_stores_the_actors_pose_with_angles_in_range_and_its_field_of_view()
    {
        // Selecting comes first because the panel shows the selection. With one group and two
        // clips the list takes 3 rows, so the button below is row 3 + 4 = 7.
        ClickRow(1);
        Assert.Same(_move, _window.selected);
        ClickRow(PanelRow(2 + 2));   // the two-line label, then "一键移动开始位置", "一键移动结束位置", "一键设置开始坐标"

        Assert.Equal((1.5f, 2f, -3f), (_move.start_PositionX, _move.start_PositionY, _move.start_PositionZ));
        // -10 is stored as 350 and -30 as 330.
        Assert.Equal(350f, _move.start_RotationX, 0.01f);
        Assert.Equal(330f, _move.start_RotationY, 0.01f);
        Assert.InRange(_move.start_RotationZ, 0f, 359.999f);
        // The start button leaves the end values alone: the field of view there is still the
        // default 45.
        Assert.Equal((60f, 45f), (_move.start_fov, _move.end_fov));
        Assert.Equal((0f, 0f, 0f), (_move.end_PositionX, _move.end_PositionY, _move.end_PositionZ));

        _camera.Transform.Position = new Vector3(7, 8, 9);
        ClickRow(PanelRow(2 + 3));   // "一键设置结束坐标"
        Assert.Equal((7f, 8f, 9f, 60f), (_move.end_PositionX, _move.end_PositionY, _move.end_PositionZ, _move.end_fov));

        ClickRow(PanelRow(2 + 0));   // "一键移动开始位置"
        Assert.Equal(new Vector3(1.5f, 2, -3), _camera.Transform.Position);
        Assert.Equal(330f, _camera.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void The_move_clip_and_the_group_place_the_actor_or_take_its_position()
    {
        ClickRow(2);
        Assert.Same(_walk, _window.selected);
        ClickRow(PanelRow(2 + 1));   // "一键设置坐标"
        // The button fills in the position; the fourth field keeps its 0.
        Assert.Equal("1.5,2,-3,0", _walk.Msg);
        _walk.Msg = "4,5,6";
        ClickRow(PanelRow(2 + 0));   // "一键移动位置"
        Assert.Equal(new Vector3(4, 5, 6), _camera.Transform.Position);

        ClickRow(0);
        Assert.Same(_group, _window.selected);
        // A group's panel has no label rows, so its buttons start at row 0.
        ClickRow(PanelRow(1));       // the group's "一键设置坐标"
        // The position is the one the walk clip just gave the actor, while the angles still come
        // from the constructor, as that clip does not turn it.
        Assert.Equal((4f, 5f, 6f), (_group.positionX, _group.positionY, _group.positionZ));
        Assert.Equal(350f, _group.rotationX, 0.01f);
        Assert.Equal(330f, _group.rotationY, 0.01f);

        (_group.positionX, _group.rotationY) = (-1, 90);
        ClickRow(PanelRow(0));       // the group's "一键移动位置"
        // X comes from the edited value, y and z from the values stored by the click before.
        Assert.Equal(new Vector3(-1, 5, 6), _camera.Transform.Position);
        Assert.Equal(90f, _camera.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void A_new_group_stands_for_a_shown_monster_at_no_set_pose()
    {
        var group = new StoryEditor.ActorGroup("g");
        Assert.Equal((StoryGameObjectType.Monster, 0, true, false, ""), (group.type, group.typeId, group.display, group.usePos, group.message));
        // Single fails unless the field carries exactly one such attribute.
        var explain = typeof(StoryEditor.ActorGroup).GetField(nameof(group.message))!.GetCustomAttributes(typeof(ExplainAttribute), false);
        Assert.Equal("Message：\n NoNavMesh（一开始置在不可行走点）\n HideName（隐藏名字）", ((ExplainAttribute)explain.Single()).description);
    }
}
