namespace Keel.Raylib.Effects;

/// <summary>
/// GLSL 330 for particles and trails, used through raylib's vertex batch: vertices arrive in world
/// space (the batch's model-view is the camera's view), coloured and textured; distance fog matches
/// the lit meshes so far effects sink into the haze with the world around them.
/// </summary>
internal static class EffectsShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;

        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec3 cameraPosition;
        // x: start, y: 1 / (end - start), z: enabled
        uniform vec4 fog;
        uniform vec3 fogColor;
        // 1 while additive: fog then dims the added light instead of tinting it.
        uniform float additive;

        out vec4 finalColor;

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a < 0.004) discard;
            float f = clamp((distance(cameraPosition, fragPosition) - fog.x) * fog.y, 0.0, 1.0) * fog.z;
            if (additive > 0.5) c.a *= 1.0 - f;
            else c.rgb = mix(c.rgb, fogColor, f);
            finalColor = c;
        }
        """;
}
