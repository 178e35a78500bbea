shader Clouds/Slices
// The slices of a layered cloud (CloudsVolume): every instance is the same mesh, moved along its normal by its
// entry of _Cloud_Step; the higher a slice, the less of the noise in _MainTex shows through it.
queue Transparent
tags RenderType=Transparent
property _Color color 1 1 1 0.35
property _MainTex texture white
property _MainTex_ST vector 1 1 0 0
property _LayerFade float 1
property _Drift vector 0.02 0.01 0 0

--- common
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform float _LayerFade;
uniform vec4 _Drift;
uniform float _Cloud_Step[1023];

--- pass Forward
tags LightMode=Forward
blend SrcAlpha OneMinusSrcAlpha
zwrite off
cull off
--- vertex
out vec2 v_Uv;
out float v_Height;
void main()
{
    float step = _Cloud_Step[gl_InstanceID];
    vec3 normal = ObjectToWorldNormal(a_Normal);
    vec3 world = ObjectToWorldPosition(a_Position) + normal * step;
    v_Uv = a_Uv0.xy * _MainTex_ST.xy + _MainTex_ST.zw + _Drift.xy * _Time.y;
    v_Height = step * _LayerFade;
    gl_Position = WorldToClip(world);
}
--- fragment
in vec2 v_Uv;
in float v_Height;
out vec4 o_Color;
void main()
{
    float noise = texture(_MainTex, v_Uv).r;
    float cover = smoothstep(v_Height, v_Height + 0.25, noise);
    o_Color = vec4(_Color.rgb, _Color.a * cover);
}
