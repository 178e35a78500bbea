shader Hidden/Forward Render Pipeline/SeparableSubsurfaceScatter
property _SSSSDepthFalloff float 1
property _ScatterColor color 1 0 0 1
property _DistanceToProjectionWindow float 0

--- common
uniform sampler2D _SeparableSubsurfaceColor;
uniform sampler2D _SeparableMainTex;
uniform float _SSSSDepthFalloff;
uniform vec4 _ScatterColor;
uniform float _DistanceToProjectionWindow;
uniform vec4 _CustomZBufferParams;

// The skin buffer keeps the raw depth of each pixel in alpha (1 where nothing was drawn).
float EyeDepth(float raw) { return 1.0 / (_CustomZBufferParams.z * raw + _CustomZBufferParams.w); }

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
// A cross of samples around the pixel, reaching farther for nearer skin, weighted down across depth steps;
// the scatter colour chooses which channels spread.
void main()
{
    vec4 centre = texture(_SeparableSubsurfaceColor, v_Uv);
    if (centre.a >= 1.0) { o_Color = centre; return; }
    float depth = EyeDepth(centre.a);
    float aspect = _ScreenParams.x / max(_ScreenParams.y, 1.0);
    vec2 reach = vec2(1.0 / aspect, 1.0) * _DistanceToProjectionWindow / max(depth, 1e-3) * 0.5;
    const float offsets[6] = float[6](-1.0, -0.6, -0.25, 0.25, 0.6, 1.0);
    const float weights[6] = float[6](0.06, 0.12, 0.2, 0.2, 0.12, 0.06);
    vec3 sum = centre.rgb * 0.24;
    float total = 0.24;
    for (int axis = 0; axis < 2; axis++)
    {
        vec2 dir = axis == 0 ? vec2(reach.x, 0.0) : vec2(0.0, reach.y);
        for (int i = 0; i < 6; i++)
        {
            vec4 s = texture(_SeparableSubsurfaceColor, v_Uv + dir * offsets[i]);
            float gap = abs(EyeDepth(min(s.a, 0.999999)) - depth);
            float w = weights[i] * (s.a >= 1.0 ? 0.0 : exp(-gap * _SSSSDepthFalloff * 10.0));
            sum += s.rgb * w;
            total += w;
        }
    }
    vec3 blurred = sum / total;
    o_Color = vec4(mix(centre.rgb, blurred, _ScatterColor.rgb), centre.a);
}

--- pass Upsample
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
// Smooths the reduced-size result so that it reads back without blocks at the camera's size.
void main()
{
    vec2 t = 0.5 / vec2(textureSize(_SeparableMainTex, 0));
    o_Color = 0.25 * (texture(_SeparableMainTex, v_Uv + vec2(t.x, t.y)) + texture(_SeparableMainTex, v_Uv + vec2(-t.x, t.y))
        + texture(_SeparableMainTex, v_Uv + vec2(t.x, -t.y)) + texture(_SeparableMainTex, v_Uv - t));
}
