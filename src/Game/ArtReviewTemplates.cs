/*
 * Supplies the named building blocks of the art-review scene: each name is paired with a builder
 * that fits out the scene object it is given with components, sizes and colours.
 * ArtReviewDemo.Build calls Register before it loads the scene file, because the file's pieces are
 * looked up by these names. Register passes the builders to Templates through Add; the walker and
 * the joystick have methods of their own, the others are lambdas. The interface builders lean on
 * Centre, UiChild and Text for placement and common settings.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Physics;
using Engine.UI;

namespace Game;

/// <summary>
/// The pieces the art-review scene file ("Scenes/artreview.json") is made of, as templates: the walking test
/// character, the ground it walks on, its camera, and the interface parts (canvas, a group of panels placed from the screen's centre, button panel, button, readout, joystick).
/// </summary>
public static class ArtReviewTemplates
{
    /// <summary>
    /// The names are lookup keys shared with the scene file, so a value changed here must be
    /// changed there too.
    /// </summary>
    public const string Walker = "artreview/walker";
    public const string Ground = "artreview/ground";
    public const string ReviewCamera = "artreview/camera";
    public const string ReviewCanvas = "artreview/canvas";
    public const string Group = "artreview/group";
    public const string Panel = "artreview/panel";
    public const string Button = "artreview/button";
    public const string Readout = "artreview/readout";
    public const string Joystick = "artreview/joystick";

    /// <summary>The walker's animation states and the speed each plays the character's walk clip at.</summary>
    public static readonly (string Name, float Speed)[] States = [("idle001", 0f), ("run001", 1.6f), ("jump001", 0.5f), ("fly001", 0.25f)];

    /// <summary>
    /// Calling this again does nothing for names already present, since Add checks each one first.
    /// </summary>
    public static void Register()
    {
        Add(Walker, BuildWalker);
        Add(Ground, o =>
        {
            o.Layer = LayerManager.NETerrain;
            o.AddComponent<BoxCollider>().Size = new Vector3(380f, 1f, 320f);
        });
        Add(ReviewCamera, o =>
        {
            var camera = o.AddComponent<Camera>();
            camera.Depth = 12;
            camera.NearClipPlane = 0.3f;
            camera.FarClipPlane = 2500f;
            camera.ClearFlags = CameraClearFlags.Skybox;
        });
        Add(ReviewCanvas, o =>
        {
            var canvas = o.AddComponent<Canvas>();
            canvas.RenderMode = Engine.UI.RenderMode.ScreenSpaceOverlay;
            canvas.SortingOrder = 20;
            o.AddComponent<GraphicRaycaster>();
        });
        // With zero size the corners and the centre of the group are one point, so its children's
        // offsets count from there whichever anchors they use.
        Add(Group, o => Centre(o.AddComponent<RectTransform>(), Vector2.Zero));
        Add(Panel, o =>
        {
            // The width follows from the grid below: two columns of 118, one gap of 6 and 4 of
            // padding on both sides make 250. In the height of 320, nine rows take 9 x 26 + 8 x 6
            // + 8 = 290; a tenth would need 322. Change cells, gaps, padding and this size
            // together.
            Centre(o.AddComponent<RectTransform>(), new Vector2(250f, 320f));
            o.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.16f, 0.6f);
            var grid = o.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(118f, 26f);
            grid.Spacing = new Vector2(6f, 6f);
            grid.Padding = new Vector4(4f, 4f, 4f, 4f);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 2;
        });
        Add(Button, o =>
        {
            Centre(o.AddComponent<RectTransform>(), new Vector2(118f, 26f));
            o.AddComponent<Image>().Color = new Color(0.25f, 0.4f, 0.6f, 0.95f);
            var label = Text(o, "Text", 13, TextAnchor.MiddleCenter);
            // The label covers the whole button, so it must let presses through to the button's
            // image.
            label.RaycastTarget = false;
            // Anchors at opposite corners with no added size make the label follow the button's
            // size.
            label.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        });
        Add(Joystick, BuildJoystick);
        Add(Readout, o => Text(o, null, 15, TextAnchor.MiddleLeft).RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 22f)));
    }

    /// <summary>A floating joystick: its area (a faint 300 x 180 rectangle that takes the presses) with the base and its knob.</summary>
    static void BuildJoystick(SceneObject area)
    {
        Centre(area.AddComponent<RectTransform>(), new Vector2(300f, 180f));
        area.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.08f);
        var background = UiChild(area, "Background", new Vector2(110f, 110f), new Color(1f, 1f, 1f, 0.3f));
        // The knob is a child of the base, so it moves along with it.
        var handle = UiChild(background, "Handle", new Vector2(44f, 44f), new Color(1f, 1f, 1f, 0.7f));
        var joystick = area.AddComponent<VariableJoystick>();
        joystick.Background = background.GetComponent<RectTransform>();
        joystick.Handle = handle.GetComponent<RectTransform>();
        joystick.JoystickType = JoystickType.Floating;
    }

    static SceneObject UiChild(SceneObject parent, string name, Vector2 size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        Centre(o.AddComponent<RectTransform>(), size);
        var image = o.AddComponent<Image>();
        image.Color = color;
        // Presses pass through the base and the knob to the area, whose image takes them for the
        // joystick.
        image.RaycastTarget = false;
        return o;
    }

    static void Add(string name, Action<SceneObject> build)
    {
        if (!Templates.Contains(name)) Templates.Register(name, build);
    }

    /// <summary>
    /// The test character: the sample hero's model at the template's root, an animator whose four review states
    /// play its walk clip at their speeds, and a character controller of its size.
    /// </summary>
    static void BuildWalker(SceneObject root)
    {
        root.Layer = LayerManager.MainPlayer;
        var model = GltfImport.LoadGlb(HeroModel.Write(), "artreview-hero");
        // Without a model the root gets no animator but still receives the character controller
        // below.
        if (model is not null)
        {
            // The parts must move to the root before the imported root is destroyed, which would
            // take them with it. Index 0 is taken each time because every move shortens the child
            // list.
            var imported = model.Root.Transform;
            while (imported.ChildCount > 0) imported.GetChild(0).SetParent(root.Transform, false);
            EngineObject.DestroyImmediate(model.Root);
            var controller = new AnimatorController();
            var layer = controller.AddLayer("Base");
            var walk = model.Clips.Count > 0 ? model.Clips[0] : null;
            if (walk is not null)
            {
                walk.IsLooping = true;
                walk.WrapMode = WrapMode.Loop;
                // The states share one clip and differ in speed alone: run001 plays it at 1.6
                // times its pace, idle001 at 0 holds the pose. A model without clips leaves the
                // layer without states.
                foreach (var (name, speed) in States) layer.AddState(name, walk).Speed = speed;
            }
            root.AddComponent<Animator>().Controller = controller;
        }
        var capsule = root.AddComponent<CharacterController>();
        // Half the height, so the capsule reaches from 0 to 1.8 and its foot sits at the root's
        // origin.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        capsule.StepOffset = 0.3f;
        capsule.SlopeLimit = 45f;
    }

    /// <summary>
    /// A null name puts the text on the parent itself, any other name on a new child. The rectangle
    /// is left for the caller to place.
    /// </summary>
    static Text Text(SceneObject parent, string? name, int size, TextAnchor alignment)
    {
        var o = parent;
        if (name is not null)
        {
            o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
        }
        o.AddComponent<RectTransform>();
        var text = o.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = Color.White;
        return text;
    }

    static void Centre(RectTransform rect, Vector2 size) =>
        rect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
}
