/*
 * Exercises TestCameraSize, which ties three sliders and their labels to a CameraFollowPlayer and
 * walks a character by button calls. The constructor builds the character, the controls and two
 * animation clips, wires them up and runs one frame, after which the sliders hold the camera's
 * values. From then on control runs the other way: a test changes a slider or calls a button
 * method, and the rig's next frames carry it to the camera, the labels or the character.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Client.Tests.Tools;

/// <summary>The follow-camera sliders and walk buttons of the camera test scene.</summary>
public sealed class TestCameraSizeTests : IDisposable
{
    readonly TestSceneRig _rig = new();
    readonly TestCameraSize _size;
    readonly CameraFollowPlayer _follow;

    public TestCameraSizeTests()
    {
        var character = TestSceneRig.Character(new Vector3(0, 0.05f, 0));
        _follow = character.SceneObject.AddComponent<CameraFollowPlayer>();
        // These three values lie inside the slider ranges given below, so clamping cannot alter
        // them when the sliders take them over.
        _follow.m_followDistance = 12;
        _follow.m_XRotate = 35;
        _follow.m_FieldofView = 40;
        var o = new SceneObject("sizes");
        // The object is inactive while its references are assigned, so the component wakes with
        // them in place at SetActive(true).
        o.SetActive(false);
        _size = o.AddComponent<TestCameraSize>();
        _size.target = _follow;
        _size.controller = character;
        _size.distance_silder = Slider(0, 30);
        _size.xrate_silder = Slider(0, 90);
        _size.fieldView_silder = Slider(10, 90);
        _size.distance_value = Label();
        _size.xrate_value = Label();
        _size.fieldView_value = Label();
        var clips = character.SceneObject.AddComponent<LegacyAnimation>();
        clips.AddClip(new AnimationClip("idle001") { Legacy = true, IsLooping = true, WrapMode = WrapMode.Loop }, "idle001");
        clips.AddClip(new AnimationClip("run001") { Legacy = true, IsLooping = true, WrapMode = WrapMode.Loop }, "run001");
        _size.animation = clips;
        o.SetActive(true);
        _rig.Frame();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Minimum and maximum are set before the component under test wakes, because a starting value
    /// written to the slider is limited by them.
    /// </summary>
    Slider Slider(float min, float max)
    {
        var s = new SceneObject("slider").AddComponent<Slider>();
        s.Transform.SetParent(_rig.Canvas.Transform, false);
        s.MinValue = min;
        s.MaxValue = max;
        return s;
    }

    Text Label()
    {
        var o = new SceneObject("label");
        o.Transform.SetParent(_rig.Canvas.Transform, false);
        return o.AddComponent<Text>();
    }

    [Fact]
    public void The_sliders_start_at_the_follow_cameras_values_and_then_drive_it()
    {
        Assert.Equal((12f, 35f, 40f), (_size.distance_silder!.Value, _size.xrate_silder!.Value, _size.fieldView_silder!.Value));
        _size.distance_silder.Value = 15.5f;
        _size.xrate_silder.Value = 20;
        _size.fieldView_silder.Value = 60;
        _rig.Frame();
        Assert.Equal(15.5f, _follow.m_followDistance);
        Assert.Equal(20f, _follow.m_XRotate);
        Assert.Equal(60f, _follow.m_FieldofView);
        // The labels print without trailing zeros: 15.5 keeps its decimal, while 20 and 60 show
        // none.
        Assert.Equal(("15.5", "20", "60"), (_size.distance_value!.Value, _size.xrate_value!.Value, _size.fieldView_value!.Value));
    }

    /// <summary>
    /// Type 1 steps the field of view, 2 the pitch and 3 the distance, by one unit: type 2 with
    /// step -1 takes the pitch from 35 to 34. Types 0 and 4 lie just outside that range and must
    /// leave the three sliders alone.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 13f, 35f, 40f)]
    [InlineData(2, -1, 12f, 34f, 40f)]
    [InlineData(1, 1, 12f, 35f, 41f)]
    [InlineData(4, 1, 12f, 35f, 40f)]
    [InlineData(0, -1, 12f, 35f, 40f)]
    public void Buttons_step_the_slider_of_their_type_and_other_types_change_nothing(int type, int step, float distance, float pitch, float fov)
    {
        // Only the sign of step matters here, as it picks the method; the size of the step is the
        // component's own.
        if (step > 0) _size.AddDistance(type);
        else _size.DelDistance(type);
        Assert.Equal((distance, pitch, fov), (_size.distance_silder!.Value, _size.xrate_silder!.Value, _size.fieldView_silder!.Value));
    }

    [Fact]
    public void W_then_D_walks_diagonally_at_five_units_a_second_and_stop_rests()
    {
        var character = _size.controller!;
        var start = character.Transform.Position;
        _size.W_Click();
        _size.D_Click();
        // Two frames of 0.1 s at 5 units a second cover one unit, so the distance moved can be
        // compared with a vector of length one. That also shows the diagonal is no faster than a
        // straight walk.
        _rig.Frames(2);
        var moved = character.Transform.Position - start;
        var diagonal = Vector3.Normalize(new Vector3(1, 0, 1));
        Assert.True(Vector3.Distance(diagonal, moved) < 0.02f, $"moved {moved}");
        Assert.True(Vector3.Dot(character.Transform.Forward, diagonal) > 0.999f);
        Assert.True(_size.animation!["run001"]!.Enabled);

        _size.Stop_Click();
        // Four frames give the blend from run to idle 0.4 s, by which time idle must carry nearly
        // the whole weight.
        _rig.Frames(4);
        Assert.Equal(Vector3.Zero, _size.move);
        Assert.True(_size.animation["idle001"]!.Enabled);
        Assert.True(_size.animation["idle001"]!.Weight > 0.99f, $"idle weight {_size.animation["idle001"]!.Weight}");
    }
}
