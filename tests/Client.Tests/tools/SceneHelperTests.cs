/*
 * Checks two scene helpers on a TestSceneRig: an editor that mirrors a camera's 32 layer cull
 * distances, and a component that switches a canvas by key. Both tests add the component, run a
 * frame so it can set itself up, then change its input and run further frames before reading the
 * outcome.
 */
using Engine;
using Engine.Graphics;
using Engine.Platform;
using Engine.UI;

namespace Client.Tests.Tools;

/// <summary>The per-layer cull distance editor and the desktop keys that show and hide the test interface.</summary>
public sealed class SceneHelperTests : IDisposable
{
    readonly TestSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_distance_editor_names_each_layer_reads_the_camera_and_writes_back_while_asked()
    {
        var distances = new float[32];
        distances[LayerManager.Terrain] = 80;
        // The distances are on the camera before the editor is added, so its first frame has 80 to
        // read for the terrain layer.
        _rig.Camera.LayerCullDistances = distances;
        var editor = _rig.Camera.SceneObject.AddComponent<CameraLayerDistanceEditor>();
        _rig.Frame();

        Assert.Same(_rig.Camera, editor.targetCamera);
        Assert.Equal(32, editor.layerInfos.Length);
        Assert.Equal(distances, editor.layerCullDistances);
        Assert.Equal(("Terrain", 80f), (editor.layerInfos[LayerManager.Terrain].layer, editor.layerInfos[LayerManager.Terrain].value));
        Assert.Equal("Default", editor.layerInfos[0].layer);
        // Finds the first layer index without a name; ElementAtOrDefault also covers a name list
        // shorter than 32.
        int unnamed = Enumerable.Range(0, 32).First(i => string.IsNullOrEmpty(ProjectLayers.Names.ElementAtOrDefault(i)));
        Assert.Equal("noname", editor.layerInfos[unnamed].layer);

        editor.layerInfos[LayerManager.Housetop].value = 30;
        _rig.Frame();
        // The edit of 30 stays in layerInfos while the flag is off, so the camera still has 0
        // until the next frame with the flag on.
        Assert.Equal(0f, _rig.Camera.LayerCullDistances[LayerManager.Housetop]);
        editor.isUpdateLayerToCamera = true;
        _rig.Frame();
        Assert.Equal(30f, _rig.Camera.LayerCullDistances[LayerManager.Housetop]);
        Assert.Equal(80f, _rig.Camera.LayerCullDistances[LayerManager.Terrain]);
    }

    [Theory]
    [InlineData(false, new[] { KeyCode.O }, true)]
    [InlineData(true, new[] { KeyCode.C }, false)]
    [InlineData(true, new[] { KeyCode.O, KeyCode.C }, false)]
    [InlineData(false, new KeyCode[0], false)]
    public void O_shows_the_canvas_and_C_hides_it_winning_over_O(bool enabledBefore, KeyCode[] held, bool enabledAfter)
    {
        var holder = new SceneObject("holder");
        var canvas = new SceneObject("test ui").AddComponent<Canvas>();
        canvas.Transform.SetParent(holder.Transform, false);
        canvas.SceneObject.AddComponent<HideCanvasOnWindows>().canvas = canvas;
        _rig.Frame();
        // The canvas began under the holder, so a null parent shows that the first frame moved it
        // to the root.
        Assert.Null(canvas.Transform.Parent);
        // Set after the set-up frame, so nothing that frame did to the canvas can decide the
        // starting state.
        canvas.Enabled = enabledBefore;
        _rig.Frame([.. held.Select(k => PlatformEvent.KeyDown(k))]);
        _rig.Frame();
        Assert.Equal(enabledAfter, canvas.Enabled);
    }
}
