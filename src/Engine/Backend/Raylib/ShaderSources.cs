namespace Blockline.Engine.Backend.Raylib;

/// <summary>
/// GLSL (330 core) of the game's shaders. Every shader has a world variant (meshes, lines,
/// billboards; lit by the sun, fogged) and a screen variant (full-screen passes and widgets),
/// which share the fragment code.
/// </summary>
internal static class ShaderSources
{
    public const string WorldVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 _ViewProj;
uniform mat4 matModel;
uniform vec4 _MainTex_ST;
uniform float _FlipV;
uniform mat4 matNormal;
uniform vec3 _SunDir;
uniform vec3 _PassTint;
uniform mat4 _LightVP;
out vec2 fragTexCoord;
out vec2 fragTexCoord0;
out vec3 fragWorld;
out vec4 fragColor;
out float fragSun;
out vec3 fragShadow;
void main()
{
    vec4 w = matModel * vec4(vertexPosition, 1.0);
    fragWorld = w.xyz;
    // where the vertex falls in the sun's shadow map: the sun's view is orthographic, so the
    // place varies evenly across a face and is the same interpolated as worked out per pixel
    fragShadow = (_LightVP * w).xyz * 0.5 + 0.5;
    // the sun's angle per vertex (faces are flat or finely divided): far less work per pixel
    vec3 n = normalize(mat3(matNormal) * vertexNormal);
    fragSun = max(dot(n, -_SunDir), 0.0);
    vec2 t = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragTexCoord = vec2(t.x, mix(t.y, 1.0 - t.y, _FlipV));
    fragTexCoord0 = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
    // the tint of the camera's full-screen pass when the drawing folds it in (else white)
    fragColor = vertexColor * vec4(_PassTint, 1.0);
    gl_Position = _ViewProj * w;
}
";

    public const string ScreenVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _MainTex_ST;
out vec2 fragTexCoord;
out vec2 fragTexCoord0;
out vec3 fragWorld;
out vec4 fragColor;
out float fragSun;
out vec3 fragShadow;
void main()
{
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragTexCoord0 = vertexTexCoord;
    fragSun = 1.0;
    fragShadow = vec3(0.0);
    fragWorld = vec3(0.0);
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>Uniforms every fragment shader has; the backend fills the frame values.</summary>
    private const string Header = @"#version 330
in vec2 fragTexCoord;
in vec2 fragTexCoord0;
in vec3 fragWorld;
in vec4 fragColor;
in float fragSun;
in vec3 fragShadow;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform sampler2D texture2;
uniform vec4 _Color;
uniform vec3 _ViewPos;
uniform vec3 _FogColor;
uniform float _FogDensity;
uniform vec2 _TexelSize;
out vec4 finalColor;
float fogKeep()
{
    vec3 v = (fragWorld - _ViewPos) * _FogDensity;
    return clamp(exp(-dot(v, v)), 0.0, 1.0);
}
";

    public const string LitFragment = Header + @"
uniform vec3 _SunDir;
uniform vec3 _SunColor;
uniform vec3 _Ambient;
uniform float _HasShadowTex;
uniform float _ShadowOn;
uniform float _ShadowTexel;
float sunShadow(float ndl)
{
    if (_ShadowOn < 0.5) return 1.0;
    // where the pixel falls in the sun's shadow map
    vec3 p = fragShadow;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float z = p.z - max(0.0025 * (1.0 - ndl), 0.0008);
    // the four nearest texels, weighted by where the pixel falls between them: a soft edge
    vec2 t = p.xy / _ShadowTexel - 0.5;
    vec2 f = fract(t);
    vec2 o = (floor(t) + 0.5) * _ShadowTexel;
    float a = z > texture(texture2, o).r ? 0.0 : 1.0;
    float b = z > texture(texture2, o + vec2(_ShadowTexel, 0.0)).r ? 0.0 : 1.0;
    float c = z > texture(texture2, o + vec2(0.0, _ShadowTexel)).r ? 0.0 : 1.0;
    float d = z > texture(texture2, o + vec2(_ShadowTexel)).r ? 0.0 : 1.0;
    return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
}
void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * _Color * fragColor;
    float ndl = fragSun;
    float baked = _HasShadowTex > 0.5 ? texture(texture1, fragTexCoord0).r : 1.0;
    float sun = ndl > 0.0 ? ndl * sunShadow(ndl) : 0.0;
    vec3 light = _Ambient * mix(1.0, baked, 0.5) + _SunColor * sun * baked;
    vec3 c = albedo.rgb * light;
    c = mix(_FogColor, c, fogKeep());
    finalColor = vec4(c, albedo.a);
}
";

    public const string UnlitFragment = Header + @"
uniform vec4 _TintColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * _Color * _TintColor * fragColor;
    finalColor = vec4(mix(_FogColor, c.rgb, fogKeep()), c.a);
}
";

    /// <summary>Alpha blended; "_Opacity" scales the alpha (the scrolling strip uses the same code); "_TintColor" tints.</summary>
    public const string TransparentFragment = Header + @"
