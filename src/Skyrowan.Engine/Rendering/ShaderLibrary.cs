/*
 * Supplies GLSL source as strings, linked as vertex and fragment pairs: a vertex shader's out
 * variables reach its fragment shader interpolated, so both halves must change names and types
 * together. Uniforms are the other input, found by name, so a rename must reach the code that sets
 * them. The forward pair projects points into two light spaces and reads the near cascade from the
 * left half of shadowMap, the far one from the right, so the shadow pair's depth must be laid out
 * that way. The vertex-lit pair repeats the forward ambient, sun and fog formulas, so change both.
 */
namespace Skyrowan.Engine.Rendering;

/// <summary>
/// The renderer's GLSL 330 shaders, kept as text. They work in the window backend's (right-handed)
/// world space; attribute and matrix names follow the backend's defaults (vertexPosition, mvp, matModel…).
/// </summary>
public static class ShaderLibrary
{
    /// <summary>
    /// Spliced in after the host shader's own declarations, because #version must come first; the
    /// host must not declare these two uniforms again. A raw string drops its last line break, so
    /// the first uniform lands on the host's last line, and a // comment ending that line would
    /// swallow it. The factor f is the share of the surface's own colour that survives: with
    /// density 0.01 it is 1 at the eye, about 0.37 at distance 100 and 0.02 at 200. Density 0 turns
    /// fog off; a negative one gives pow a negative base, which GLSL leaves undefined.
    /// </summary>
    private const string FogFunction = """
        uniform vec3 fogColor;
        uniform float fogDensity;
        vec3 applyFog(vec3 c, float dist) {
            float f = exp(-pow(dist * fogDensity, 2.0));
            return mix(fogColor, c, clamp(f, 0.0, 1.0));
        }
        """;

    /// <summary>Shared vertex shader of the per-pixel path: world position, normal, texture coordinates, colour, shadow-map position.</summary>
    public const string ForwardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP0;
        uniform mat4 lightVP1;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragShadow0;
        out vec3 fragShadow1;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Orthographic: no divide by w needed.
            fragShadow0 = (lightVP0 * world).xyz * 0.5 + 0.5;
            fragShadow1 = (lightVP1 * world).xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Per-pixel lighting: hemisphere ambient, sun with soft shadows (two cascades, 4-tap PCF), specular, procedural or image texture, emission, fog.</summary>
    public const string ForwardFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragShadow0;
        in vec3 fragShadow1;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform float glossiness;
        uniform float texMode;
        uniform float texScale;
        uniform float vertexColorMix;
        uniform float shadowsOn;
        uniform vec2 shadowTexel;   // one texel of the atlas (two cascades side by side)
        uniform vec4 shadowBias;    // per cascade: least bias, and more where the sun grazes
        out vec4 finalColor;
        """ + FogFunction + """

