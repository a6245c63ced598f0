namespace TubeRacer.Desktop;

/// <summary>GLSL sources of the scene shaders. Positions and directions arrive already mirrored into
/// raylib's right-handed space; the shaders never need to know about the game's handedness.
/// Light and fog are worked out per pixel: software GL shades vertices on the calling thread but
/// fills pixels on all cores, and the game's models have many vertices.</summary>
static class Shaders
{
    public const string SceneVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvTransform;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    // texture rows are stored top first, the game's v runs from the bottom
    vec2 uv = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) * uvTransform.xy + uvTransform.zw;
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>The scene vertex shader for many copies of a mesh in one call: each copy's model matrix
    /// arrives as a vertex attribute and mvp is view times projection. Copies are turned and evenly scaled
    /// only, so the model matrix turns normals too.</summary>
    public const string SceneVertexInstanced = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;
uniform mat4 mvp;
uniform vec4 uvTransform;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    vec2 uv = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) * uvTransform.xy + uvTransform.zw;
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    fragColor = vertexColor;
    fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
    gl_Position = mvp * world;
}";

    /// <summary>The scene fragment shader with only the parts a look needs. A software rasteriser runs
    /// both sides of every branch, so the texture, light, grey and fog are compiled in or out rather than
    /// switched by uniforms; and a shader that may discard must test depth after shading, so opaque looks
    /// whose alpha is full everywhere leave the discard out and hidden pixels are not shaded. Without the
    /// texture the texture coordinates are not interpolated either, which every triangle's setup saves.</summary>
    public static string SceneFragment(bool textured, bool lit, bool fog, bool grey, bool cutout) =>
        "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (lit ? "#define LIT\n" : "") + (fog ? "#define FOG\n" : "") + (grey ? "#define GREY\n" : "")
        + (cutout ? "#define CUTOUT\n" : "") + SceneFragmentBody;

    const string SceneFragmentBody = @"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 baseColor;
uniform float blend;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform vec4 fogColor;
uniform vec2 fogRange;
out vec4 finalColor;
void main()
{
#ifdef TEXTURED
    vec4 c = texture(texture0, fragTexCoord) * fragColor * baseColor;
#else
    vec4 c = fragColor * baseColor;
#endif
    vec3 toEye = viewPos - fragPosition;
    float dist = length(toEye);
#ifdef LIT
    vec3 n = normalize(fragNormal);
    float d = max(dot(n, -lightDir), 0.0);
    // ambient a little brighter from above than from below, and a soft highlight, so shapes read
    vec3 amb = ambient * mix(0.75, 1.15, n.y * 0.5 + 0.5);
    vec3 h = normalize(toEye / max(dist, 1e-6) - lightDir);
    // the 32nd power by squaring: exp and log cost a software rasteriser many steps
    float s = max(dot(n, h), 0.0);
    s *= s; s *= s; s *= s; s *= s; s *= s;
    float shine = d > 0.0 ? s * 0.12 : 0.0;
    c.rgb = c.rgb * (amb + lightColor * d) + lightColor * shine;
#endif
    c.rgb = mix(c.rgb, vec3(1.0), clamp(blend, 0.0, 1.0));
#ifdef GREY
    c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
#endif
#ifdef FOG
    float f = clamp((fogRange.y - dist) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    c.rgb = mix(fogColor.rgb, c.rgb, f);
#endif
#ifdef CUTOUT
    if (c.a < 0.004) discard;
#endif
    finalColor = c;
}";

    /// <summary>The first half of edge smoothing: copies the picture and marks in depth the pixels that
    /// sit on an edge (1, the rest 0), by the same test as <see cref="EdgeSmoothFragment"/>. The smoothing
    /// pass then runs depth-tested, so a software rasteriser skips it wherever a block has no edge.</summary>
    public const string EdgeMarkFragment = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 texel;
out vec4 finalColor;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main()
{
    ivec2 last = textureSize(texture0, 0) - 1;
    ivec2 p = ivec2(fragTexCoord / texel);
    vec3 m = texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb;
    float lnw = luma(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb);
    float lne = luma(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb);
    float lsw = luma(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb);
    float lse = luma(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb);
    float lm = luma(m);
    float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
    float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
    gl_FragDepth = hi - lo < max(0.04, hi * 0.125) ? 0.0 : 1.0;
    finalColor = vec4(m, 1.0);
}";

    /// <summary>Smooths the stair steps of edges in the finished 3D picture: where the light changes sharply
    /// across a pixel it blends along the edge's direction, elsewhere it passes the pixel through. Five
    /// unfiltered reads and four filtered ones a pixel (a software rasteriser runs both sides of a branch).</summary>
    public const string EdgeSmoothFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texel;
out vec4 finalColor;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 uv = fragTexCoord;
    // the pixel and its diagonal neighbours sit on texel centres: fetched whole, without filtering,
    // which a software rasteriser does at a fraction of the cost (same values, edges clamped as before)
    ivec2 last = textureSize(texture0, 0) - 1;
    ivec2 p = ivec2(uv / texel);
    vec3 m = texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb;
    vec3 nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb;
    vec3 ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb;
    vec3 sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb;
    vec3 se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb;
    float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
    float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
    float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
    if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
    vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
    float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
    vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lb = luma(b);
    finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
}";
}
