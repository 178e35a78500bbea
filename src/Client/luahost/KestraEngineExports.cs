using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Graphics;
using Engine.Lua;
using Engine.Navigation;
using Engine.Net;
using Engine.Particles;
using Engine.Physics;
using Engine.Physics2D;
using Engine.Platform;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Immediate;

// The engine as the scripts see it, in the module KestraEngine (the profiler is exported beside the
// other host bindings). Members keep their C# names; types cross as class tables (KestraEngine.Camera).

// Objects, components and their life.
[assembly: ScriptExport(typeof(EngineObject), "KestraEngine")]
[assembly: ScriptExport(typeof(SceneObject), "KestraEngine")]
[assembly: ScriptExport(typeof(Component), "KestraEngine")]
[assembly: ScriptExport(typeof(Behaviour), "KestraEngine")]
[assembly: ScriptExport(typeof(Transform), "KestraEngine")]
[assembly: ScriptExport(typeof(Routine), "KestraEngine")]
[assembly: ScriptExport(typeof(Templates), "KestraEngine")]

// Scenes.
[assembly: ScriptExport(typeof(Scene), "KestraEngine")]
[assembly: ScriptExport(typeof(SceneManager), "KestraEngine")]
[assembly: ScriptExport(typeof(SceneOperation), "KestraEngine")]
[assembly: ScriptExport(typeof(LoadSceneMode), "KestraEngine")]

// The world's services.
[assembly: ScriptExport(typeof(Time), "KestraEngine")]
[assembly: ScriptExport(typeof(App), "KestraEngine")]
[assembly: ScriptExport(typeof(AppPlatform), "KestraEngine")]
[assembly: ScriptExport(typeof(Prefs), "KestraEngine")]
[assembly: ScriptExport(typeof(Log), "KestraEngine")]
[assembly: ScriptExport(typeof(LogType), "KestraEngine")]
[assembly: ScriptExport(typeof(Layers), "KestraEngine")]
[assembly: ScriptExport(typeof(MathEx), "KestraEngine")]
[assembly: ScriptExport(typeof(Input), "KestraEngine")]
[assembly: ScriptExport(typeof(KeyCode), "KestraEngine")]
[assembly: ScriptExport(typeof(Touch), "KestraEngine")]
[assembly: ScriptExport(typeof(TouchPhase), "KestraEngine")]
[assembly: ScriptExport(typeof(Screen), "KestraEngine")]

// 3D physics: colliders, bodies, the character controller and the world's queries.
[assembly: ScriptExport(typeof(Physics), "KestraEngine")]
[assembly: ScriptExport(typeof(QueryTriggerInteraction), "KestraEngine")]
[assembly: ScriptExport(typeof(Collider), "KestraEngine")]
[assembly: ScriptExport(typeof(BoxCollider), "KestraEngine")]
[assembly: ScriptExport(typeof(SphereCollider), "KestraEngine")]
[assembly: ScriptExport(typeof(CapsuleCollider), "KestraEngine")]
[assembly: ScriptExport(typeof(MeshCollider), "KestraEngine")]
[assembly: ScriptExport(typeof(Rigidbody), "KestraEngine")]
[assembly: ScriptExport(typeof(ForceMode), "KestraEngine")]
[assembly: ScriptExport(typeof(CharacterController), "KestraEngine")]
[assembly: ScriptExport(typeof(CollisionFlags), "KestraEngine")]

// Navigation: meshes, paths, agents and obstacles.
[assembly: ScriptExport(typeof(NavMesh), "KestraEngine")]
[assembly: ScriptExport(typeof(NavMeshPath), "KestraEngine")]
[assembly: ScriptExport(typeof(NavMeshPathStatus), "KestraEngine")]
[assembly: ScriptExport(typeof(NavMeshAgent), "KestraEngine")]
[assembly: ScriptExport(typeof(ObstacleAvoidanceType), "KestraEngine")]
[assembly: ScriptExport(typeof(NavMeshObstacle), "KestraEngine")]
[assembly: ScriptExport(typeof(NavMeshObstacleShape), "KestraEngine")]

// Sound: clips, sources, the listener and the microphone.
[assembly: ScriptExport(typeof(AudioClip), "KestraEngine")]
[assembly: ScriptExport(typeof(AudioSource), "KestraEngine")]
[assembly: ScriptExport(typeof(AudioListener), "KestraEngine")]
[assembly: ScriptExport(typeof(Microphone), "KestraEngine")]

