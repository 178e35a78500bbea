shader Hidden/PostEffect/ZoomBlur
property _MainTex texture black
property _FocusPower float 0
property _FocusDetail float 5
property _FocusScreenPosition vector 0 0 0 0
property _ReferenceResolutionX float 1334

--- common
uniform sampler2D _MainTex;
// Strength: each further sample moves this many reference pixels closer to the focus per reference width.
uniform float _FocusPower;
// Samples along each ray.
uniform int _FocusDetail;
// xy: the focus in pixels from the centre of the screen.
uniform vec4 _FocusScreenPosition;
uniform int _ReferenceResolutionX;

--- pass ZoomBlur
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
    vec2 focus = 0.5 + _FocusScreenPosition.xy / max(_ScreenParams.xy, vec2(1.0));
    vec2 ray = v_Uv - focus;
    int count = max(_FocusDetail, 1);
    float step = _FocusPower / float(max(_ReferenceResolutionX, 1));
    vec3 sum = vec3(0.0);
    for (int i = 0; i < count; i++)
        sum += texture(_MainTex, focus + ray * (1.0 - step * float(i))).rgb;
    o_Color = vec4(sum / float(count), texture(_MainTex, v_Uv).a);
}
