using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Game;

/// <summary>
/// A dressed prop of the title backdrop: a bottle of liquid sliding to and fro on a shelf at the left, its
/// surface wobbling from its movement (<see cref="MotionDetect"/> driving the "Custom/Wobble" material).
/// </summary>
public static class DressingBackdrop
{
    public static readonly Vector3 BottlePosition = new(-3.9f, 0.55f, -0.8f);

    public static void Build()
    {
        var liquid = new Material(DressingShaders.Find(DressingShaders.Wobble)!) { Name = "Bottle liquid" };
        liquid.SetFloat("_FillAmount", 0.1f);
        var bottle = new SceneObject("Wobbling bottle");
        bottle.Transform.Position = BottlePosition;
        bottle.Transform.LocalScale = new Vector3(0.35f, 0.5f, 0.35f);
        bottle.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Capsule);
        var renderer = bottle.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = liquid;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        bottle.AddComponent<MotionDetect>().targetMat = liquid;
        bottle.AddComponent<Slide>();
    }

    /// <summary>Slides the bottle along x and back, pausing at each end, so that its liquid keeps swinging and settling.</summary>
    sealed class Slide : Behaviour
    {
        float _time;

        protected override void Update()
        {
            _time += Time.DeltaTime;
            float phase = _time % 4f;
            float offset = phase < 1f ? phase : phase < 2f ? 1f : phase < 3f ? 3f - phase : 0f;
            Transform.Position = BottlePosition + new Vector3(offset * 0.5f, 0, 0);
        }
    }
}
