shader Engine/UI/SdfText
queue Transparent
tags RenderType=Transparent
property _Color color 1 1 1 1
property _MainTex texture white
property _ClipRect vector 1 1 0 0

--- common
#include "UI.glsl"
uniform vec4 _Color;
uniform sampler2D _MainTex;

#ifdef FRAGMENT
// Signed-distance-field glyphs: the atlas holds the distance in alpha, 0.5 on the outline. Per vertex:
// uv1 = (outline width 0..1, softness 0..1, dilation for bold, unused), uv2 = outline colour.
vec4 SdfShade(vec2 uv, vec4 face, vec4 style, vec4 outlineColor)
{
    float d = texture(_MainTex, uv).a;
    float aa = max(fwidth(d), 1e-4) * 0.75;
    float soft = style.y * 0.5;
    float edge = 0.5 - style.z * 0.5;
    float outer = edge - style.x * 0.5;
    float faceCover = smoothstep(edge - aa - soft, edge + aa, d);
    float cover = smoothstep(outer - aa - soft, outer + aa, d);
    vec4 c = style.x > 0.0 ? mix(outlineColor, face, faceCover) : face;
    c.a *= style.x > 0.0 ? cover : faceCover;
    return c;
}
#endif

--- pass UI
tags LightMode=UI
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
out vec4 v_Color;
out vec4 v_Style;
out vec4 v_OutlineColor;
out vec2 v_CanvasPosition;
void main()
{
    v_Uv = a_Uv0.xy;
    v_Color = a_Color * _Color;
    v_Style = a_Uv1;
    v_OutlineColor = a_Uv2 * vec4(1.0, 1.0, 1.0, _Color.a);
    v_CanvasPosition = a_Position.xy;
    gl_Position = WorldToClip(ObjectToWorldPosition(a_Position));
}
--- fragment
in vec2 v_Uv;
in vec4 v_Color;
in vec4 v_Style;
in vec4 v_OutlineColor;
in vec2 v_CanvasPosition;
out vec4 o_Color;
void main()
{
    vec4 c = SdfShade(v_Uv, v_Color, v_Style, v_OutlineColor);
    c.a *= UIClipFactor(v_CanvasPosition);
    if (c.a <= 0.001) discard;
    o_Color = c;
}

--- pass UIStencil
tags LightMode=UIStencil
zwrite off
ztest always
cull off
colormask 0
--- vertex
out vec2 v_Uv;
out vec4 v_Color;
out vec4 v_Style;
out vec4 v_OutlineColor;
out vec2 v_CanvasPosition;
void main()
{
    v_Uv = a_Uv0.xy;
    v_Color = a_Color * _Color;
    v_Style = a_Uv1;
    v_OutlineColor = a_Uv2;
    v_CanvasPosition = a_Position.xy;
    gl_Position = WorldToClip(ObjectToWorldPosition(a_Position));
}
--- fragment
in vec2 v_Uv;
in vec4 v_Color;
in vec4 v_Style;
in vec4 v_OutlineColor;
in vec2 v_CanvasPosition;
out vec4 o_Color;
void main()
{
    vec4 c = SdfShade(v_Uv, v_Color, v_Style, v_OutlineColor);
    if (c.a * UIClipFactor(v_CanvasPosition) <= 0.001) discard;
    o_Color = c;
}
