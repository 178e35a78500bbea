shader Clouds/VolumeShow
// Shows a cloud volume's texture on a renderer of the box: each fragment takes the texel under it on screen
// (a 3x3 average _BlurValue texels apart with _BlurCloud) and lays its light over the scene by its transmittance.
queue Transparent
keywords _BlurCloud
property _CloudTex texture black
property _BlurValue float 1

--- common
uniform sampler2D _CloudTex;
uniform float _BlurValue;

--- pass Show
tags LightMode=Forward
blend one srcalpha
zwrite off
ztest always
cull front
--- vertex
void main()
{
    gl_Position = WorldToClip(ObjectToWorldPosition(a_Position));
}
--- fragment
out vec4 o_Color;
void main()
{
    vec2 uv = gl_FragCoord.xy / _ScreenParams.xy;
#ifdef _BlurCloud
    vec2 texel = _BlurValue / vec2(textureSize(_CloudTex, 0));
    vec4 sum = vec4(0.0);
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            sum += texture(_CloudTex, uv + vec2(x, y) * texel);
    o_Color = sum / 9.0;
#else
    o_Color = texture(_CloudTex, uv);
#endif
}
