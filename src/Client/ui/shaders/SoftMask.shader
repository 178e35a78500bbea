shader UI/SoftMask
queue Transparent
tags RenderType=Transparent
property _Color color 1 1 1 1
property _MainTex texture white
property _SoftMaskTex texture white
property _SoftMaskRect vector 1 1 0.5 0.5
property _ClipRect vector 1 1 0 0

// A UI graphic faded by a mask texture laid over a rectangle: _SoftMaskTrans takes a world point into the
// rectangle's space, _SoftMaskRect holds its width, height and pivot; the mask's alpha multiplies the colour.
--- common
#include "UI.glsl"
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform sampler2D _SoftMaskTex;
uniform vec4 _SoftMaskRect;
uniform mat4 _SoftMaskTrans;

--- pass UI
tags LightMode=UI
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
out vec4 v_Color;
out vec2 v_CanvasPosition;
out vec2 v_Mask;
void main()
{
    vec3 world = ObjectToWorldPosition(a_Position);
    vec2 local = (_SoftMaskTrans * vec4(world, 1.0)).xy;
    v_Mask = local / max(_SoftMaskRect.xy, vec2(1e-6)) + _SoftMaskRect.zw;
    v_Uv = a_Uv0.xy;
    v_Color = a_Color * _Color;
    v_CanvasPosition = a_Position.xy;
    gl_Position = WorldToClip(world);
}
--- fragment
in vec2 v_Uv;
in vec4 v_Color;
in vec2 v_CanvasPosition;
in vec2 v_Mask;
out vec4 o_Color;
void main()
{
    vec4 c = texture(_MainTex, v_Uv) * v_Color;
    vec2 inside = step(vec2(0.0), v_Mask) * step(v_Mask, vec2(1.0));
    c.a *= texture(_SoftMaskTex, clamp(v_Mask, 0.0, 1.0)).a * inside.x * inside.y;
    c.a *= UIClipFactor(v_CanvasPosition);
    if (c.a <= 0.001) discard;
    o_Color = c;
}
