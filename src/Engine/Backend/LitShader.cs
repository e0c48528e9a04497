/*
 * Holds the source of a vertex and a fragment stage that belong together: fragNormal and fragPos
 * are matched by name between them. Lighting is worked out per pixel in world space, so lightDir
 * and viewPos must be given in that space.
 */
namespace Moxaro.Engine.Backend;

/// <summary>GLSL of the one lit shader: a directional light, an ambient term and a soft highlight over a flat colour.</summary>
internal static class LitShader
{
    /// <summary>
    /// The normal is extended with w = 0, so translation does not affect it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragPos;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points away from the light, hence the negation. The rim term ignores the light and
    /// grows towards silhouettes: 0.15 edge-on, about 0.019 where dot(n, v) is 0.5.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPos;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float gloss;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            float diff = max(dot(n, l), 0.0);
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(l + v);
            float spec = gloss * pow(max(dot(n, h), 0.0), 24.0);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.15;
            vec3 c = colDiffuse.rgb * (ambient + lightColor * diff) + lightColor * spec + vec3(rim);
            finalColor = vec4(c, colDiffuse.a);
        }
        """;
}
