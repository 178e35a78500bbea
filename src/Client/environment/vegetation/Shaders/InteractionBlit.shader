shader Hidden/InteractionBlit
queue Geometry
// Carries the previous interaction map forward: shifted by _Offset (the zone's movement in units of its size)
// and with the strength (b) lowered by _Fade, spread over the trail duration (a) where one is set.

--- common
uniform sampler2D _SourceTex;
uniform vec4 _Offset;
uniform float _Fade;
uniform float _DeltaTime;

--- pass Blit
ztest always
zwrite off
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
    // The map's v runs along world z (see the interaction camera): a zone that moved by +dz shows old texels lower.
    vec2 uv = v_Uv + _Offset.xz;
    if (any(lessThan(uv, vec2(0.0))) || any(greaterThan(uv, vec2(1.0)))) { o_Color = vec4(0.0); return; }
    vec4 m = texture(_SourceTex, uv);
    m.b = max(m.b - _Fade / max(m.a, 1.0), 0.0);
    if (m.b <= 0.0) m = vec4(0.0);
    o_Color = m;
}
