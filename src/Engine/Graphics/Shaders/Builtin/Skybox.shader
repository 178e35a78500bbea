shader Engine/Skybox
queue Background
tags RenderType=Background
keywords _CUBEMAP _SKYCLOUD_ON
property _SkyTint color 0.32 0.52 0.85 1
property _HorizonColor color 0.78 0.84 0.9 1
property _GroundColor color 0.36 0.34 0.32 1
property _SunSize float 0.04
property _Exposure float 1
property _Tex texture black
property _CloudTex texture black

--- common
uniform vec4 _SkyTint;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;
uniform float _SunSize;
uniform float _Exposure;
uniform samplerCube _Tex;
// Sky clouds over the sky, in the camera's screen space: premultiplied colour, alpha = cover.
uniform sampler2D _CloudTex;
uniform vec4 _MainLightColor;
uniform vec3 _MainLightDirection;
uniform mat4 _InverseViewProjection;

--- pass Skybox
tags LightMode=Skybox
zwrite off
ztest lequal
cull off
--- vertex
out vec3 v_Dir;
out vec2 v_Screen;
void main()
{
    // A triangle covering the screen at the far plane; the view direction is unprojected per vertex.
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2) * 2.0 - 1.0;
    vec4 far = _InverseViewProjection * vec4(p, 1.0, 1.0);
    vec4 near = _InverseViewProjection * vec4(p, -1.0, 1.0);
    v_Dir = far.xyz / far.w - near.xyz / near.w;
    v_Screen = p * 0.5 + 0.5;
    gl_Position = vec4(p, 1.0, 1.0);
}
--- fragment
in vec3 v_Dir;
in vec2 v_Screen;
out vec4 o_Color;
void main()
{
    vec3 d = normalize(v_Dir);
#ifdef _CUBEMAP
    vec3 c = texture(_Tex, d).rgb;
#else
    float up = d.y;
    vec3 c = up >= 0.0 ? mix(_HorizonColor.rgb, _SkyTint.rgb, pow(clamp(up, 0.0, 1.0), 0.5))
                       : mix(_HorizonColor.rgb, _GroundColor.rgb, clamp(-up * 4.0, 0.0, 1.0));
    float sun = dot(d, -_MainLightDirection);
    c += _MainLightColor.rgb * smoothstep(1.0 - _SunSize * 0.25, 1.0 - _SunSize * 0.2, sun);
#endif
    c *= _Exposure;
#ifdef _SKYCLOUD_ON
    vec4 clouds = texture(_CloudTex, v_Screen);
    c = c * (1.0 - clouds.a) + clouds.rgb;
#endif
    o_Color = vec4(c, 1.0);
}
