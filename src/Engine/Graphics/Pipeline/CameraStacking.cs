namespace Engine.Graphics;

/// <summary>How one camera of a frame is rendered by the camera loop.</summary>
public readonly record struct CameraRenderCall(Camera Camera, bool AddUICamera, bool FocusRender);

/// <summary>
/// The interface-camera rules of the camera loop: which camera the interface cameras (<see cref="ForwardRenderPipeline.uiCamera"/>)
/// are stacked on each frame, how a base camera's overlay list is edited and validated, and the frame flag
/// <see cref="CameraData.nextIsUICamera"/>. Destroyed cameras compare equal to null and are skipped everywhere.
/// </summary>
public static class CameraStacking
{
    /// <summary>True when <paramref name="cams"/> holds <paramref name="cam"/> (false for a null or empty array).</summary>
    public static bool CheckContains(Camera?[]? cams, Camera? cam)
    {
        if (cams is null) return false;
        foreach (var c in cams)
            if (SameCamera(c, cam)) return true;
        return false;
    }

    /// <summary>
    /// The calls of one frame over the depth-sorted cameras: the last base game camera that renders to the screen
    /// and is not an interface camera gets the interface cameras; when there is none, each interface camera is
    /// drawn alone; every other camera renders as configured.
    /// </summary>
    public static void PlanFrame(IReadOnlyList<Camera> sorted, Camera?[]? ui, List<CameraRenderCall> into)
    {
        into.Clear();
        int last = -1;
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            // Overlay cameras never render to the screen on their own, so they cannot take the interface cameras.
            if (c.CameraType == CameraType.Game && c.RenderType == CameraRenderType.Base && !CheckContains(ui, c) && c.TargetTexture is null) last = i;
        }
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            if (c.CameraType != CameraType.Game) into.Add(new CameraRenderCall(c, false, false));
            else if (i == last) into.Add(new CameraRenderCall(c, true, false));
            else if (last == -1 && CheckContains(ui, c)) into.Add(new CameraRenderCall(c, false, true));
            else into.Add(new CameraRenderCall(c, false, false));
        }
    }

    /// <summary>An overlay camera renders only inside a stack, unless it has a target texture or is drawn alone.</summary>
    public static bool RendersOnItsOwn(Camera camera, bool focusRender) =>
        camera.RenderType != CameraRenderType.Overlay || camera.TargetTexture is not null || focusRender;

    /// <summary>
    /// Edits and validates a base camera's stack into <paramref name="valid"/>: interface cameras leave the
    /// configured list of a camera that is not the last screen camera and join the last one's (a temporary
    /// list when it has none); null entries are dropped from the configured list; inactive cameras, cameras
    /// of another renderer type or one that cannot stack, and cameras that are not overlays are skipped (the
    /// latter with a warning through <paramref name="warn"/>). Returns nextIsUICamera: the first entry
    /// passed validation and is an interface camera.
    /// </summary>
    public static bool BuildStack(Camera baseCamera, bool addUICamera, bool focusRender, Camera?[]? ui, ScriptableRenderer renderer,
        Func<Camera, ScriptableRenderer> rendererOf, List<Camera> valid, List<Camera> temporary, Action<Camera, string>? warn = null)
    {
        valid.Clear();
        temporary.Clear();
        var settings = baseCamera.Settings;
        List<Camera>? stack = settings is not null && renderer.SupportsCameraStacking && !focusRender ? settings.cameraStack : null;
        bool configured = stack is not null;
        if (!addUICamera && stack is not null && ui is not null && !focusRender)
            foreach (var u in ui)
                if (IsAlive(u)) stack.RemoveAll(c => ReferenceEquals(c, u));
        if (addUICamera && ui is not null)
        {
            if (stack is null)
            {
                foreach (var u in ui)
                    if (IsAlive(u)) temporary.Add(u!);
                stack = temporary;
            }
            else
            {
                foreach (var u in ui)
                    if (IsAlive(u) && !stack.Contains(u!)) stack.Add(u!);
            }
        }
        bool next = false;
        if (stack is not null)
        {
            bool anyNull = false;
            for (int i = 0; i < stack.Count; i++)
            {
                var c = stack[i];
                if (!IsAlive(c)) { anyNull = true; continue; }
                if (!c.IsActiveAndEnabled) continue;
                var other = rendererOf(c);
                if (other.GetType() != renderer.GetType())
                {
                    warn?.Invoke(c, $"'{c.Name}' is in the stack of '{baseCamera.Name}' but draws with another renderer type; skipped");
                    continue;
                }
                if (!other.SupportsCameraStacking)
                {
                    warn?.Invoke(c, $"'{c.Name}' is in the stack of '{baseCamera.Name}' but its renderer cannot stack overlays; skipped");
                    continue;
                }
                if (c.RenderType != CameraRenderType.Overlay)
                {
                    warn?.Invoke(c, $"'{c.Name}' is in the stack of '{baseCamera.Name}' but is not an overlay camera; skipped");
                    continue;
                }
                if (i == 0 && c.Settings is { isUICamera: true }) next = true;
                valid.Add(c);
            }
            if (anyNull && configured) stack.RemoveAll(c => !IsAlive(c));
        }
        baseCamera.GetOrAddSettings();
        return next;
    }

    static bool IsAlive(Camera? c) => c is not null && !c.IsDestroyed;

    static bool SameCamera(Camera? a, Camera? b)
    {
        bool aNull = !IsAlive(a), bNull = !IsAlive(b);
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }
}
