shader Hidden/TexturePaint
// The texture painter's brush: pass 0 draws the mesh laid out in its UV space (the first UV set) and blends the
// brush into the current map _MainTex where the mesh's world position (through mesh_Object2World) lies within
// _Size of _MousePos (world space): the direction is added to the flow in red and green (0.5 meaning none), or
// with isErase the flow goes back towards none. Pass 1 re-maps the map (the blit source) onto an area _UvScale
// times as large, as the flow painter's rescale does.
property _SourceTex texture gray
property _MainTex texture gray
property mesh_Object2World matrix
property _MousePos vector 0 0 0 0
property _Direction vector 0 0 0 0
property _Size float 1
property _BrushStrength float 0.25
property isErase float 0
property _UvScale float 1

--- common
uniform sampler2D _SourceTex;
uniform sampler2D _MainTex;
uniform mat4 mesh_Object2World;
uniform vec4 _MousePos;
uniform vec4 _Direction;
uniform float _Size;
uniform float _BrushStrength;
uniform float isErase;
uniform float _UvScale;

--- pass Paint
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
out vec3 v_World;
void main()
{
    v_Uv = a_Uv0.xy;
    v_World = (mesh_Object2World * vec4(a_Position, 1.0)).xyz;
    gl_Position = vec4(a_Uv0.xy * 2.0 - 1.0, 0.0, 1.0);
}
--- fragment
in vec2 v_Uv;
in vec3 v_World;
out vec4 o;
void main()
{
    vec4 c = texture(_MainTex, v_Uv);
    float b = clamp(1.0 - distance(v_World, _MousePos.xyz) / max(_Size, 1e-6), 0.0, 1.0) * _BrushStrength;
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
