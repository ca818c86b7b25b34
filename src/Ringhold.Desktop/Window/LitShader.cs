namespace Ringhold.Desktop.Window;

/// <summary>
/// Our one shader: lambert light from the scene's sun plus ambient, on flat faces. The face normal
/// comes from screen-space derivatives, so every primitive reads as facets of a low-poly toy; it is
/// turned to agree with the mesh normal, which keeps it right under the camera's mirror. It draws
/// instanced: each instance brings its world matrix and its colour.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        uniform mat4 viewProjection;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 colDiffuse;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            colDiffuse = instanceColor;
            gl_Position = viewProjection * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            if (dot(n, fragNormal) < 0.0) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            // Faces that look up catch a little more of the sky than those that look down.
            float sky = 0.85 + 0.15 * n.y;
            vec3 lit = colDiffuse.rgb * (ambient * sky + lightColor * diffuse);
            finalColor = vec4(mix(lit, colDiffuse.rgb, unlit), colDiffuse.a);
        }
        """;
}