        vec2 planarUv(vec3 p, vec3 n) {
            vec3 a = abs(n);
            if (a.y >= a.x && a.y >= a.z) return p.xz;
            if (a.x >= a.z) return p.zy;
            return p.xy;
        }
        // The four texels around the point, compared and then blended by where the point lies between
        // them: edges shade smoothly across a texel instead of in steps, for the same four reads.
        float taps(vec2 uv, float z) {
            vec2 texel = uv / shadowTexel - 0.5;
            vec2 f = fract(texel);
            vec2 at = (floor(texel) + 0.5) * shadowTexel;
            float s00 = step(z, texture(shadowMap, at).r);
            float s10 = step(z, texture(shadowMap, at + vec2(shadowTexel.x, 0.0)).r);
            float s01 = step(z, texture(shadowMap, at + vec2(0.0, shadowTexel.y)).r);
            float s11 = step(z, texture(shadowMap, at + shadowTexel).r);
            return mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        }
        bool inCascade(vec3 p) {
            float m = 1.5 * shadowTexel.y;
            return p.x > m && p.x < 1.0 - m && p.y > m && p.y < 1.0 - m && p.z < 1.0;
        }
        // The near cascade where it covers the point, else the far one, else sunlit.
        float shadowAt(vec3 n, vec3 l) {
            float grazing = 1.0 - dot(n, l);
            if (inCascade(fragShadow0))
                return taps(vec2(fragShadow0.x * 0.5, fragShadow0.y), fragShadow0.z - (shadowBias.x + shadowBias.y * grazing));
            if (inCascade(fragShadow1))
                return taps(vec2(0.5 + fragShadow1.x * 0.5, fragShadow1.y), fragShadow1.z - (shadowBias.z + shadowBias.w * grazing));
            return 1.0;
        }
        void main() {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec4 base = colDiffuse * mix(vec4(1.0), fragColor, vertexColorMix);
            if (texMode > 1.5) base *= texture(texture0, planarUv(fragPosition, n) / texScale);
            else if (texMode > 0.5) base *= texture(texture0, fragTexCoord);
            vec3 l = normalize(-sunDir);
            float ndl = max(dot(n, l), 0.0);
            float shadow = shadowsOn > 0.5 && ndl > 0.0 ? shadowAt(n, l) : 1.0;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float specular = glossiness * pow(max(dot(n, h), 0.0), 8.0 + glossiness * 120.0) * ndl;
            vec3 lit = base.rgb * (ambient + sunColor * ndl * shadow) + sunColor * specular * shadow + emission;
            float dist = length(viewPos - fragPosition);
            finalColor = vec4(applyFog(lit, dist), base.a);
        }
        """;

    /// <summary>Per-vertex lighting (cheaper path): lighting and fog computed per vertex, no shadows.</summary>
    public const string VertexLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform float texMode;
        uniform float texScale;
        uniform float vertexColorMix;
        uniform float fogDensity;
        out vec2 fragTexCoord;
        out vec3 fragWorld;
        out vec4 fragLight;
        out float fragFog;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 l = normalize(-sunDir);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec4 base = colDiffuse * mix(vec4(1.0), vertexColor, vertexColorMix);
            fragLight = vec4(base.rgb * (ambient + sunColor * max(dot(n, l), 0.0)) + emission, base.a);
            fragTexCoord = vertexTexCoord;
            float dist = length(viewPos - world.xyz);
            fragFog = clamp(exp(-pow(dist * fogDensity, 2.0)), 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light arrives already summed, emission included, so the texture scales both. Fog comes as a
    /// separate factor because it must be mixed in after the texture; otherwise the pattern would
    /// still show at full fog. texMode picks no texture up to 0.5, the mesh's coordinates up to
    /// 1.5, and world-space mapping above. The cross product of the position's screen derivatives
    /// is perpendicular to the triangle; only its largest component matters, so it needs no
    /// normalising, and abs makes the side seen irrelevant. A floor gives mostly y and uses xz.
    /// With texScale 4, world x 10 maps to 2.5, so texScale must not be zero.
    /// </summary>
    public const string VertexLitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragWorld;
        in vec4 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform float texMode;
        uniform float texScale;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
            vec4 c = fragLight;
            if (texMode > 1.5) {
                // The planar axis by the triangle's own face, per pixel: chosen per vertex, a
                // triangle whose corners face different ways would mix two mappings into stripes.
                vec3 a = abs(cross(dFdx(fragWorld), dFdy(fragWorld)));
                vec2 planar = (a.y >= a.x && a.y >= a.z) ? fragWorld.xz : (a.x >= a.z ? fragWorld.zy : fragWorld.xy);
                c *= texture(texture0, planar / texScale);
            } else if (texMode > 0.5) {
                c *= texture(texture0, fragTexCoord);
            }
            finalColor = vec4(mix(fogColor, c.rgb, fragFog), c.a);
        }
        """;

