shader Hidden/Water/FlowMapEdit
// The flow painter's brush over the map (the blit source, _SourceTex): red and green hold the flow, 0.5 meaning
// none, blue the foam. 0 adds the brush direction to the flow (or, with isErase, brings it back towards none),
// 1 re-maps the map onto an area _UvScale times as large around the same centre (neutral outside the old area),
// 2 adds foam (or, with isErase, removes it). The brush fades from _MousePos (texture coordinates) out to where
// the distance times _Size reaches 1.
property _SourceTex texture gray
property _MousePos vector 0.5 0.5 0 0
property _Direction vector 0 0 0 0
property _Size float 1
property _BrushStrength float 0.25
property isErase float 0
property _UvScale float 1

--- common
uniform sampler2D _SourceTex;
uniform vec4 _MousePos;
uniform vec4 _Direction;
uniform float _Size;
uniform float _BrushStrength;
uniform float isErase;
uniform float _UvScale;

#ifdef FRAGMENT
float Brush(vec2 uv) { return clamp(1.0 - length(uv - _MousePos.xy) * _Size, 0.0, 1.0) * _BrushStrength; }
#endif

--- pass PaintFlow
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); v_Uv = p; gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
in vec2 v_Uv;
out vec4 o;
void main()
{
    vec4 c = texture(_SourceTex, v_Uv);
    float b = Brush(v_Uv);
    vec2 painted = isErase > 0.5 ? mix(c.rg, vec2(0.5), clamp(b, 0.0, 1.0)) : c.rg + _Direction.xy * b;
    o = vec4(clamp(painted, 0.0, 1.0), c.b, c.a);
}

--- pass Rescale
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); v_Uv = p; gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
in vec2 v_Uv;
out vec4 o;
void main()
{
    vec2 old = (v_Uv - 0.5) * _UvScale + 0.5;
    bool inside = all(greaterThanEqual(old, vec2(0.0))) && all(lessThanEqual(old, vec2(1.0)));
    o = inside ? texture(_SourceTex, old) : vec4(0.5, 0.5, 0.0, 1.0);
}

--- pass PaintFoam
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); v_Uv = p; gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
in vec2 v_Uv;
out vec4 o;
void main()
{
    vec4 c = texture(_SourceTex, v_Uv);
    float b = Brush(v_Uv);
    o = vec4(c.rg, clamp(c.b + (isErase > 0.5 ? -b : b), 0.0, 1.0), c.a);
}
