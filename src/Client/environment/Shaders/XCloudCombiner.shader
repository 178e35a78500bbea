shader Hidden/XCloudCombiner
// Merges a new sub-frame into the full cloud texture: the pixels this sub-frame computed are taken from it,
// every other pixel is looked up where its view direction fell in the previous render (or, outside it, taken
// from the sub-frame scaled up).
property _SubFrame texture black
property _PrevFrame texture black
property _PreviousProjection matrix
property _PreviousRotation matrix
property _InverseProjection matrix
property _InverseRotation matrix
property _SubFrameNumber float 0
property _SubPixelSize float 1
property _SubFrameSize vector 1 1 0 0
property _FrameSize vector 1 1 0 0

--- common
uniform sampler2D _SubFrame;
uniform sampler2D _PrevFrame;
uniform mat4 _PreviousProjection;
uniform mat4 _PreviousRotation;
uniform mat4 _InverseProjection;
uniform mat4 _InverseRotation;
uniform float _SubFrameNumber;
uniform float _SubPixelSize;
uniform vec4 _SubFrameSize;
uniform vec4 _FrameSize;

--- pass Combine
zwrite off
ztest always
cull off
--- vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
--- fragment
out vec4 o_Color;
void main()
{
    vec2 px = floor(gl_FragCoord.xy);
    float n = max(_SubPixelSize, 1.0);
    vec2 cell = vec2(mod(_SubFrameNumber, n), floor(_SubFrameNumber / n));
    vec2 block = floor(px / n);
    if (all(equal(px - block * n, cell)))
    {
        o_Color = texelFetch(_SubFrame, ivec2(block), 0);
        return;
    }
    vec2 uv = (px + 0.5) / _FrameSize.xy;
    vec4 view = _InverseProjection * vec4(uv * 2.0 - 1.0, 1.0, 1.0);
    vec3 world = (_InverseRotation * vec4(view.xyz / view.w, 0.0)).xyz;
    // The clouds are far away: only the camera's turn moves them on screen.
    vec3 previousView = (_PreviousRotation * vec4(world, 0.0)).xyz;
    vec4 clip = _PreviousProjection * vec4(previousView, 0.0);
    if (clip.w > 1e-6)
    {
        vec2 previousUv = clip.xy / clip.w * 0.5 + 0.5;
        if (all(greaterThanEqual(previousUv, vec2(0.0))) && all(lessThanEqual(previousUv, vec2(1.0))))
        {
            o_Color = texture(_PrevFrame, previousUv);
            return;
        }
    }
    o_Color = texture(_SubFrame, uv);
}
