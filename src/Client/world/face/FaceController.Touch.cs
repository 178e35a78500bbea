/*
 * Reads the touch state once per Update and turns it into slider changes. A touch that begins on
 * the face goes through PickArea, which looks up the mask value under the finger, highlights that
 * area and has GetBonesByColor fill the list of sliders. Later moves of the same touch pass a
 * direction to UpdateDragBone, which works on that list, so a pick has to come before any drag.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;
using Engine.Platform;

// Touch editing: one finger picks a face area from the mask, and vertical or horizontal drags push its sliders.
public sealed partial class FaceController
{
    /// <summary>
    /// Slider change per move event, whatever the distance: 20 moves one way cross the whole 0 to 1
    /// range.
    /// </summary>
    const float DragStep = 0.05f;

    bool isCanDrag = true;
    bool isDragging;
    Vector2 lastMousePosition;
    float flashTime;
    Color[]? _maskPixels;

    /// <summary>Switches touch editing; switching it off clears the highlight.</summary>
    public void UpdateCanDrag(bool value)
    {
        isCanDrag = value;
        if (!value) HighlightOff();
    }

    public bool GetIsDragging() => isDragging;

    void UpdateTouch()
    {
        if (!isCanDrag || faceMesh is null || faceMesh.IsDestroyed || maskTexture is null) return;
        var camera = Camera.Main;
        if (camera is null) return;
        if (Input.TouchCount != 1)
        {
            // A second finger ends the drag; lifting it does not resume it, since only a new touch
            // picks an area.
            isDragging = false;
            return;
        }
        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                PickArea(camera, touch.Position);
                lastMousePosition = touch.Position;
                break;
            case TouchPhase.Moved when isDragging:
                var d = touch.Position - lastMousePosition;
                // The longer axis decides, and a tie counts as vertical. Negative Y means up: a
                // move of (3, -8) gives Up.
                var operation = MathF.Abs(d.X) > MathF.Abs(d.Y)
                    ? d.X > 0 ? DragOperation.Right : DragOperation.Left
                    : d.Y < 0 ? DragOperation.Up : DragOperation.Down;
                UpdateDragBone(operation, DragStep);
                lastMousePosition = touch.Position;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                isDragging = false;
                break;
        }
        flashTime = Time.RealtimeSinceStartup;
    }

    /// <summary>
    /// Relies on UpdateTouch having checked that faceMesh and maskTexture are set.
    /// </summary>
    void PickArea(Camera camera, Vector2 screenPoint)
    {
        var ray = camera.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray, out var hit) || !ReferenceEquals(hit.Collider?.Transform, faceMesh!.Transform))
        {
            HighlightOff();
            isDragging = false;
            return;
        }
        flashTime = Time.RealtimeSinceStartup;
        var uv = hit.TextureCoord;
        faceMaterial?.SetFloat(s_maskFlashId, 0);
        faceMaterial?.SetVector(s_clickPointId, new Vector4(uv.X, uv.Y, 0, 0));
        var mask = maskTexture!;
        // Read on the first pick that hits the face, then kept until OnDestroy.
        _maskPixels ??= mask.GetPixels();
        // On a mask 256 wide, 0.5 gives column 128, while exactly 1 gives 256, which is outside
        // and counts as no area.
        int x = (int)MathF.Floor(uv.X * mask.Width), y = (int)MathF.Floor(uv.Y * mask.Height);
        bool inside = x >= 0 && y >= 0 && x < mask.Width && y < mask.Height && _maskPixels.Length == mask.Width * mask.Height;
        float r = inside ? _maskPixels[y * mask.Width + x].R : 0f;
        if (r <= 0) return;
        isDragging = true;
        faceMaterial?.EnableKeyword(MaskKeyword);
        faceMaterial?.SetFloat(s_maskValueId, r);
        // The same red value drives the highlight and selects the sliders.
        GetBonesByColor(r);
    }

    void HighlightOff()
    {
        if (faceMaterial is null) return;
        faceMaterial.DisableKeyword(MaskKeyword);
        faceMaterial.SetFloat(s_maskValueId, 0);
    }
}
