shader Hidden/CombineShader
// The face editor's compositor: the base face texture with five decals laid over it by their alpha, then
// two decals tinted by their colours, drawn as one full-texture pass into the combined face texture.
property _MainTex texture white
property _DecalTex1 texture black
property _DecalTex2 texture black
property _DecalTex3 texture black
property _DecalTex4 texture black
property _DecalTex5 texture black
property _DecalTex6 texture black
property _DecalTex7 texture black
property _DecalColor6 color 1 1 1 1
property _DecalColor7 color 1 1 1 1

--- common
uniform sampler2D _MainTex;
uniform sampler2D _DecalTex1;
uniform sampler2D _DecalTex2;
uniform sampler2D _DecalTex3;
uniform sampler2D _DecalTex4;
uniform sampler2D _DecalTex5;
uniform sampler2D _DecalTex6;
uniform sampler2D _DecalTex7;
uniform vec4 _DecalColor6;
uniform vec4 _DecalColor7;

--- pass Combine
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
vec3 Over(vec3 c, vec4 decal) { return mix(c, decal.rgb, decal.a); }
void main()
{
    vec3 c = texture(_MainTex, v_Uv).rgb;
    c = Over(c, texture(_DecalTex1, v_Uv));
    c = Over(c, texture(_DecalTex2, v_Uv));
    c = Over(c, texture(_DecalTex3, v_Uv));
    c = Over(c, texture(_DecalTex4, v_Uv));
    c = Over(c, texture(_DecalTex5, v_Uv));
    vec4 d6 = texture(_DecalTex6, v_Uv);
    c = Over(c, vec4(d6.rgb * _DecalColor6.rgb, d6.a));
    vec4 d7 = texture(_DecalTex7, v_Uv);
    c = Over(c, vec4(d7.rgb * _DecalColor7.rgb, d7.a));
    o_Color = vec4(c, 1.0);
}
