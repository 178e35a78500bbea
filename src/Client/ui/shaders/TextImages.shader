shader UI/TextImages
queue Transparent
tags RenderType=Transparent
property _Color color 1 1 1 1
property _MainTex texture white
property _EmojiTex texture white
property _SignTex texture white
property _ClipRect vector 1 1 0 0

// A UI text with images in it. The second texture channel says what a quad draws: zero for a glyph of the font
// atlas (_MainTex), atlas coordinates (above zero) for an inline image of _EmojiTex, and the negated coordinates
// of the sign image (_SignTex, zero or below) for the sign quad of a sprite text.
--- common
#include "UI.glsl"
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform sampler2D _EmojiTex;
uniform sampler2D _SignTex;

--- pass UI
tags LightMode=UI
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
out vec2 v_Image;
out vec4 v_Color;
out vec2 v_CanvasPosition;
void main()
{
    v_Uv = a_Uv0.xy;
    v_Image = a_Uv1.xy;
    v_Color = a_Color * _Color;
    v_CanvasPosition = a_Position.xy;
    gl_Position = WorldToClip(ObjectToWorldPosition(a_Position));
}
--- fragment
in vec2 v_Uv;
in vec2 v_Image;
in vec4 v_Color;
in vec2 v_CanvasPosition;
out vec4 o_Color;
void main()
{
    vec4 c;
    if (v_Image.x < 0.0 || v_Image.y < 0.0) c = texture(_SignTex, -v_Image) * vec4(1.0, 1.0, 1.0, v_Color.a);
    else if (v_Image.x > 0.0 || v_Image.y > 0.0) c = texture(_EmojiTex, v_Image) * vec4(1.0, 1.0, 1.0, v_Color.a);
    else c = texture(_MainTex, v_Uv) * v_Color;
    c.a *= UIClipFactor(v_CanvasPosition);
    if (c.a <= 0.001) discard;
    o_Color = c;
}
