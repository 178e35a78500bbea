using System.Numerics;
using Client.Effects;
using Engine;
using Engine.Graphics;
using Engine.Physics;
using Engine.Platform;

namespace Game;

/// <summary>
/// The sample's corner for effect speed, afterimages and shattering: the title's crate breaks into pieces when
/// clicked (they fall on an invisible ground collider and vanish after a few seconds), and the hero carries a
/// speed controller, an afterimage trail and a glowing ring whose shader runs on "_TimeSpeed" from "_StartTime".
/// The scripts (demo/shatter.lua) switch slow motion and the dash's afterimages.
/// </summary>
public static class ShatterDemo
{
    public const string CrateName = "Crate";

    public static void Build()
    {
        var ground = new SceneObject("Shatter ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

        if (SceneObject.Find(CrateName) is { } crate)
        {
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<ClickShatter>();
        }

        if (SceneObject.Find(SampleHero.ObjectName) is not { } hero) return;
        hero.AddComponent<EffectSpeedController>();
        var ghost = hero.AddComponent<GhostTrail>();
        var ghostMaterial = new Material(EffectShaders.Find(EffectShaders.Ghost)!) { Name = "Hero afterimage" };
        ghostMaterial.SetColor("_Color", new Color(0.35f, 0.7f, 1f, 0.6f));
        ghost.SetMaterial(ghostMaterial);

        var ring = new SceneObject("Hero aura");
        ring.Transform.SetParent(hero.Transform, false);
        // A flat 1.2 x 1.2 square under the hero's feet (the quad faces up once turned about x).
        ring.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        ring.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        ring.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Quad);
        var aura = new Material(EffectShaders.Find(EffectShaders.TimedScroll)!) { Name = "Hero aura" };
        aura.SetColor("_TintColor", new Color(0.2f, 0.35f, 0.7f, 0.2f));
        aura.SetVector("_ScrollSpeed", new Vector4(0.2f, 0.5f, 0, 0));
        ring.AddComponent<MeshRenderer>().SharedMaterial = aura;
        ring.AddComponent<ResetShaderStartTime>();
    }
}

/// <summary>Shatters its object into pieces when a left click's ray from the main camera hits it.</summary>
public sealed class ClickShatter : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || Camera.Main is not { } camera) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit, 100f) || hit.Collider?.SceneObject != SceneObject) return;
        // The crate's own box would throw the pieces made inside it apart.
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        Log.Info($"ShatterDemo: {Name} shatters");
        ShatterManager.Shatter(SceneObject, null, 1, 1, 3);
        Enabled = false;
    }
}
