/*
 * Holds the GLSL text that ShaderVariants turns into programs, as a vertex and fragment pair for
 * lit surfaces and another for the sky. Each source starts with its version line, because the
 * defines are inserted right after the first line break. A keyword found in either source of a
 * pair is defined in both, which keeps the outputs of one stage matched to the inputs of the next.
 * Uniforms are found by name at run time, so renaming one here without its lookup string yields
 * location -1, and its value is then silently never set.
 */
namespace Keel.Raylib;

/// <summary>
/// GLSL 330 programs for the world and the sky. Each is compiled with a <c>#define</c> for every enabled
/// global keyword it names (<see cref="Rendering.ShaderKeywords"/>): "_LOWQUALITY" lights the world per vertex
/// and paints the sky without the sun's glow.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// Texture coordinates are scaled by uvTransform.xy and shifted by uvTransform.zw before the
    /// flip, so v = 0 samples at 1. With _LOWQUALITY the light is worked out here and interpolated:
    /// an unlit surface keeps a factor of 1, others get a ground-to-sky blend by the normal's
    /// height plus wrapped sunlight. The wrap gives 0.3 / 1.3, about 0.23, to a surface edge-on to
    /// the sun and reaches 0 only at ndl = -0.3. Fog grows linearly: with start 10 and end 60,
    /// fog.y is 0.02, so a vertex 35 away gets (35 - 10) * 0.02 = 0.5.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        #ifdef _LOWQUALITY
        // Low quality lights and fogs each vertex and leaves the pixels only a texture read and a blend.
        uniform vec4 surface;
        uniform vec4 surfaceExtra;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 cameraPosition;
        uniform vec4 fog;
        out vec3 fragLight;
        out float fragFog;
        #endif

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matNormal) * vertexNormal;
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // Keel's v runs up from the bottom of the image; image rows are uploaded top first.
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #ifdef _LOWQUALITY
            fragLight = vec3(1.0);
            if (surface.y < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float ndl = dot(n, -sunDirection);
                // A double-sided surface is lit from whichever side faces the sun.
                if (surface.z > 0.5) ndl = abs(ndl);
                float diffuse = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
                fragLight = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * diffuse;
            }
            fragFog = clamp((distance(cameraPosition, fragPosition) - fog.x) * fog.y, 0.0, 1.0) * fog.z * surfaceExtra.x;
        #endif
        }
        """;

    /// <summary>
    /// Full quality lights each pixel and adds a sun highlight and a sky-tinted rim, which the
    /// _LOWQUALITY branch leaves out. The step on ndl removes the highlight from surfaces turned
    /// away from the sun. Emission is added after lighting, so it shows in the dark, and the
    /// shoulder then compresses the sum: 0.8 stays 0.8, 1.0 becomes 0.8 + 0.2 * 0.2 / 0.4 = 0.9,
    /// and larger values approach 1. Fog is mixed in last so that full fog gives exactly fogColor.
    /// Alpha is forced to 1 unless the surface is marked transparent, so a texture's alpha cannot
    /// leak into opaque output.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec4 emission;
        // x: vertex colours, y: unlit, z: double sided, w: glossiness
        uniform vec4 surface;
        // x: receives fog, y: transparent
        uniform vec4 surfaceExtra;

        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 cameraPosition;
        // x: start, y: 1 / (end - start), z: enabled
        uniform vec4 fog;
        uniform vec3 fogColor;

        #ifdef _LOWQUALITY
        in vec3 fragLight;
        in float fragFog;
        #endif

        out vec4 finalColor;

        // Linear up to 0.8, then a soft shoulder towards 1: bright sunlit colours keep their shading.
        vec3 shoulder(vec3 c)
        {
            vec3 over = max(c - 0.8, 0.0);
            return min(c, 0.8) + 0.2 * over / (over + 0.2);
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * tint;
            if (surface.x > 0.5) albedo *= fragColor;
        #ifdef _LOWQUALITY
            vec3 color = shoulder(albedo.rgb * fragLight + emission.rgb);
            finalColor = vec4(mix(color, fogColor, fragFog), surfaceExtra.y > 0.5 ? albedo.a : 1.0);
        #else
            vec3 color = albedo.rgb;
            if (surface.y < 0.5)
            {
                vec3 n = normalize(fragNormal);
                // Keel's front faces reach GL as its back faces (the left-handed world is mirrored
                // into GL's right-handed one), so GL's "front facing" is our back side.
                if (surface.z > 0.5 && gl_FrontFacing) n = -n;
                vec3 toLight = -sunDirection;
                vec3 toEye = normalize(cameraPosition - fragPosition);
                float ndl = dot(n, toLight);
                // Wrapped Lambert keeps the terminator soft; the hemisphere term tints by slope.
                float diffuse = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 halfway = normalize(toLight + toEye);
                float highlight = pow(max(dot(n, halfway), 0.0), 48.0) * surface.w * step(0.0, ndl);
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), 4.0) * 0.22;
                color = albedo.rgb * (ambient + sunColor * diffuse) + sunColor * highlight + ambientSky * rim * (0.4 + 0.6 * diffuse);
            }
            color = shoulder(color + emission.rgb);
            float fogAmount = clamp((distance(cameraPosition, fragPosition) - fog.x) * fog.y, 0.0, 1.0) * fog.z * surfaceExtra.x;
            color = mix(color, fogColor, fogAmount);
            finalColor = vec4(color, surfaceExtra.y > 0.5 ? albedo.a : 1.0);
        #endif
        }
        """;

    // The sky is a screen-covering quad given directly in clip space, placed just short of the far
    // plane: drawn after the opaque items with the depth test on, it shades only uncovered pixels. The
    // view direction is linear across the screen, so the vertices hand it over and each pixel only
    // normalises it (a software rasteriser pays for every instruction a pixel runs).
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        // The view direction through a point of the screen is forward + ndc.x * right + ndc.y * up.
        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform vec3 viewForward;
        out vec3 viewDirection;
        void main()
        {
            viewDirection = viewForward + vertexPosition.x * viewRight + vertexPosition.y * viewUp;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    /// <summary>
    /// The blend away from the horizon is the elevation raised to softness: at e = 0.25 and
    /// softness 0.5, k is 0.5, halfway to the top colour. Softness must stay above 0, since pow(0,
    /// 0) is undefined at the horizon; SkyPass clamps it. Around the sun, s is the cosine of the
    /// angle to it: the disc is full within about 1.1 degrees and gone by about 2.1, while the
    /// powers 24 and 3 add a tight and a wide glow. The noise shifts a colour by at most half of
    /// one 8-bit step.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 viewDirection;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform float softness;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;

        out vec4 finalColor;

        void main()
        {
            vec3 dir = normalize(viewDirection);
            float e = dir.y;
            float k = pow(min(abs(e), 1.0), softness);
            vec3 c = mix(skyHorizon, e >= 0.0 ? skyTop : skyBottom, k);
        #ifndef _LOWQUALITY
            float s = max(dot(dir, -sunDirection), 0.0);
            // Whole powers by multiplying: cheaper than pow's logarithm and exponent.
            float s2 = s * s;
            float s8 = s2 * s2;
            s8 *= s8;
            c += sunColor * (smoothstep(0.9993, 0.9998, s) * 0.8 + s8 * s8 * s8 * 0.2 + s2 * s * 0.06);
            // A little noise hides the banding of a smooth 8-bit gradient (interleaved gradient noise: no sine).
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            c += (noise - 0.5) / 255.0;
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;
}
