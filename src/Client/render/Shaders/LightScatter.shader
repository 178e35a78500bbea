shader Hidden/PostProcessing/LightScatter
property _Occluders_LSPP texture black
property _CameraDepthTexture texture white
property _Density float 0
property _DoAnimate float 0
property _MaxRayDistance float 0.2
property lspp_NumSamples float 16
property _Tint color 1 1 1 1
property _FalloffIntensity float 3
property _LightOffset vector 0 0 0 0

--- common
uniform sampler2D _Occluders_LSPP;
uniform sampler2D _CameraDepthTexture;
uniform float _Density;
uniform int _DoAnimate;
uniform float _MaxRayDistance;
uniform int lspp_NumSamples;
uniform vec4 _Tint;
uniform float _FalloffIntensity;
uniform vec4 _LightOffset;
uniform vec3 _MainLightDirection;
uniform vec4 _MainLightColor;

// The sun's screen position (xy, 0..1) and whether it lies in front of the camera (z: 1 or 0).
vec3 SunScreenPosition()
{
    vec4 clip = _ViewProjection * vec4(_CameraPosition - _MainLightDirection * 1000.0, 1.0);
    if (clip.w <= 0.0) return vec3(0.5, 0.5, 0.0);
    return vec3(clip.xy / clip.w * 0.5 + 0.5 + _LightOffset.xy, 1.0);
}

--- pass Scatter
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
void main()
{
    vec3 sun = SunScreenPosition();
    int n = clamp(lspp_NumSamples, 4, 64);
    vec2 ray = sun.xy - v_Uv;
    float len = length(ray);
    if (len > _MaxRayDistance) ray *= _MaxRayDistance / len;
    vec2 stepUv = ray / float(n);
    float jitter = _DoAnimate != 0 ? fract(sin(dot(v_Uv + fract(_Time.y), vec2(12.9898, 78.233))) * 43758.5453) : 0.0;
    vec2 uv = v_Uv + stepUv * jitter;
    vec3 sum = vec3(0.0);
    float decay = 1.0;
    for (int i = 0; i < n; i++)
    {
        sum += texture(_Occluders_LSPP, uv).rgb * decay;
        decay *= 0.96;
        uv += stepUv;
    }
    o_Color = vec4(sum / float(n) * _Density * _Tint.rgb * sun.z, 1.0);
}

--- pass Occluders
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
void main()
{
    // Only the open sky lets the light through; its brightness falls off with the distance from the sun.
    vec3 sun = SunScreenPosition();
    float sky = step(0.99999, texture(_CameraDepthTexture, v_Uv).r);
    vec2 d = (v_Uv - sun.xy) * vec2(_ScreenParams.x / max(_ScreenParams.y, 1.0), 1.0);
    float falloff = pow(clamp(1.0 - length(d), 0.0, 1.0), _FalloffIntensity);
    o_Color = vec4(_MainLightColor.rgb * sky * falloff, 1.0);
}
