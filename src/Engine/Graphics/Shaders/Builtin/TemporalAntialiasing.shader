shader Hidden/Engine/TemporalAntialiasing
property _SourceTex texture black
property _TaaParams vector 0.1 0 0 0

--- common
uniform sampler2D _SourceTex;
uniform sampler2D _TaaHistoryTex;
uniform sampler2D _TaaDepthTex;
// From this frame's (jittered) clip space to the previous frame's (unjittered) clip space.
uniform mat4 _TaaReprojection;
// x: weight of the current frame, y: 1 when there is no history to blend with
uniform vec4 _TaaParams;

--- pass Resolve
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
--- fragment
in vec2 v_Uv;
out vec4 o_Color;
void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 size = textureSize(_SourceTex, 0);
    vec4 current = texelFetch(_SourceTex, p, 0);
    if (_TaaParams.y > 0.5) { o_Color = current; return; }
    // The colour range of the 3x3 neighbourhood bounds what the history may contribute.
    vec4 lo = current, hi = current;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
        {
            vec4 c = texelFetch(_SourceTex, clamp(p + ivec2(x, y), ivec2(0), size - 1), 0);
            lo = min(lo, c);
            hi = max(hi, c);
        }
    float depth = texelFetch(_TaaDepthTex, p, 0).r;
    vec4 previous = _TaaReprojection * vec4(v_Uv * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
    vec2 uv = previous.xy / previous.w * 0.5 + 0.5;
    if (any(lessThan(uv, vec2(0.0))) || any(greaterThan(uv, vec2(1.0)))) { o_Color = current; return; }
    vec4 history = clamp(texture(_TaaHistoryTex, uv), lo, hi);
    o_Color = mix(history, current, _TaaParams.x);
}
