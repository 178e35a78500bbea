using System.Numerics;
using Client;
using Engine;
using Engine.Graphics;
using Engine.Physics;
using Engine.Platform;

namespace Game;

/// <summary>
/// The follow-camera demo on the streamed level, its "Rig" inactive until "demo/cameras.lua" switches it on: a walker the
/// scripts lead round a loop, a follow camera of its own (the main camera while the demo runs) orbiting it with a
/// <see cref="CameraFollowPlayer"/>, a ring of walls with colliders that pull the camera in, and a capture camera
/// with a <see cref="CameraScreenshot"/> beside the follow camera whose shot shows on a photo in the view's corner.
/// </summary>
public static class CameraDemo
{
    public const string RootName = "CameraDemo";
    public const string RigName = "Rig";
    public static readonly Vector3 LoopCenter = StreamedLevel.Center + new Vector3(-60f, 0f, 0f);
    public const float LoopRadius = 20f;

    public static SceneObject Build()
    {
        var holder = new SceneObject(RootName);
        var root = new SceneObject(RigName);
        root.Transform.SetParent(holder.Transform, false);
        root.SetActive(false);
        var stone = new Material(Shader.Find("Engine/Lit")!) { Name = "Camera demo wall", Color = new Color(0.55f, 0.5f, 0.62f) };
        for (int i = 0; i < 10; i++)
        {
            float angle = i * MathF.Tau / 10f;
            var wall = Box("wall_" + i, root, stone);
            wall.Transform.Position = LoopCenter + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (LoopRadius + 4f) + new Vector3(0f, 3f, 0f);
            wall.Transform.Rotation = MathEx.FromEulerDegrees(0f, angle * MathEx.Rad2Deg, 0f);
            wall.Transform.LocalScale = new Vector3(7f, 6f, 0.6f);
            wall.AddComponent<BoxCollider>();
        }

        var walker = Box("Walker", root, new Material(Shader.Find("Engine/Lit")!) { Name = "Walker", Color = new Color(0.9f, 0.35f, 0.2f) }, PrimitiveType.Capsule);
        walker.Transform.Position = LoopCenter + new Vector3(0f, 1f, -LoopRadius);
        var follow = walker.AddComponent<CameraFollowPlayer>();
        follow.m_XRotate = 25f;
        follow.m_followDistance = 12f;
        follow.m_followHeight = 0.8f;
        follow.autoRotation = true;
        walker.AddComponent<WheelZoom>();

        var eye = new SceneObject("Follow Camera") { Tag = "MainCamera" };
        eye.Transform.SetParent(root.Transform, false);
        var camera = eye.AddComponent<Camera>();
        camera.Depth = 11;
        camera.FarClipPlane = 220;
        camera.ClearFlags = CameraClearFlags.Skybox;

        var capture = new SceneObject("Capture Camera");
        capture.Transform.SetParent(eye.Transform, false);
        var shot = capture.AddComponent<Camera>();
        shot.Depth = 10;
        shot.FarClipPlane = 220;
        shot.CullingMask = ~(1 << LayerManager.TestLayer);
        shot.Enabled = false;
        capture.AddComponent<CameraScreenshot>();

        var photo = Box("Photo", null, new Material(Shader.Find("Engine/Unlit")!) { Name = "Photo", Color = new Color(1f, 1f, 1f) }, PrimitiveType.Quad);
        photo.Layer = LayerManager.TestLayer;
        photo.Transform.SetParent(eye.Transform, false);
        photo.Transform.LocalPosition = new Vector3(0.62f, -0.32f, 1.2f);
        photo.Transform.LocalScale = new Vector3(0.32f, 0.18f, 1f);
        photo.SetActive(false);
        return holder;
    }

    static SceneObject Box(string name, SceneObject? parent, Material material, PrimitiveType type = PrimitiveType.Cube)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>The desktop's mouse wheel on the follow distance: the demo's stand-in for a two-finger pinch.</summary>
    sealed class WheelZoom : Behaviour
    {
        CameraFollowPlayer? _follow;

        protected override void Awake() => _follow = GetComponent<CameraFollowPlayer>();

        protected override void Update()
        {
            float wheel = Input.GetAxis("Mouse ScrollWheel");
            if (_follow is not null && wheel != 0f) _follow.m_followDistance -= wheel * 20f;
        }
    }
}
