/*
 * Holds a mesh shader as two GLSL strings that work as a pair. The vertex stage places the mesh,
 * carries each vertex into the sun's clip space and works out the tint, sky light and sunlight of
 * its face; the fragment stage drops melted parts, looks up the shadow and adds the terms
 * together. Both stages test INSTANCED, so the same defines must go in front of both. The outputs
 * of one and the inputs of the other must agree in name, type and flat qualifier. Neither string
 * has a #version line, which GLSL needs ahead of the defines.
 */
namespace Kegfire.Backend.Rendering;

/// <summary>
/// GLSL 3.30 sources of the renderer. One vertex and one fragment source serve every variant; the variant is chosen
/// with defines put in front: INSTANCED (the model matrix comes per instance, with the instance's colour and dissolve
/// value packed into the matrix's spare fourth column), LIT or UNLIT, DISSOLVE, SHADOW for the depth-only pass, and
/// NOSHADOW for lit surfaces that no shadow can reach this frame (the lookup would find every tap sunlit, which gives
/// exactly the unshadowed colour, so it is left out).
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// With INSTANCED, the last component of each matrix column is read as colour and dissolve
    /// value, then set back to 0, 0, 0, 1; without that reset world.w would be wrong. The mvp
    /// uniform differs by variant: it multiplies the world position when instanced, so it must
    /// leave the model matrix out, and the local position otherwise, so it must include it.
    /// sunDirection points away from the sun and must have unit length to keep fragFacing within 0
    /// to 1. Ambient light follows n.y: 1 gives skyColor, 0 an even mix, -1 groundColor.
    /// </summary>
    public const string Vertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform float clipValue;
        #endif
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        // Two variants that draw the same surface (with and without the shadow lookup) must reach the same depth.
        invariant gl_Position;
        out vec3 fragWorld;
        out vec3 fragLight;
        out float fragLocalHeight;
        // Every triangle carries its face normal on all three vertices, so what depends only on the normal and the
        // material is the same over the whole face: it is worked out once per vertex and passed on uninterpolated.
        flat out vec4 fragBase;
        flat out vec3 fragAmbient;
        flat out vec3 fragSun;
        flat out float fragFacing;
        flat out float fragClip;

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 extra = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            fragBase = colDiffuse * vec4(extra.rgb, 1.0);
            fragClip = extra.a;
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #else
            mat4 model = matModel;
            fragBase = colDiffuse * vec4(1.0);
            fragClip = clipValue;
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragWorld = world.xyz;
            fragLight = (lightVP * world).xyz;
            fragLocalHeight = vertexPosition.y;
            vec3 n = normalize(mat3(model) * vertexNormal);
            fragFacing = max(dot(n, -sunDirection), 0.0);
            fragAmbient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            fragSun = sunColor * fragFacing;
        }
        """;

    /// <summary>
    /// The dissolve value stops at 0.999, so a fragClip of 1 discards everything and 0 discards
    /// nothing. The rim fades over the next 0.07: at 0.035 above the clip it is 0.5, which mixes in
    /// 45% glow. SHADOW keeps the discard, so melted holes let the sun through. The depth bias
    /// grows from 1.5 to 3.5 times shadowTexel as a face turns edge-on to the sun. Shadow scales
    /// only the sun term: with two of four taps lit and a strength of 0.6, lit is 1 - 0.6 * 0.5 =
    /// 0.7. Points outside the map stay fully lit.
    /// </summary>
    public const string Fragment = """
        in vec3 fragWorld;
        in vec3 fragLight;
        in float fragLocalHeight;
        flat in vec4 fragBase;
        flat in vec3 fragAmbient;
        flat in vec3 fragSun;
        flat in float fragFacing;
        flat in float fragClip;
        uniform vec4 colEmission;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform sampler2DShadow shadowMap;
        #ifndef SHADOW
        out vec4 finalColor;
        #endif

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.1, 0.2, 0.3));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float valueNoise(vec3 p)
        {
            vec3 i = floor(p);
            vec3 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        // Where in the melt a fragment sits: noise mixed with local height, so the top and the speckles go first.
        float dissolveValue()
        {
            float height = clamp(0.5 - fragLocalHeight, 0.0, 1.0);
            return clamp(0.6 * valueNoise(fragWorld * 7.0) + 0.4 * height, 0.0, 0.999);
        }

        void main()
        {
            float rim = 0.0;
        #ifdef DISSOLVE
            // Whole surfaces are drawn with the lit variant instead, so every fragment here runs the noise.
            float d = dissolveValue();
            if (d < fragClip)
            {
                discard;
            }

            rim = 1.0 - smoothstep(0.0, 0.07, d - fragClip);
        #endif
        #ifndef SHADOW
            vec4 base = fragBase;
        #ifdef UNLIT
        #ifndef INSTANCED
            base.rgb += colEmission.rgb;
        #endif
            finalColor = base;
        #else
            float lit = 1.0;
        #ifndef NOSHADOW
            // The sun's projection is orthographic, so w is 1 and needs no divide.
            vec3 lp = fragLight * 0.5 + 0.5;
            if (fragFacing > 0.0 && lp.x > 0.0 && lp.x < 1.0 && lp.y > 0.0 && lp.y < 1.0 && lp.z < 1.0)
            {
                float bias = shadowTexel * (1.5 + 2.0 * (1.0 - fragFacing));
                float s = 0.0;
                s += texture(shadowMap, vec3(lp.xy + vec2(-0.6, -0.6) * shadowTexel, lp.z - bias));
                s += texture(shadowMap, vec3(lp.xy + vec2(0.6, -0.6) * shadowTexel, lp.z - bias));
                s += texture(shadowMap, vec3(lp.xy + vec2(-0.6, 0.6) * shadowTexel, lp.z - bias));
                s += texture(shadowMap, vec3(lp.xy + vec2(0.6, 0.6) * shadowTexel, lp.z - bias));
                lit = 1.0 - shadowStrength * (1.0 - s * 0.25);
            }
        #endif

            vec3 colour = base.rgb * (fragAmbient + fragSun * lit);
        #ifndef INSTANCED
            colour += colEmission.rgb;
        #endif
            colour = mix(colour, vec3(1.0, 0.62, 0.12) * 1.4, rim * 0.9);
            finalColor = vec4(colour, base.a);
        #endif
        #endif
        }
        """;
}
