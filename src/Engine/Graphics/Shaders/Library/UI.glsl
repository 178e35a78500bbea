// UI helpers: clipping of canvas graphics to a rectangle in the canvas's local space.
// x, y: lower-left corner; z, w: upper-right corner. A rectangle with z < x clips nothing.
uniform vec4 _ClipRect;

float UIClipFactor(vec2 canvasPosition)
{
    if (_ClipRect.z < _ClipRect.x) return 1.0;
    vec2 inside = step(_ClipRect.xy, canvasPosition) * step(canvasPosition, _ClipRect.zw);
    return inside.x * inside.y;
}
