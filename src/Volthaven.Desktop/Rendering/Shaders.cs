/*
 * Holds the GLSL sources as compile-time strings and pairs them into named programs in All. Shared
 * pieces of GLSL are joined by concatenation, and the vertex variants differ only in the #define
 * lines placed before one common body. A vertex stage does the transforms and works out the
 * unclamped fog factor, and the fragment stage clamps it and blends in the fog after the lighting.
 * The stages of a pair meet by variable name and type, so an input that a fragment stage reads
 * must be written by each vertex stage paired with it in All. A raw string literal ends without a
 * line break, so the "\n" between pieces keeps a directive or declaration from running into the
 * line before it.
 */
using System.Collections.Immutable;

namespace Volthaven.Desktop.Rendering;

/// <summary>The game's GLSL 330 shaders. World positions and normals are in the left-handed world; only the view flips z.</summary>
public static class Shaders
{
    /// <summary>The mesh vertex stage; instanced draws bring each instance's model matrix instead of matModel.</summary>
    public const string MeshVertex = "#version 330\n" + MeshVertexBody;

    /// <summary>
    /// INSTANCED is defined after #version, which GLSL wants first, and before the body that tests
    /// it. In this variant mvp multiplies a position already in world space, so it must hold view
    /// and projection only; in the plain variant it multiplies the raw vertex and must include the
    /// model matrix as well. Passing the wrong one applies the model transform twice or not at all.
    /// </summary>
    public const string MeshVertexInstanced = "#version 330\n#define INSTANCED\n" + MeshVertexBody;

    /// <summary>
    /// The vertex stage of <see cref="FlatLitFragment"/>: for meshes whose triangles each have one normal,
    /// the light (ambient, sun, the shadow bias) is the same at every point of a triangle, so it is worked
    /// out here and only the shadow and the texture are left to the pixel.
    /// </summary>
    public const string FlatLitVertex = "#version 330\n#define FLAT_LIT\n" + MeshVertexBody;

    /// <summary>
    /// The two defines act independently: INSTANCED picks where the world position and normal come
    /// from, then FLAT_LIT lights that normal. baseColor is multiplied in here at the vertex, so
    /// FlatLitFragment must not apply it again; it multiplies only by the texture, which gives the
    /// same product as in LitFragment.
    /// </summary>
    public const string FlatLitVertexInstanced = "#version 330\n#define INSTANCED\n#define FLAT_LIT\n" + MeshVertexBody;

