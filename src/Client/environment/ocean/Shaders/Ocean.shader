shader Scene/Ocean
// The ocean surface on the projected grid: every vertex of the unit grid (u = x across the view, v = z along it
// in the mesh) is placed between the four homogeneous corners _FoCorners0..3, which lie on the water plane in the
// frame under the camera (_FoCenter is that frame's origin in the world). With _FFTWave_ON the wave map
// _WaveDisTex lifts it and moves it sideways by _Choppiness times the choppy displacement, and _WaveTex gives its slopes and foam, both
// tiled every 1 / _InvNeoScale world units.
queue Geometry
tags RenderType=Opaque
keywords _FFTWave_ON FOG_LINEAR FOG_EXP FOG_EXP2
property _WaveDisTex texture black
property _WaveTex texture black
property _InvNeoScale float 0.05
property _FoCenter vector 0 0 0 0
property _FoCorners0 vector 0 0 0 1
property _FoCorners1 vector 0 0 0 1
property _FoCorners2 vector 0 0 0 1
property _FoCorners3 vector 0 0 0 1
property _DeepColor color 0.02 0.09 0.16 1
property _ShallowColor color 0.05 0.3 0.36 1
property _SkyColor color 0.55 0.7 0.85 1
property _Choppiness float 0.8
property _WaveFade float 400

--- common
#include "Fog.glsl"
#include "Lighting.glsl"
uniform sampler2D _WaveDisTex;
uniform sampler2D _WaveTex;
uniform float _InvNeoScale;
uniform vec4 _FoCenter;
uniform vec4 _FoCorners0;
uniform vec4 _FoCorners1;
uniform vec4 _FoCorners2;
uniform vec4 _FoCorners3;
uniform vec4 _DeepColor;
uniform vec4 _ShallowColor;
uniform vec4 _SkyColor;
uniform float _Choppiness;
uniform float _WaveFade;

// The wave map between its four nearest texels, repeating, with the filter done here: hardware filtering in the
// vertex stage may round differently from one vertex batch to the next and open cracks between triangles.
vec4 WaveDisplacement(vec2 uv)
{
    ivec2 size = textureSize(_WaveDisTex, 0);
    vec2 p = uv * vec2(size) - 0.5;
    vec2 f = fract(p);
    ivec2 i = ivec2(floor(p));
    ivec2 m = size - 1;
    vec4 a = texelFetch(_WaveDisTex, i & m, 0), b = texelFetch(_WaveDisTex, (i + ivec2(1, 0)) & m, 0);
    vec4 c = texelFetch(_WaveDisTex, (i + ivec2(0, 1)) & m, 0), d = texelFetch(_WaveDisTex, (i + ivec2(1, 1)) & m, 0);
    return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
}

--- pass Forward
tags LightMode=Forward
cull off
--- vertex
out vec3 v_World;
out vec2 v_WaveUv;
out float v_Fade;
void main()
{
    float u = a_Position.z, v = a_Position.x;
    vec4 q = mix(mix(_FoCorners0, _FoCorners1, u), mix(_FoCorners2, _FoCorners3, u), v);
    vec3 world = q.xyz / q.w + vec3(_FoCenter.x, 0.0, _FoCenter.z);
    v_WaveUv = world.xz * _InvNeoScale;
    // The waves fade out far away, and towards the sides and the near edge of the grid, so that moving the
    // border vertices opens no gap at the edge of the view.
    float border = smoothstep(0.0, 0.03, min(min(u, 1.0 - u), v));
    v_Fade = clamp(1.0 - distance(world.xz, _CameraPosition.xz) / _WaveFade, 0.0, 1.0) * border;
#ifdef _FFTWave_ON
    vec4 d = WaveDisplacement(v_WaveUv) * v_Fade;
    world += vec3(d.y * _Choppiness, d.x, d.z * _Choppiness);
#endif
    v_World = world;
    gl_Position = WorldToClip(world);
}
--- fragment
in vec3 v_World;
in vec2 v_WaveUv;
in float v_Fade;
out vec4 o_Color;
void main()
{
    vec3 n = vec3(0.0, 1.0, 0.0);
    float foam = 0.0;
#ifdef _FFTWave_ON
    // The derived map holds differences per texel: divide by the texel size W / N.
    float perTexel = float(textureSize(_WaveTex, 0).x) * _InvNeoScale;
    vec4 s = texture(_WaveTex, v_WaveUv) * perTexel;
    n = normalize(vec3(-s.x * v_Fade, 1.0, -s.y * v_Fade));
    float jacobian = (1.0 + _Choppiness * s.z) * (1.0 + _Choppiness * s.w);
    foam = clamp((0.7 - jacobian) * 1.5, 0.0, 1.0) * v_Fade;
#endif
    vec3 toEye = normalize(_CameraPosition - v_World);
    if (dot(toEye, n) < 0.0) n = -n;
    float facing = clamp(dot(toEye, n), 0.0, 1.0);
    float fresnel = 0.02 + 0.98 * pow(1.0 - facing, 5.0);
    vec3 water = mix(_DeepColor.rgb, _ShallowColor.rgb, 0.5 * (1.0 - facing));
    vec3 c = mix(water * (0.35 + 0.65 * _MainLightColor.rgb), _SkyColor.rgb, fresnel);
    vec3 h = normalize(-_MainLightDirection + toEye);
    c += _MainLightColor.rgb * pow(max(dot(n, h), 0.0), 256.0) * 2.0;
    c = mix(c, vec3(0.9), foam);
    o_Color = vec4(ApplyFog(c, distance(v_World, _CameraPosition)), 1.0);
}