    /// <summary>Depth only, for the sun's shadow map.</summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant; the useful result is the depth the rasteriser writes from
    /// ShadowVertex's position, since gl_FragDepth is left alone. ForwardFragment compares that
    /// depth with its own light-space z, scaled by 0.5 and shifted by 0.5: under the default depth
    /// range a clip z of -0.2 is 0.4 on both sides. This agrees only if mvp here combines the model
    /// matrix with the same light matrix that the forward pass gets as lightVP0 or lightVP1.
    /// Nothing is sampled or discarded, so see-through texels of a textured mesh still cast a solid
    /// shadow.
    /// </summary>
    public const string ShadowFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Full-screen sky: zenith-to-horizon gradient, sun disc and glow, two layers of drifting clouds from a noise texture.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 fragNdc;
        // A full-screen quad given directly in clip space, at the far plane: geometry drawn before it
        // hides it through the depth test, so only the visible sky is shaded.
        void main() {
            fragNdc = vertexTexCoord;
            gl_Position = vec4(vertexPosition.xy, 0.999995, 1.0);
        }
        """;

    /// <summary>
    /// The view ray is rebuilt from the camera axes, so fragNdc must run from -1 to 1: 0 looks
    /// along camForward, 1 lies at the edge set by tanHalf. sunToward points to the sun, opposite
    /// to sunDir elsewhere, and must have unit length, as the disc depends on cosines: full within
    /// about 1.4 degrees, gone by 2. Adding 0.12 to up keeps the cloud coordinates finite near the
    /// horizon, where fade also thins them. The noise weights sum to 1; cover 0.4 gives threshold
    /// 0.6, so clouds start at noise 0.55 and are full at 0.88, hiding at most 92% of sky and sun.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragNdc;
        uniform sampler2D texture0;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 tanHalf;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec3 sunToward;
        uniform vec3 sunTint;
        uniform float sunDisc;
        uniform vec3 cloudColor;
        uniform float cloudCover;
        uniform float time;
        out vec4 finalColor;
        void main() {
            vec3 dir = normalize(camForward + camRight * (fragNdc.x * tanHalf.x) + camUp * (fragNdc.y * tanHalf.y));
            float up = dir.y;
            vec3 sky = up > 0.0
                ? mix(horizon, zenith, pow(clamp(up, 0.0, 1.0), 0.55))
                : mix(horizon, ground, clamp(-up * 2.5, 0.0, 1.0) * 0.6);
            float sd = max(dot(dir, sunToward), 0.0);
            float sd2 = sd * sd;
            float sd8 = sd2 * sd2 * sd2 * sd2;
            sky += sunTint * (sd8 * 0.22 + pow(sd, 200.0) * 0.6);
            if (sunDisc > 0.5) sky += sunTint * smoothstep(0.9994, 0.9997, sd) * 2.0;
            if (up > 0.01 && cloudCover > 0.0) {
                vec2 uv = dir.xz / (up + 0.12) * 0.18;
                float n = texture(texture0, uv + vec2(time * 0.004, time * 0.0015)).r * 0.65
                        + texture(texture0, uv * 2.7 + vec2(-time * 0.006, time * 0.003)).r * 0.35;
                float threshold = 1.0 - cloudCover;
                float c = smoothstep(threshold - 0.05, threshold + 0.28, n);
                float fade = smoothstep(0.01, 0.22, up);
                vec3 lit = mix(cloudColor * 0.78, cloudColor, clamp((n - threshold) * 2.5, 0.0, 1.0));
                lit += sunTint * sd8 * 0.2;
                sky = mix(sky, lit, c * fade * 0.92);
            }
            finalColor = vec4(sky, 1.0);
        }
        """;