// Animation.
[assembly: ScriptExport(typeof(Animator), "KestraEngine")]
[assembly: ScriptExport(typeof(AnimatorCullingMode), "KestraEngine")]
[assembly: ScriptExport(typeof(AnimatorUpdateMode), "KestraEngine")]
[assembly: ScriptExport(typeof(AnimationClip), "KestraEngine")]
[assembly: ScriptExport(typeof(AnimationCurve), "KestraEngine")]
[assembly: ScriptExport(typeof(Gradient), "KestraEngine")]
[assembly: ScriptExport(typeof(WrapMode), "KestraEngine")]
[assembly: ScriptExport(typeof(AvatarMask), "KestraEngine")]
[assembly: ScriptExport(typeof(LegacyAnimation), "KestraEngine")]
[assembly: ScriptExport(typeof(AnimationState), "KestraEngine")]
[assembly: ScriptExport(typeof(AnimationPlayer), "KestraEngine")]
[assembly: ScriptExport(typeof(AnimState), "KestraEngine")]
[assembly: ScriptExport(typeof(AnimationLayer), "KestraEngine")]
[assembly: ScriptExport(typeof(FadeMode), "KestraEngine")]
[assembly: ScriptExport(typeof(ActionOnDisable), "KestraEngine")]

// Drawing.
[assembly: ScriptExport(typeof(Camera), "KestraEngine")]
[assembly: ScriptExport(typeof(CameraType), "KestraEngine")]
[assembly: ScriptExport(typeof(CameraRenderType), "KestraEngine")]
[assembly: ScriptExport(typeof(AdditionalCameraData), "KestraEngine")]
[assembly: ScriptExport(typeof(AntialiasingMode), "KestraEngine")]
[assembly: ScriptExport(typeof(AntialiasingQuality), "KestraEngine")]
[assembly: ScriptExport(typeof(CameraOverrideOption), "KestraEngine")]
[assembly: ScriptExport(typeof(CameraClearFlags), "KestraEngine")]
[assembly: ScriptExport(typeof(Light), "KestraEngine")]
[assembly: ScriptExport(typeof(LightType), "KestraEngine")]
[assembly: ScriptExport(typeof(LightShadows), "KestraEngine")]
[assembly: ScriptExport(typeof(Renderer), "KestraEngine")]
[assembly: ScriptExport(typeof(MeshRenderer), "KestraEngine")]
[assembly: ScriptExport(typeof(MeshFilter), "KestraEngine")]
[assembly: ScriptExport(typeof(LineRenderer), "KestraEngine")]
[assembly: ScriptExport(typeof(ShadowCastingMode), "KestraEngine")]
[assembly: ScriptExport(typeof(Material), "KestraEngine")]
[assembly: ScriptExport(typeof(Shader), "KestraEngine")]
[assembly: ScriptExport(typeof(Mesh), "KestraEngine")]
[assembly: ScriptExport(typeof(PrimitiveMeshes), "KestraEngine")]
[assembly: ScriptExport(typeof(PrimitiveType), "KestraEngine")]
[assembly: ScriptExport(typeof(Texture), "KestraEngine")]
[assembly: ScriptExport(typeof(Texture2D), "KestraEngine")]
[assembly: ScriptExport(typeof(TextureFormat), "KestraEngine")]
[assembly: ScriptExport(typeof(RenderTexture), "KestraEngine")]
[assembly: ScriptExport(typeof(RenderTextureFormat), "KestraEngine")]
[assembly: ScriptExport(typeof(FilterMode), "KestraEngine")]
[assembly: ScriptExport(typeof(TextureWrapMode), "KestraEngine")]
[assembly: ScriptExport(typeof(Sprite), "KestraEngine")]
[assembly: ScriptExport(typeof(SortingLayer), "KestraEngine")]
[assembly: ScriptExport(typeof(SpriteRenderer), "KestraEngine")]
[assembly: ScriptExport(typeof(TrailRenderer), "KestraEngine")]
[assembly: ScriptExport(typeof(Projector), "KestraEngine")]
[assembly: ScriptExport(typeof(Gradient), "KestraEngine")]
[assembly: ScriptExport(typeof(GradientColorKey), "KestraEngine")]
[assembly: ScriptExport(typeof(GradientAlphaKey), "KestraEngine")]

