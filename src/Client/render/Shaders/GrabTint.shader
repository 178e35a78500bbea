shader Client/GrabTint
queue Transparent
tags RenderType=Transparent
property _Color color 1 0.5 0.5 1

--- common
uniform vec4 _Color;
uniform sampler2D _CameraOpaqueTexture;

--- pass UseColorTexture
tags LightMode=UseColorTexture
zwrite off
--- vertex
void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
--- fragment
out vec4 o_Color;
// Tints the frame behind the object, transparent objects included, like coloured glass.
void main()
{
    vec2 uv = gl_FragCoord.xy / _ScreenParams.xy;
    o_Color = vec4(texture(_CameraOpaqueTexture, uv).rgb * _Color.rgb, 1.0);
}