uniform float _Opacity;
uniform vec4 _TintColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * _Color * _TintColor * fragColor;
    finalColor = vec4(mix(_FogColor, c.rgb, fogKeep()), c.a * _Opacity);
}
";

    /// <summary>Added to the picture: fog fades it out rather than tinting it.</summary>
    public const string AdditiveFragment = Header + @"
uniform float _Opacity;
uniform vec4 _TintColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * _Color * _TintColor * fragColor;
    finalColor = vec4(c.rgb * fogKeep(), c.a * _Opacity);
}
";

    public const string SpriteSheetFragment = Header + @"
uniform vec4 _TintColor;
uniform float _Opacity;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * _TintColor * _Color * fragColor;
    finalColor = vec4(mix(_FogColor, c.rgb, fogKeep()), c.a * _Opacity);
}
";

    /// <summary>The scheme picture: with "_Amount" above 0 its dark lines grow by that many texels.</summary>
    public const string MinimapFragment = Header + @"
uniform float _Amount;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    float r = max(_Amount, 0.0);
    if (r > 0.0)
    {
        vec2 o = _TexelSize * r;
        c = min(c, texture(texture0, fragTexCoord + vec2(o.x, 0.0)));
        c = min(c, texture(texture0, fragTexCoord - vec2(o.x, 0.0)));
        c = min(c, texture(texture0, fragTexCoord + vec2(0.0, o.y)));
        c = min(c, texture(texture0, fragTexCoord - vec2(0.0, o.y)));
        c = min(c, texture(texture0, fragTexCoord + o * 0.7071));
        c = min(c, texture(texture0, fragTexCoord - o * 0.7071));
    }
    c *= _Color * fragColor;
    finalColor = c;
}
";

    /// <summary>
    /// A darkening over the whole picture with a clear circle round its centre: "_Radius" is the
    /// circle's radius, 1 reaching the middle of the picture's shorter edges.
    /// </summary>
    public const string SpotlightFragment = Header + @"
uniform float _Radius;
uniform float _Aspect;
void main()
{
    vec2 p = (fragTexCoord0 - 0.5) * 2.0;
    p.x *= _Aspect;
    p /= min(_Aspect, 1.0);
    float d = length(p);
    float edge = 0.015;
    float a = smoothstep(_Radius - edge, _Radius + edge, d);
    vec4 c = _Color * fragColor;
    finalColor = vec4(c.rgb, c.a * a);
}
";

    /// <summary>
    /// The picture of a camera with a full-screen pass, with the anti-aliasing setting on, smoothed
    /// along its edges through the pass's tint ("_Color" × "_TintColor"). The edge filter finds
    /// where the brightness jumps between neighbouring texels, works out the edge's direction
    /// from the diagonal neighbours and blends along it: level 1 two taps along a short span,
    /// level 2 four taps along a longer span, and a lower threshold (finer edges are smoothed).
    /// </summary>
    public static string PassFragment(int level) => Header.Replace("#version 330\n", $"#version 330\n#define EDGE_LEVEL {level}\n") + @"
uniform vec4 _TintColor;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
vec3 tap(vec2 uv) { return texture(texture0, uv).rgb; }
void main()
{
    vec2 uv = fragTexCoord;
    vec4 tint = _Color * _TintColor * fragColor;
    vec3 m = tap(uv);
    vec2 px = _TexelSize;
    float lm = luma(m);
    float nw = luma(tap(uv + vec2(-px.x, -px.y)));
    float ne = luma(tap(uv + vec2(px.x, -px.y)));
    float sw = luma(tap(uv + vec2(-px.x, px.y)));
    float se = luma(tap(uv + vec2(px.x, px.y)));
    float lo = min(lm, min(min(nw, ne), min(sw, se)));
    float hi = max(lm, max(max(nw, ne), max(sw, se)));
#if EDGE_LEVEL > 1
    const float threshold = 0.045, spanMax = 8.0;
#else
    const float threshold = 0.09, spanMax = 3.0;
#endif
    if (hi - lo > max(threshold, hi * 0.125))
    {
        vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
        float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
        float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
        dir = clamp(dir * scale, vec2(-spanMax), vec2(spanMax)) * px;
        vec3 a = 0.5 * (tap(uv + dir * (1.0 / 3.0 - 0.5)) + tap(uv + dir * (2.0 / 3.0 - 0.5)));
#if EDGE_LEVEL > 1
        vec3 b = a * 0.5 + 0.25 * (tap(uv - dir * 0.5) + tap(uv + dir * 0.5));
        float lb = luma(b);
        m = (lb < lo || lb > hi) ? a : b;
#else
        m = a;
#endif
    }
    finalColor = vec4(m * tint.rgb, 1.0);
}
";

    /// <summary>Depth only, for the sun's shadow map.</summary>
    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
";
}