// Particle systems: emission, shapes, start values and their renderer.
[assembly: ScriptExport(typeof(ParticleSystem), "KestraEngine")]
[assembly: ScriptExport(typeof(ParticleSystemRenderer), "KestraEngine")]
[assembly: ScriptExport(typeof(ParticleShape), "KestraEngine")]
[assembly: ScriptExport(typeof(ParticleSystemShapeType), "KestraEngine")]
[assembly: ScriptExport(typeof(ParticleSystemSimulationSpace), "KestraEngine")]
[assembly: ScriptExport(typeof(ParticleSystemStopBehavior), "KestraEngine")]
[assembly: ScriptExport(typeof(ParticleBurst), "KestraEngine")]
[assembly: ScriptExport(typeof(MinMaxCurve), "KestraEngine")]
[assembly: ScriptExport(typeof(MinMaxCurveMode), "KestraEngine")]
[assembly: ScriptExport(typeof(MinMaxGradient), "KestraEngine")]
[assembly: ScriptExport(typeof(MinMaxGradientMode), "KestraEngine")]

// The UI: canvases, rectangles, graphics and their meshes.
[assembly: ScriptExport(typeof(Canvas), "KestraEngine")]
[assembly: ScriptExport(typeof(RenderMode), "KestraEngine")]
[assembly: ScriptExport(typeof(CanvasGroup), "KestraEngine")]
[assembly: ScriptExport(typeof(RectTransform), "KestraEngine")]
[assembly: ScriptExport(typeof(RectMask), "KestraEngine")]
[assembly: ScriptExport(typeof(Mask), "KestraEngine")]
[assembly: ScriptExport(typeof(CanvasBatch), "KestraEngine")]
[assembly: ScriptExport(typeof(CanvasBatchKind), "KestraEngine")]
[assembly: ScriptExport(typeof(Graphic), "KestraEngine")]
[assembly: ScriptExport(typeof(Image), "KestraEngine")]
[assembly: ScriptExport(typeof(ImageType), "KestraEngine")]
[assembly: ScriptExport(typeof(FillMethod), "KestraEngine")]
[assembly: ScriptExport(typeof(RawImage), "KestraEngine")]
[assembly: ScriptExport(typeof(VertexHelper), "KestraEngine")]
[assembly: ScriptExport(typeof(UIVertex), "KestraEngine")]
[assembly: ScriptExport(typeof(HorizontalOrVerticalLayoutGroup), "KestraEngine")]
[assembly: ScriptExport(typeof(HorizontalLayoutGroup), "KestraEngine")]
[assembly: ScriptExport(typeof(VerticalLayoutGroup), "KestraEngine")]
[assembly: ScriptExport(typeof(ContentSizeFitter), "KestraEngine")]
[assembly: ScriptExport(typeof(FitMode), "KestraEngine")]
[assembly: ScriptExport(typeof(LayoutElement), "KestraEngine")]
[assembly: ScriptExport(typeof(LayoutRebuilder), "KestraEngine")]
[assembly: ScriptExport(typeof(LayoutUtility), "KestraEngine")]

// UI events: the event system, its raycaster and records, selectables, buttons and their listener lists.
[assembly: ScriptExport(typeof(EventSystem), "KestraEngine")]
[assembly: ScriptExport(typeof(GraphicRaycaster), "KestraEngine")]
[assembly: ScriptExport(typeof(BaseEventData), "KestraEngine")]
[assembly: ScriptExport(typeof(PointerEventData), "KestraEngine")]
[assembly: ScriptExport(typeof(RaycastResult), "KestraEngine")]
[assembly: ScriptExport(typeof(Selectable), "KestraEngine")]
[assembly: ScriptExport(typeof(SelectionState), "KestraEngine")]
[assembly: ScriptExport(typeof(SelectableTransition), "KestraEngine")]
[assembly: ScriptExport(typeof(NavigationMode), "KestraEngine")]
[assembly: ScriptExport(typeof(AxisEventData), "KestraEngine")]
[assembly: ScriptExport(typeof(MoveDirection), "KestraEngine")]
[assembly: ScriptExport(typeof(Button), "KestraEngine")]
[assembly: ScriptExport(typeof(UIEvent), "KestraEngine")]
[assembly: ScriptExport(typeof(PersistentListener), "KestraEngine")]
[assembly: ScriptExport(typeof(PersistentArgument), "KestraEngine")]