    /// <summary>
    /// Has no #version of its own, so it compiles only behind one of the prefixes above. An
    /// instance stretched by 2 along x gives the cofactors diag(1, 2, 2), which is the inverse
    /// transpose diag(0.5, 1, 1) times the determinant 2; a mirroring instance has a negative
    /// determinant, and the sign turns the normal back. The fog cube lookup flattens directions
    /// below the horizon, and the added 0.001 keeps the vector from having zero length straight
    /// below the eye. It uses textureLod because a vertex stage has no derivatives to choose a mip
    /// level from.
    /// </summary>
    const string MeshVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform samplerCube fogCube;
        uniform int fogCubeOn;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        out vec3 fragFogColor;
        #ifdef FLAT_LIT
        uniform vec4 baseColor;
        uniform float lightPower;
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec3 fragAmbient;
        out vec3 fragSun;
        #endif
        """ + "\n" + FogDistanceCommon + "\n" + """
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // The cofactor matrix turns normals as the inverse transpose does, up to a scale that the
            // normalisation drops and a sign that follows the determinant.
            mat3 m = mat3(instanceTransform);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cof * vertexNormal) * sign(dot(m[0], cof[0]));
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPos = world.xyz;
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            // The sun's projection is orthographic (w = 1): its map coordinates interpolate as they are.
            fragLight = (lightVP * world).xyz * 0.5 + 0.5;
        #ifdef FLAT_LIT
            // The lit fragment's terms, in its order: the same at all three corners of a flat triangle.
            vec4 base = baseColor * vertexColor;
            vec3 n = fragNormal;
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 amb = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
            fragAmbient = base.rgb * amb + base.rgb * lightPower;
            fragSun = base.rgb * sunColor * ndl;
            fragColor = vec4(base.rgb, base.a);
            fragLight.z -= max(0.003 * (1.0 - dot(n, sunDir)), 0.0006);
        #endif
            // The fog per vertex, clamped per pixel: across a triangle the distance changes nearly linearly,
            // and the fog cube's horizon slowly.
            fragFog = (fogEnd - fogDistance(world.xyz)) / max(fogEnd - fogStart, 0.001);
            fragFogColor = fogColor;
            if (fogCubeOn != 0)
            {
                vec3 d = world.xyz - camPos;
                fragFogColor = textureLod(fogCube, normalize(vec3(d.x, max(d.y, 0.0), d.z) + vec3(0.0, 0.001, 0.0)), 0.0).rgb;
            }
        }
        """;

    /// <summary>
    /// The instance matrix sits at location 8, as in the mesh body, and a mat4 fills four
    /// locations, 8 to 11, so one instance buffer layout serves both. Here too mvp must leave out
    /// the model transform. The product is grouped differently from the mesh body's, which
    /// multiplies the vertex by the instance matrix first, so the two depths can differ in the last
    /// bits and should not be compared for equality.
    /// </summary>
    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The sun's shadow map and its taps, shared by the lit fragments.</summary>
    const string ShadowTapsCommon = """
        uniform sampler2D shadowMap;
        uniform int shadowOn;
        uniform int receiveShadows;
        uniform float shadowTexel;
        uniform float shadowStrength;

        // The light left at map point xy for a depth z (the bias already taken off): four taps half a
        // texel around the point, soft enough edges at a quarter of a 3 × 3 kernel's cost.
        float shadowTaps(vec2 xy, float z)
        {
        #ifdef GL_ARB_texture_gather
            // The same four texels in one fetch.
            float lit = dot(step(vec4(z), textureGather(shadowMap, xy)), vec4(1.0));
        #else
            float lit = step(z, texture(shadowMap, xy + vec2(-0.5, -0.5) * shadowTexel).r)
                      + step(z, texture(shadowMap, xy + vec2(0.5, -0.5) * shadowTexel).r)
                      + step(z, texture(shadowMap, xy + vec2(-0.5, 0.5) * shadowTexel).r)
                      + step(z, texture(shadowMap, xy + vec2(0.5, 0.5) * shadowTexel).r);
        #endif
            return mix(1.0, lit * 0.25, shadowStrength);
        }
        """;

    /// <summary>
    /// The light terms for stages that light each pixel. ambientLight needs a unit normal: n.y of 1
    /// gives ambSky, 0 gives ambEquator, -1 gives ambGround, and 0.5 the midpoint of sky and
    /// equator. sunShadow takes map coordinates from 0 to 1 and treats points outside the map, or
    /// beyond its far depth, as lit. The bias grows from 0.0006 facing the sun to 0.003 edge-on.
    /// With three of four taps lit and shadowStrength 0.6, the result is mix(1, 0.75, 0.6) = 0.85.
    /// The FLAT_LIT branch repeats the ambient and bias formulas, so change them together.
    /// </summary>
    const string Common = """
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        """ + "\n" + ShadowTapsCommon + "\n" + """

        vec3 ambientLight(vec3 n)
        {
            return n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
        }

        float sunShadow(vec3 p, vec3 n)
        {
            if (shadowOn == 0 || receiveShadows == 0) return 1.0;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.003 * (1.0 - dot(n, sunDir)), 0.0006);
            return shadowTaps(p.xy, p.z - bias);
        }

        """ + "\n" + FogCommon;

    /// <summary>
    /// The distance the fog counts: from the eye, and with fogGround on, for what stands above the ground
    /// (y = 0), that of the ground behind it on the same line of sight. A raised plateau or a cliff at the
    /// far edge then fades out with the ground beside it instead of standing unfogged against the sky.
    /// </summary>
    const string FogDistanceCommon = """
        uniform vec3 camPos;
        uniform int fogGround;

        float fogDistance(vec3 worldPos)
        {
            float d = length(worldPos - camPos);
            if (fogGround == 0 || worldPos.y <= 0.0 || camPos.y <= 0.0) return d;
            return d * camPos.y / max(camPos.y - worldPos.y, 0.001);
        }
        """;

    /// <summary>Linear fog towards the fog colour, or towards the fog cube map's horizon in the view direction (both from the vertex stage).</summary>
    const string FogCommon = """
        in float fragFog;
        in vec3 fragFogColor;
        uniform int fogOn;
        uniform vec3 camPos;

        vec3 applyFog(vec3 rgb)
        {
            if (fogOn == 0) return rgb;
            return mix(fragFogColor, rgb, clamp(fragFog, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// The #extension line must come before any declaration. Where the driver lacks the extension,
    /// "enable" only warns and the macro stays undefined, so shadowTaps falls back to four separate
    /// fetches. The normal is normalised again because interpolation shortens it: halfway between
    /// two unit normals at right angles its length is about 0.71. The shadow scales only the sun
    /// term, so a fully shadowed pixel keeps its ambient light and the lightPower glow. The texture
    /// is sampled unconditionally, so an untextured mesh needs a white one bound to keep its
    /// colour.
    /// </summary>
    public const string LitFragment = """
        #version 330
        #extension GL_ARB_texture_gather : enable
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform float lightPower;
        """ + "\n" + Common + "\n" + """
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUV) * baseColor * fragColor;
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 rgb = base.rgb * (ambientLight(n) + sunColor * ndl * sunShadow(fragLight, n)) + base.rgb * lightPower;
            finalColor = vec4(applyFog(rgb), base.a);
        }
        """;

    /// <summary>The lit fragment for flat-shaded meshes (see <see cref="FlatLitVertex"/>): only the shadow and the texture per pixel.</summary>
    public const string FlatLitFragment = """
        #version 330
        #extension GL_ARB_texture_gather : enable
        in vec2 fragUV;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragAmbient;
        in vec3 fragSun;
        uniform sampler2D texture0;
        uniform int textured;
        """ + "\n" + ShadowTapsCommon + "\n" + FogCommon + "\n" + """
        // As the lit fragment's, with the bias already taken off p.z.
        float sunShadow(vec3 p)
        {
            if (shadowOn == 0 || receiveShadows == 0) return 1.0;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            return shadowTaps(p.xy, p.z);
        }

        out vec4 finalColor;
        void main()
        {
            // Facing away from the sun (fragSun zero) the shadow changes nothing.
            vec3 rgb = fragSun == vec3(0.0) ? fragAmbient : fragAmbient + fragSun * sunShadow(fragLight);
            float a = fragColor.a;
            if (textured != 0)
            {
                vec4 t = texture(texture0, fragUV);
                rgb *= t.rgb;
                a *= t.a;
            }
            finalColor = vec4(applyFog(rgb), a);
        }
        """;

    /// <summary>
    /// Takes no light or shadow, so it joins only FogCommon and needs none of the sun or shadow
    /// uniforms. Texture, baseColor and vertex colour multiply, so two factors of 0.5 leave 0.25.
    /// Nothing is discarded: a pixel with zero alpha still writes depth if depth writes are on.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        """ + "\n" + FogCommon + "\n" + """
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUV) * baseColor * fragColor;
            finalColor = vec4(applyFog(base.rgb), base.a);
        }
        """;

    /// <summary>
    /// The planar reflection is looked up by screen position, so screenSize must be the size in
    /// pixels of the target being drawn: at x = 960 of 1920 it reads the middle of reflectionTex.
    /// The ripple moves that lookup by at most 0.004 of the screen on each axis, about 8 pixels at
    /// that width. The mix leaves 45% of the water's own lit colour with the planar reflection and
    /// 60% with the cube map. In the cube branch, reflect needs the direction from the eye to the
    /// surface and a unit normal; camPos for it is declared in FogCommon, which arrives through
    /// Common. Fog goes on last, so it covers the reflection as well.
    /// </summary>
    public const string WaterFragment = """
        #version 330
        #extension GL_ARB_texture_gather : enable
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform sampler2D reflectionTex;
        uniform vec4 baseColor;
        uniform vec4 reflColor;
        uniform int reflectionOn;
        uniform samplerCube reflCube;
        uniform vec2 screenSize;
        uniform float time;
        """ + "\n" + Common + "\n" + """
        out vec4 finalColor;
        void main()
        {
            vec4 base = baseColor * fragColor;
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 rgb = base.rgb * (ambientLight(n) + sunColor * ndl * sunShadow(fragLight, n));
            if (reflectionOn != 0)
            {
                vec2 ripple = vec2(sin(fragPos.x * 0.35 + time * 1.3), cos(fragPos.z * 0.3 + time * 1.1)) * 0.004;
                vec3 refl = texture(reflectionTex, gl_FragCoord.xy / screenSize + ripple).rgb;
                rgb = mix(rgb, refl * reflColor.rgb, 0.55);
            }
            else
            {
                // Without the planar reflection the water mirrors the sky's cube map.
                vec3 r = reflect(normalize(fragPos - camPos), n);
                rgb = mix(rgb, texture(reflCube, r).rgb * reflColor.rgb, 0.4);
            }
            finalColor = vec4(applyFog(rgb), base.a);
        }
        """;

    /// <summary>
    /// Unlike in the instanced version, mvp must include the model matrix, because it multiplies
    /// the raw vertex. Only the position is passed on, since DepthFragment reads no inputs.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The empty main is enough, because the rasteriser's depth is written without any shader
    /// output. No colour is written, so a colour target left attached with its writes on would
    /// receive undefined values. No texture alpha is tested either, so a cut-out texture counts as
    /// solid triangles here.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        void main()
        {
        }
        """;

    /// <summary>
    /// Cutting matView down to its mat3 drops the camera's translation, so the sky stays centred on
    /// the eye. Writing p.xyww sets z equal to w: a p of (2, 1, 5, 10) lands at depth 10 / 10 = 1,
    /// the far plane. Against a depth buffer cleared to 1 that passes a less-or-equal test but not
    /// a strict less. The mesh must surround the origin, as its vertex positions serve directly as
    /// view directions.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matView;
        uniform mat4 matProjection;
        out vec3 fragDir;
        void main()
        {
            fragDir = vertexPosition;
            vec4 p = matProjection * mat4(mat3(matView)) * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    /// <summary>
    /// The blend runs on the height of the normalised direction: at -0.02 and below it is all
    /// fogColor, at 0.115 half, and from 0.25, about 14 degrees up, pure sky. Level with the eye it
    /// is still about 98% fogColor, which is also what meshes fade to while fogCubeOn is 0, so both
    /// need the same value for the edge to vanish.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragDir;
        uniform samplerCube skyCube;
        uniform vec3 fogColor;
        uniform int fogOn;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(fragDir);
            vec3 sky = texture(skyCube, d).rgb;
            // The far edge of the fog melts into the sky at the horizon.
            if (fogOn != 0) sky = mix(fogColor, sky, smoothstep(-0.02, 0.25, d.y));
            finalColor = vec4(sky, 1.0);
        }
        """;

    /// <summary>Immediate-mode quads and ribbons (sprites, particles, wires): world-space vertices.</summary>
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform float fogStart;
        uniform float fogEnd;
        """ + "\n" + FogDistanceCommon + "\n" + """
        out vec2 fragUV;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            // The fog per vertex, as the meshes take it.
            fragFog = (fogEnd - fogDistance(vertexPosition)) / max(fogEnd - fogStart, 0.001);
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A particle as an instance of one quad, turned to the view as the immediate batch turned it; drawn with <see cref="BatchFragment"/>.</summary>
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 instanceCentre;
        in vec2 instanceShape;
        in vec4 instanceColor;
        uniform mat4 mvp;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform float fogStart;
        uniform float fogEnd;
        """ + "\n" + FogDistanceCommon + "\n" + """
        out vec2 fragUV;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            float cs = cos(instanceShape.y) * instanceShape.x, sn = sin(instanceShape.y) * instanceShape.x;
            vec3 ax = camRight * cs + camUp * sn;
            vec3 ay = camUp * cs - camRight * sn;
            vec3 p = instanceCentre + ax * vertexPosition.x + ay * vertexPosition.y;
            fragFog = (fogEnd - fogDistance(p)) / max(fogEnd - fogStart, 0.001);
            fragUV = vertexTexCoord;
            fragColor = instanceColor;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// Serves both BatchVertex and ParticleVertex, so those two must keep the same outputs. Neither
    /// writes fragFogColor, so the fog goes to the uniform fogColor and FogCommon cannot be joined
    /// in here. The discard keeps nearly invisible pixels from writing colour or depth. As an
    /// example with fogGround on, an eye at height 10 and a point at height 5, 40 away, count as 40
    /// * 10 / 5 = 80; with fogStart 50 and fogEnd 100, fragFog is 0.4, so 40% of the own colour
    /// remains. Alpha is left unfogged, so transparent edges stay transparent.
    /// </summary>
    public const string BatchFragment = """
        #version 330
        in vec2 fragUV;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform int fogOn;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragUV) * fragColor;
            if (c.a < 0.01) discard;
            vec3 rgb = c.rgb;
            if (fogOn != 0)
                rgb = mix(fogColor, rgb, clamp(fragFog, 0.0, 1.0));
            finalColor = vec4(rgb, c.a);
        }
        """;

    /// <summary>Every shader program of the game: name, vertex and fragment source.</summary>
    public static readonly ImmutableArray<(string Name, string Vertex, string Fragment)> All =
    [
        ("Lit", MeshVertex, LitFragment),
        ("Unlit", MeshVertex, UnlitFragment),
        ("Water", MeshVertex, WaterFragment),
        ("Depth", DepthVertex, DepthFragment),
        ("LitInstanced", MeshVertexInstanced, LitFragment),
        ("FlatLit", FlatLitVertex, FlatLitFragment),
        ("FlatLitInstanced", FlatLitVertexInstanced, FlatLitFragment),
        ("UnlitInstanced", MeshVertexInstanced, UnlitFragment),
        ("DepthInstanced", DepthVertexInstanced, DepthFragment),
        ("Sky", SkyVertex, SkyFragment),
        ("Batch", BatchVertex, BatchFragment),
        ("Particles", ParticleVertex, BatchFragment),
    ];
}
