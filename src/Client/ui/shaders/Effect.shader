shader UI/Effect
queue Transparent
tags RenderType=Transparent
keywords UI_CLIP_RECT
property _Color color 1 1 1 1
property _MainTex texture white
property _ClipRect vector -100000 -100000 100000 100000

// A mesh or particle effect drawn inside a canvas: vertex colour times the texture, alpha blended. With
// UI_CLIP_RECT it draws only inside _ClipRect (x, y: lower left, z, w: upper right, in world space).
--- common
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _ClipRect;

--- pass Forward
tags LightMode=Forward
blend SrcAlpha OneMinusSrcAlpha
zwrite off
cull off
--- vertex
out vec2 v_Uv;
out vec4 v_Color;
out vec2 v_World;
void main()
{
    vec3 world = ObjectToWorldPosition(a_Position);
    v_World = world.xy;
    v_Uv = a_Uv0.xy;
    v_Color = a_Color * _Color;
    gl_Position = WorldToClip(world);
}
--- fragment
in vec2 v_Uv;
in vec4 v_Color;
in vec2 v_World;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_Uv) * v_Color;
#if defined(UI_CLIP_RECT)
    vec2 inside = step(_ClipRect.xy, v_World) * step(v_World, _ClipRect.zw);
    c.a *= inside.x * inside.y;
#endif
    if (c.a <= 0.001) discard;
    o_Color = c;
}