// UI widgets and their value events.
[assembly: ScriptExport(typeof(UIEventBase), "KestraEngine")]
[assembly: ScriptExport(typeof(ToggleEvent), "KestraEngine")]
[assembly: ScriptExport(typeof(SliderEvent), "KestraEngine")]
[assembly: ScriptExport(typeof(DropdownEvent), "KestraEngine")]
[assembly: ScriptExport(typeof(InputFieldEvent), "KestraEngine")]
[assembly: ScriptExport(typeof(ScrollRectEvent), "KestraEngine")]
[assembly: ScriptExport(typeof(Toggle), "KestraEngine")]
[assembly: ScriptExport(typeof(ToggleGroup), "KestraEngine")]
[assembly: ScriptExport(typeof(Slider), "KestraEngine")]
[assembly: ScriptExport(typeof(SliderDirection), "KestraEngine")]
[assembly: ScriptExport(typeof(Dropdown), "KestraEngine")]
[assembly: ScriptExport(typeof(DropdownOption), "KestraEngine")]
[assembly: ScriptExport(typeof(InputField), "KestraEngine")]
[assembly: ScriptExport(typeof(ContentType), "KestraEngine")]
[assembly: ScriptExport(typeof(LineType), "KestraEngine")]
[assembly: ScriptExport(typeof(CharacterValidation), "KestraEngine")]
[assembly: ScriptExport(typeof(ScrollRect), "KestraEngine")]
[assembly: ScriptExport(typeof(MovementType), "KestraEngine")]
[assembly: ScriptExport(typeof(Scrollbar), "KestraEngine")]
[assembly: ScriptExport(typeof(ScrollbarEvent), "KestraEngine")]
[assembly: ScriptExport(typeof(ScrollbarVisibility), "KestraEngine")]
[assembly: ScriptExport(typeof(GridLayoutGroup), "KestraEngine")]
[assembly: ScriptExport(typeof(GridCorner), "KestraEngine")]
[assembly: ScriptExport(typeof(GridAxis), "KestraEngine")]
[assembly: ScriptExport(typeof(GridConstraint), "KestraEngine")]

// Tweens.
[assembly: ScriptExport(typeof(Tween), "KestraEngine")]
[assembly: ScriptExport(typeof(TweenDescr), "KestraEngine")]
[assembly: ScriptExport(typeof(TweenEase), "KestraEngine")]
[assembly: ScriptExport(typeof(TweenProperty), "KestraEngine")]
[assembly: ScriptExport(typeof(Easing), "KestraEngine")]

// 2D bodies and contacts.
[assembly: ScriptExport(typeof(Collider2D), "KestraEngine")]
[assembly: ScriptExport(typeof(BoxCollider2D), "KestraEngine")]
[assembly: ScriptExport(typeof(CircleCollider2D), "KestraEngine")]
[assembly: ScriptExport(typeof(PolygonCollider2D), "KestraEngine")]
[assembly: ScriptExport(typeof(Collision2D), "KestraEngine")]
[assembly: ScriptExport(typeof(Rigidbody2D), "KestraEngine")]
[assembly: ScriptExport(typeof(RigidbodyType2D), "KestraEngine")]
[assembly: ScriptExport(typeof(ForceMode2D), "KestraEngine")]

// UI text: the text graphic, fonts from the system font list and their settings.
[assembly: ScriptExport(typeof(Text), "KestraEngine")]
[assembly: ScriptExport(typeof(Font), "KestraEngine")]
[assembly: ScriptExport(typeof(FontStyle), "KestraEngine")]
[assembly: ScriptExport(typeof(TextAnchor), "KestraEngine")]
[assembly: ScriptExport(typeof(HorizontalWrapMode), "KestraEngine")]
[assembly: ScriptExport(typeof(VerticalWrapMode), "KestraEngine")]

// The immediate-mode GUI of the current world and its styles.
[assembly: ScriptExport(typeof(Gui), "KestraEngine")]
[assembly: ScriptExport(typeof(GuiStyle), "KestraEngine")]
[assembly: ScriptExport(typeof(GuiSkin), "KestraEngine")]

// Web forms, posted by the scripts' requests.
[assembly: ScriptExport(typeof(WebForm), "KestraEngine")]

// Assets.
[assembly: ScriptExport(typeof(AssetBundle), "KestraEngine")]
[assembly: ScriptExport(typeof(TextAsset), "KestraEngine")]
