shader Hidden/PostProcessing/BokehDepthOfField
property _SourceTex texture black
property _SourceTex_TexelSize vector 1 1 1 1
property _CameraDepthTexture texture white
property _FullCoCTexture texture black
property _DofTexture texture black
property _CoCParams vector 10 0.01 20 0.5625
property _BokehParams vector 5 1 0 0

--- common
uniform sampler2D _SourceTex;
uniform vec4 _SourceTex_TexelSize;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _FullCoCTexture;
uniform sampler2D _DofTexture;
// x: focus distance, y: largest circle of confusion in units of the largest radius, z: largest radius in pixels, w: height / width
uniform vec4 _CoCParams;
// x: blade count, y: blade curvature, z: blade rotation (radians)
uniform vec4 _BokehParams;

// Distance along the view axis of a depth-texture value under the camera's perspective projection.
float LinearEyeDepth(float d)
{
    float n = _ProjectionParams.y, f = _ProjectionParams.z;
    return 2.0 * n * f / (f + n - (d * 2.0 - 1.0) * (f - n));
}

// Radius of the aperture polygon in the direction of an angle (1 on the circle; a full curvature is a circle).
float ApertureRadius(float angle)
{
    float n = max(_BokehParams.x, 3.0);
    float sector = 6.28318531 / n;
    float a = mod(angle - _BokehParams.z, sector) - sector * 0.5;
    return mix(cos(sector * 0.5) / cos(a), 1.0, _BokehParams.y);
}

--- pass CoC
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
    float depth = LinearEyeDepth(texture(_CameraDepthTexture, v_Uv).r);
    // Signed: negative in front of the focus plane, positive behind it, in units of the largest radius.
    float coc = (1.0 - _CoCParams.x / depth) * _CoCParams.y;
    o_Color = vec4(clamp(coc, -1.0, 1.0), 0.0, 0.0, 1.0);
}

--- pass Prefilter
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
    o_Color = vec4(texture(_SourceTex, v_Uv).rgb, texture(_FullCoCTexture, v_Uv).r);
}

--- pass Gather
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
    // Three rings of samples over the aperture; a sample counts where its own circle reaches this pixel.
    float radius = _CoCParams.z * 0.5;
    vec2 texel = _SourceTex_TexelSize.xy;
    vec4 center = texture(_SourceTex, v_Uv);
    vec3 sum = center.rgb;
    float total = 1.0;
    for (int ring = 1; ring <= 3; ring++)
    {
        int count = ring * 7;
        float r = float(ring) / 3.0;
        for (int i = 0; i < count; i++)
        {
            float angle = 6.28318531 * float(i) / float(count);
            vec2 o = vec2(cos(angle), sin(angle)) * r * ApertureRadius(angle);
            vec4 s = texture(_SourceTex, v_Uv + o * radius * texel);
            float reach = max(abs(s.a), abs(center.a));
            float w = clamp((reach - r) * 4.0 + 1.0, 0.0, 1.0) * step(0.02, reach);
            sum += s.rgb * w;
            total += w;
        }
    }
    o_Color = vec4(sum / total, center.a);
}

--- pass PostFilter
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
    vec2 t = _SourceTex_TexelSize.xy * 0.5;
    vec4 c = 0.25 * (texture(_SourceTex, v_Uv + vec2(-t.x, -t.y)) + texture(_SourceTex, v_Uv + vec2(t.x, -t.y))
        + texture(_SourceTex, v_Uv + vec2(-t.x, t.y)) + texture(_SourceTex, v_Uv + vec2(t.x, t.y)));
    o_Color = c;
}

--- pass Composite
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
    vec4 sharp = texture(_SourceTex, v_Uv);
    float coc = abs(texture(_FullCoCTexture, v_Uv).r) * _CoCParams.z;
    vec3 blurred = texture(_DofTexture, v_Uv).rgb;
    o_Color = vec4(mix(sharp.rgb, blurred, smoothstep(0.5, 2.0, coc)), sharp.a);
}