    /// <summary>Water: rippling normals from summed waves, sky reflection by Fresnel, sun glints, fog, translucent.</summary>
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform float time;
        out vec3 fragPosition;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            float w = sin(world.x * 0.35 + time * 1.3) * 0.05 + sin(world.z * 0.27 - time * 1.1) * 0.05;
            fragPosition = world.xyz + vec3(0.0, w, 0.0);
            gl_Position = mvp * vec4(vertexPosition + vec3(0.0, w, 0.0), 1.0);
        }
        """;

    /// <summary>
    /// Here p.y is world z. Each line of g is the slope of one sine wave, so the factors before cos
    /// must equal those inside it, or the normal stops matching its wave; the last number sets the
    /// height. The first two waves share their main frequencies and speeds with WaterVertex's
    /// displacement, so change them together. Fresnel is 0.04 looking straight down, about 0.07 at
    /// a cosine of 0.5 and 1 at a grazing angle, which also raises opacity: alpha 0.6 becomes 0.61
    /// from above and 0.95 at the horizon. Reflections pointing below the horizon take the horizon
    /// colour.
    /// </summary>
    public const string WaterFragment = """
        #version 330
        in vec3 fragPosition;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform float time;
        out vec4 finalColor;
        """ + FogFunction + """

        void main() {
            vec2 p = fragPosition.xz;
            vec2 g = vec2(0.0);
            g += vec2(0.35, 0.10) * cos(p.x * 0.35 + p.y * 0.10 + time * 1.3) * 0.18;
            g += vec2(-0.12, 0.27) * cos(-p.x * 0.12 + p.y * 0.27 - time * 1.1) * 0.18;
            g += vec2(0.9, 0.7) * cos(p.x * 0.9 + p.y * 0.7 + time * 2.3) * 0.05;
            g += vec2(-0.6, 1.1) * cos(-p.x * 0.6 + p.y * 1.1 + time * 2.9) * 0.04;
            vec3 n = normalize(vec3(-g.x, 1.0, -g.y));
            vec3 v = normalize(viewPos - fragPosition);
            float fresnel = 0.04 + 0.96 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 r = reflect(-v, n);
            vec3 skyc = mix(horizon, zenith, clamp(r.y, 0.0, 1.0));
            vec3 l = normalize(-sunDir);
            float specular = pow(max(dot(r, l), 0.0), 180.0) * 2.5;
            vec3 c = mix(colDiffuse.rgb * (0.35 + 0.65 * max(dot(n, l), 0.0)), skyc, fresnel) + sunColor * specular;
            float a = clamp(colDiffuse.a + fresnel * 0.35, 0.0, 1.0);
            finalColor = vec4(applyFog(c, length(viewPos - fragPosition)), a);
        }
        """;

    /// <summary>
    /// UI quads: a rounded rectangle by signed distance with anti-aliased edges, a vertical gradient, an
    /// inner outline, an optional texture, a radial fill mask, and a soft variant for drop shadows.
    /// </summary>
    public const string UiVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragPos = vertexPosition.xy;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// d is the distance to the edge in pixels, negative inside; coverage falls from 1 to 0 between
    /// half a pixel inside and half a pixel outside, so the quad must reach past rect to show the
    /// outer half, and further for softness. The radius is capped at half the shorter side: 50 on a
    /// 40 by 20 box becomes 10. The soft branch returns early, skipping texture, outline and radial
    /// mask; its alpha is a quarter at the edge. The radial angle starts at the top: a point
    /// directly right gives 0.25, directly left -0.25, wrapped to 0.75, and amount 1 hides nothing.
    /// </summary>
    public const string UiFragment = """
        #version 330
        in vec2 fragPos;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 rect;          // x, y, w, h in window pixels
        uniform float radius;
        uniform vec4 colorTop;
        uniform vec4 colorBottom;
        uniform vec4 outlineColor;
        uniform float outlineWidth;
        uniform float softness;     // > 0: a blurred shadow of the shape
        uniform float useTexture;
        uniform vec3 radial;        // x: amount (0..1, < 0 = off), y: 1 = counter-clockwise
        out vec4 finalColor;
        float sdRoundBox(vec2 p, vec2 halfSize, float r) {
            vec2 q = abs(p) - halfSize + vec2(r);
            return min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - r;
        }
        void main() {
            vec2 halfSize = rect.zw * 0.5;
            vec2 p = fragPos - (rect.xy + halfSize);
            float r = min(radius, min(halfSize.x, halfSize.y));
            float d = sdRoundBox(p, halfSize, r);
            float t = clamp((fragPos.y - rect.y) / max(rect.w, 1.0), 0.0, 1.0);
            vec4 c = mix(colorTop, colorBottom, t);
            if (softness > 0.0) {
                float a = 1.0 - smoothstep(-softness, softness, d);
                finalColor = vec4(c.rgb, c.a * a * a);
                return;
            }
            float coverage = clamp(0.5 - d, 0.0, 1.0);
            if (useTexture > 0.5) c *= texture(texture0, fragTexCoord);
            if (outlineWidth > 0.0) {
                float inner = clamp(0.5 - (d + outlineWidth), 0.0, 1.0);
                c = mix(vec4(mix(c.rgb, outlineColor.rgb, outlineColor.a), max(c.a, outlineColor.a)), c, inner);
            }
            if (radial.x >= 0.0) {
                float ang = atan(p.x, -p.y);
                if (radial.y > 0.5) ang = -ang;
                float f = fract(ang / 6.2831853 + 1.0);
                if (f > radial.x) coverage = 0.0;
            }
            finalColor = vec4(c.rgb, c.a * coverage);
        }
        """;
}
