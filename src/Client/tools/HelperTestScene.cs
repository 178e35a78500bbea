/*
 * Builds a playable test scene by loading an inactive object tree from embedded data and then
 * completing it in code. Build looks up parts of the tree by path and hands them to one helper for
 * each area: characters, model clips, ground, roof and interface. The names and paths used here
 * must therefore match those in the data file, and several components fetched with GetComponent
 * must already come from it. Activation is the last step, because scripts that start earlier would
 * find their references unset.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Physics;
using Engine.UI;

namespace Client.Tools;

/// <summary>
/// The test scene of the scene helpers: the data file "helper-test-scene.json" holds every helper with its
/// settings and references; this adds the engine parts the file cannot hold (the camera, character controllers
/// and bodies, ground, a fading roof, the canvas with the joystick and sliders, the event system and the follow
/// camera the sliders tune) before the scene's root wakes.
/// </summary>
public static class HelperTestScene
{
    public const string FileName = "helper-test-scene.json";

    /// <summary>Builds the scene into the active scene and gives its root.</summary>
    public static SceneObject Build()
    {
        // The data travels inside the client assembly as the resource
        // "scene:helper-test-scene.json"; if it is absent, the build stops here with an exception.
        using var stream = typeof(HelperTestScene).Assembly.GetManifestResourceStream("scene:" + FileName)
            ?? throw new InvalidOperationException($"the client carries no {FileName}");
        using var reader = new StreamReader(stream);
        var root = SceneData.Load(reader.ReadToEnd(), FileName)[0];
        var t = root.Transform;
        var camera = Part(t, "Main Camera").AddComponent<Camera>();
        camera.FarClipPlane = 500;
        var lit = Shader.Find("Engine/Lit")!;
        var body = new Material(lit) { Name = "Helper test body", Color = new Color(0.9f, 0.4f, 0.2f) };
        // One material instance is shared by all three characters, so a change to its colour shows
        // on each of them.
        foreach (var name in new[] { "Walker", "JoystickWalker", "ButtonWalker" }) Character(Part(t, name), body);
        GiveModelClips(Part(t, "Walker/Model"));
        var sized = Part(t, "ButtonWalker");
        var follow = sized.AddComponent<CameraFollowPlayer>();
        // Only the follow camera is added here; TestCameraSize has to come with the loaded object,
        // as its result is used without a null check.
        var sizes = sized.GetComponent<TestCameraSize>()!;
        sizes.target = follow;
        sizes.controller = sized.GetComponent<CharacterController>();
        Ground(t, lit);
        Roof(t);
        Interface(t);
        // Must stay last. HideCanvasOnWindows, for one, moves its canvas out to the scene root
        // when it starts, after which lookups such as "UI/Joystick" below this root would no
        // longer succeed.
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Paths are relative to the root, with "/" between levels. A missing part throws with its
    /// path, so a renamed object in the data is reported by name.
    /// </summary>
    static SceneObject Part(Transform root, string path) =>
        root.Find(path)?.SceneObject ?? throw new InvalidOperationException($"{FileName} has no '{path}'");

    /// <summary>
    /// With height 2 and centre 1 the controller spans 0 to 2 above the object's origin, which puts
    /// the feet at the origin. The visible capsule is a child raised by the same 1, so change both
    /// offsets together.
    /// </summary>
    static void Character(SceneObject o, Material body)
    {
        var controller = o.AddComponent<CharacterController>();
        controller.Radius = 0.3f;
        controller.Height = 2f;
        controller.Center = new Vector3(0, 1, 0);
        var shape = new SceneObject(o.Name + " body");
        shape.Transform.SetParent(o.Transform, false);
        shape.Transform.LocalPosition = new Vector3(0, 1, 0);
        shape.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Capsule);
        shape.AddComponent<MeshRenderer>().SharedMaterial = body;
    }

    /// <summary>
    /// The clips receive a name and looping but no curves, so they can be found and played as
    /// "idle001" and "run001" without moving the model.
    /// </summary>
    static void GiveModelClips(SceneObject model)
    {
        var clips = model.AddComponent<LegacyAnimation>();
        clips.AddClip(new AnimationClip("idle001") { Legacy = true, IsLooping = true, WrapMode = WrapMode.Loop }, "idle001");
        clips.AddClip(new AnimationClip("run001") { Legacy = true, IsLooping = true, WrapMode = WrapMode.Loop }, "run001");
    }

    static void Ground(Transform root, Shader lit)
    {
        var ground = new SceneObject("Ground") { Layer = LayerManager.Terrain };
        ground.Transform.SetParent(root, false);
        // The cube is 1 high, so lowering its centre by 0.5 puts the walking surface at height 0,
        // where the characters' feet are.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(80, 1, 80);
        ground.AddComponent<BoxCollider>();
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Name = "Helper test ground", Color = new Color(0.35f, 0.45f, 0.3f) };
    }

    /// <summary>A roof of the scene shader between the camera and the walker, faded by the walker's roof fader.</summary>
    static void Roof(Transform root)
    {
        var roof = new SceneObject("Roof") { Layer = LayerManager.Housetop };
        roof.Transform.SetParent(root, false);
        // With a thickness of 0.3 the slab reaches from 3.35 to 3.65 in height, clear of
        // characters 2 high, and from -7 to -3 in depth.
        roof.Transform.LocalPosition = new Vector3(0, 3.5f, -5);
        roof.Transform.LocalScale = new Vector3(6, 0.3f, 4);
        roof.AddComponent<BoxCollider>();
        roof.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var renderer = roof.AddComponent<MeshRenderer>();
        // If the shader is not found, no material is assigned, but the roof still gets its
        // collider and its HouseTop.
        if (RenderShaders.Find("Environment/Dissolve") is { } shader)
            renderer.SharedMaterial = new Material(shader) { Name = "Helper test roof", Color = new Color(0.6f, 0.3f, 0.25f) };
        roof.AddComponent<HouseTop>().rendererList = [renderer];
    }

    static void Interface(Transform root)
    {
        var ui = Part(root, "UI");
        var canvas = ui.AddComponent<Canvas>();
        ui.AddComponent<GraphicRaycaster>();
        ui.GetComponent<HideCanvasOnWindows>()!.canvas = canvas;
        var events = new SceneObject("EventSystem");
        events.Transform.SetParent(root, false);
        events.AddComponent<EventSystem>();

        // The touch area covers the lower left quarter of the canvas. Its image is fully
        // transparent, so only the background and handle made below are seen.
        var area = Rect(Part(root, "UI/Joystick"), new Vector2(0, 0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Color(1, 1, 1, 0));
        var background = Child(area, "Background", new Vector2(140, 140), new Color(1, 1, 1, 0.35f));
        var handle = Child(background, "Handle", new Vector2(60, 60), new Color(1, 1, 1, 0.8f));
        var joystick = area.GetComponent<VariableJoystick>()!;
        joystick.Background = background;
        joystick.Handle = handle;

        string[] sliders = ["Distance", "XRotate", "FieldOfView"];
        for (int i = 0; i < sliders.Length; i++)
        {
            // Each slider is 5% of the height and starts 8% below the previous one: the bands are
            // 0.90 to 0.95, 0.82 to 0.87 and 0.74 to 0.79.
            var rect = Rect(Part(root, "UI/" + sliders[i]), new Vector2(0.7f, 0.9f - i * 0.08f), new Vector2(0.95f, 0.95f - i * 0.08f), Vector2.Zero, new Color(0.2f, 0.2f, 0.2f, 0.8f));
            var handleArea = Child(rect, "Handle Slide Area", Vector2.Zero, new Color(1, 1, 1, 0));
            // Child anchors to the parent's centre; widening the anchors afterwards makes the
            // zero-sized area fill the slider, giving the handle its full length to travel.
            handleArea.AnchorMin = Vector2.Zero;
            handleArea.AnchorMax = Vector2.One;
            rect.GetComponent<Slider>()!.HandleRect = Child(handleArea, "Handle", new Vector2(12, 0), new Color(1, 1, 1, 1));
        }
    }

    /// <summary>
    /// The size is added to the span between the anchors, so zero means exactly that span.
    /// </summary>
    static RectTransform Rect(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Color colour)
    {
        var rt = o.AddComponent<RectTransform>();
        rt.Set(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        o.AddComponent<Image>().Color = colour;
        return rt;
    }

    /// <summary>
    /// Both anchors meet at the parent's centre, so here the size is the element's real width and
    /// height.
    /// </summary>
    static RectTransform Child(RectTransform parent, string name, Vector2 size, Color colour)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        o.AddComponent<Image>().Color = colour;
        return rt;
    }
}
