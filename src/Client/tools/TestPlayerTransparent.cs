using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;

/// <summary>
/// Fades the roofs between the main camera and the character: each frame a ray from behind the camera to the
/// character's head finds the roof colliders on the "Housetop" layer; the renderers of hit roofs of show type
/// <see cref="HouseTop.ShowType.Transparent"/> are dithered out over one second on their own material copies
/// (or switched off with <see cref="isHidde"/>), and a roof no longer hit gets its shared materials back (its
/// copies are dropped) or is switched on again the same frame.
/// </summary>
[DataComponent(Name = "TestPlayerTransparent")]
[SuppressMessage("Design", "CA1050", Justification = "Test scenes know the component by its bare type name; it stays outside any namespace.")]
public sealed partial class TestPlayerTransparent : Behaviour
{
    static readonly int s_effectType = Shader.PropertyToID("_EffectType");
    static readonly int s_ditherTransparency = Shader.PropertyToID("_DitherTransparency");

    public bool isGradient = true;
    public bool isHidde;
    public float height = 1f;
    public int layer;
    Dictionary<Renderer, TransparentAction> actionDic = new();
    Dictionary<Renderer, TransparentAction> _spare = new();

    /// <summary>The renderers faded now.</summary>
    internal IReadOnlyCollection<Renderer> Faded => actionDic.Keys;

    protected override void Start() => layer = LayerManager.GetLayerMask([LayerManager.Housetop]);

    protected override void Update()
    {
        if (!isGradient && !isHidde) return;
        if (Camera.Main is not { } cam) return;
        var head = Transform.Position + new Vector3(0, height, 0);
        var c = cam.Transform.Position;
        var line = head - c;
        if (line.LengthSquared() < 1e-12f) return;
        var u = Vector3.Normalize(line);
        var start = c - u * 100;
        var hits = Physics.RaycastAll(new Ray(start, u), Vector3.Distance(start, head), layer);
        DebugLines.DrawLine(start, head, Color.Red);

        var next = _spare;
        foreach (var hit in hits)
        {
            if (hit.Collider?.GetComponent<HouseTop>() is not { showType: HouseTop.ShowType.Transparent } roof) continue;
            foreach (var r in roof.rendererList)
            {
                if (r is null || r.IsDestroyed || next.ContainsKey(r)) continue;
                next[r] = actionDic.Remove(r, out var kept) ? kept : new TransparentAction(r, isHidde);
            }
        }
        float dt = Time.DeltaTime;
        foreach (var action in next.Values) action.Play(dt);
        foreach (var action in actionDic.Values) action.Stop();
        actionDic.Clear();
        _spare = actionDic;
        actionDic = next;
    }

    /// <summary>The fade of one renderer: its shared materials as they were, and the copies the fade is written to.</summary>
    sealed class TransparentAction
    {
        readonly Renderer target;
        readonly Material?[] sharedMats;
        Material?[]? materials;
        const float destTransparent = 0f;
        readonly float fadeInTime = 1f;
        float currentFadeTime;
        readonly bool isHidde;

        public TransparentAction(Renderer target, bool isHidde)
        {
            this.target = target;
            this.isHidde = isHidde;
            sharedMats = target.SharedMaterials;
            materials = target.Materials;
        }

        public void Play(float dt)
        {
            if (target.IsDestroyed) return;
            if (isHidde)
            {
                target.Enabled = false;
                return;
            }
            currentFadeTime += dt;
            float dither = 1 + (destTransparent - 1) * Math.Clamp(currentFadeTime / fadeInTime, 0, 1);
            if (materials is null) return;
            foreach (var m in materials)
            {
                if (m is null) continue;
                m.EnableKeyword("SCENEEFFECT_ON");
                m.SetInt(s_effectType, 1);
                m.SetFloat(s_ditherTransparency, dither);
            }
        }

        /// <summary>Shows the renderer as it was: switched on, with its shared materials; the copies are dropped (the renderer lets go of them too).</summary>
        public void Stop()
        {
            if (target.IsDestroyed) return;
            if (isHidde) target.Enabled = true;
            target.SharedMaterials = sharedMats;
            materials = null;
        }
    }
}
