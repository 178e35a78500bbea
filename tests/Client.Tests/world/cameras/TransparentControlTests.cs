/*
 * Checks when TransparentControl switches on the renderers of an object that stands between the
 * camera and its target. Each case places one box collider, runs a frame with no target to see
 * that nothing is switched on, then sets the target and runs another. Renderers on the occluder
 * and on its child must change together, though only the parent has a collider.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;

namespace Client.Tests.Cameras;

/// <summary>
/// A camera at (0, 1, -10) watching a target at the origin (the ray ends 3 above it, at (0, 3, 0)), and one
/// occluder with switched-off renderers on itself and a child.
/// </summary>
public sealed class TransparentControlTests : IDisposable
{
    readonly CameraRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Halfway along the ray, at z = -5, its height is 2, so the first box is hit at its centre.
    /// The box at z = 4 starts at 3.5, past the ray's end at z = 0, and the one at x = 10 begins at
    /// x = 8, well to the side. The last two rows repeat the first position on other layers.
    /// </summary>
    [Theory]
    [InlineData(TransparentControl.OcclusionLayerName, 0f, 2f, -5f, true)]
    [InlineData(TransparentControl.OcclusionLayerName, 0f, 3f, 4f, false)]
    [InlineData(TransparentControl.OcclusionLayerName, 10f, 2f, -5f, false)]
    [InlineData("Default", 0f, 2f, -5f, false)]
    [InlineData("Terrain", 0f, 2f, -5f, false)]
    public void Occluders_on_the_occlusion_layer_between_camera_and_target_are_switched_on(string layer, float x, float y, float z, bool shown)
    {
        var occluder = new SceneObject("Occluder") { Layer = Layers.NameToLayer(layer) };
        occluder.Transform.Position = new Vector3(x, y, z);
        occluder.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        var own = Renderer(occluder);
        var part = new SceneObject("Part");
        part.Transform.SetParent(occluder.Transform, worldPositionStays: false);
        var child = Renderer(part);

        _rig.Camera.Transform.Position = new Vector3(0, 1, -10);
        var control = _rig.Camera.SceneObject.AddComponent<TransparentControl>();
        _rig.Frame();
        Assert.False(own.Enabled || child.Enabled);

        control.targetObject = _rig.Target.Transform;
        _rig.Frame();
        Assert.Equal((shown, shown), (own.Enabled, child.Enabled));
    }

    static MeshRenderer Renderer(SceneObject o)
    {
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Enabled = false;
        return renderer;
    }
}
