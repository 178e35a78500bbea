shader Effects/TimedScroll
queue Transparent
tags RenderType=Transparent
property _TintColor color 0.5 0.5 0.5 0.5
property _MainTex texture white
property _MainTex_ST vector 1 1 0 0
property _ScrollSpeed vector 0 1 0 0
property _PulseRate float 1
property _TimeSpeed float 1
property _StartTime float 0

--- common
#include "Effects.glsl"
uniform vec4 _TintColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _ScrollSpeed;
uniform float _PulseRate;
uniform float _TimeSpeed;
uniform float _StartTime;

// The effect's own clock: scene seconds since it was last shown, at its speed rate.
float EffectTime() { return max(_SceneTime.x - _StartTime, 0.0) * _TimeSpeed; }

--- pass Forward
tags LightMode=Forward
blend SrcAlpha One
zwrite off
cull off
--- vertex
out vec2 v_Uv;
out vec4 v_Color;
void main()
{
    float t = EffectTime();
    v_Uv = a_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw + _ScrollSpeed.xy * t;
    // Flares up when shown and settles within a second of effect time.
    float flare = 1.0 + 2.0 * exp(-4.0 * t * _PulseRate);
    v_Color = a_Color * _TintColor * 2.0 * vec4(vec3(flare), 1.0);
    gl_Position = WorldToClip(EffectWorldPosition());
}
--- fragment
in vec2 v_Uv;
in vec4 v_Color;
out vec4 o_Color;
void main() { o_Color = texture(_MainTex, v_Uv) * v_Color; }
