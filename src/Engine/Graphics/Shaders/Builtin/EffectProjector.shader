shader Effects/Projector
queue Transparent
tags RenderType=Transparent
property _Color color 1 1 1 1
property _TintColor color 0.5 0.5 0.5 0.5
property _MainTex texture white
property _MainTex_ST vector 1 1 0 0
property _Projector matrix

--- common
uniform vec4 _Color;
uniform vec4 _TintColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform mat4 _Projector;

--- pass Forward
tags LightMode=Forward
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest lequal
offset -1 -1
--- vertex
out vec4 v_Projected;
void main()
{
    vec3 world = ObjectToWorldPosition(a_Position);
    v_Projected = _Projector * vec4(world, 1.0);
    gl_Position = WorldToClip(world);
}
--- fragment
in vec4 v_Projected;
out vec4 o_Color;
void main()
{
    // Behind the projector or outside its frustum nothing is drawn.
    if (v_Projected.w <= 0.0) discard;
    vec3 p = v_Projected.xyz / v_Projected.w;
    if (any(greaterThan(abs(p), vec3(1.0)))) discard;
    vec2 uv = (p.xy * 0.5 + 0.5) * _MainTex_ST.xy + _MainTex_ST.zw;
    o_Color = texture(_MainTex, uv) * _Color * _TintColor * 2.0;
}
