namespace Ringhold.Desktop.Window;

/// <summary>
/// Our shaders. The lit one: lambert light from the scene's sun plus ambient, on flat faces. The
/// face normal comes from screen-space derivatives, so every primitive reads as facets of a
/// low-poly toy; it is turned to agree with the mesh normal, which keeps it right under the
/// camera's mirror. Where the sun's shadow map says something stands between a face and the sun,
/// the sun's part of the light is taken away. Both draw instanced: each instance brings its world
/// matrix and its colour, at fixed locations so that one vertex layout serves both programs; a
/// mesh may bring vertex colours too (the ground), which multiply the instance's.
/// </summary>
internal static class LitShader
{
    /// <summary>First of the four locations of the instance's world matrix; its colour follows them.</summary>
    public const int TransformLocation = 8;

    public const int ColorLocation = 12;

    /// <summary>Where raylib binds a mesh's vertex colours.</summary>
    public const int VertexColorLocation = 3;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform mat4 lightViewProjection;
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 colDiffuse;
        out vec3 fragShadow;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            colDiffuse = instanceColor * vertexColor;
            // Looked up a little off the surface, so a face does not shadow itself.
            vec4 light = lightViewProjection * vec4(world.xyz + fragNormal * shadowNormalOffset, 1.0);
            fragShadow = light.xyz * 0.5 + 0.5;
            gl_Position = viewProjection * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 colDiffuse;
        in vec3 fragShadow;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform float shadowBias;
        out vec4 finalColor;

        // 1 in the sun, 0 in full shadow: the four texels round the point, each compared with the
        // point's depth and blended by where it lies between them, so an edge moves smoothly
        // across a texel instead of stepping.
        float sunlight(vec3 p, float bias)
        {
            if (shadowStrength <= 0.0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
            {
                return 1.0;
            }
            vec2 t = p.xy / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 at = (floor(t) + 0.5) * shadowTexel;
            float depth = p.z - bias;
            float a = step(depth, texture(shadowMap, at).r);
            float b = step(depth, texture(shadowMap, at + vec2(shadowTexel, 0.0)).r);
            float c = step(depth, texture(shadowMap, at + vec2(0.0, shadowTexel)).r);
            float d = step(depth, texture(shadowMap, at + vec2(shadowTexel)).r);
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        void main()
        {
            if (unlit > 0.5)
            {
                finalColor = colDiffuse;
                return;
            }
            vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            if (dot(n, fragNormal) < 0.0) n = -n;
            float facing = dot(n, -lightDir);
            float diffuse = max(facing, 0.0);
            if (diffuse > 0.0)
            {
                // Faces that graze the light need a little more room before they count as shadowed.
                float bias = shadowBias * (1.0 + 2.0 * (1.0 - facing));
                diffuse *= mix(1.0, sunlight(fragShadow, bias), shadowStrength);
            }
            // Faces that look up catch a little more of the sky than those that look down.
            float sky = 0.85 + 0.15 * n.y;
            vec3 lit = colDiffuse.rgb * (ambient * sky + lightColor * diffuse);
            finalColor = vec4(lit, colDiffuse.a);
        }
        """;

    /// <summary>The shadow map's pass: only depth, seen from the sun.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 lightViewProjection;
        void main()
        {
            gl_Position = lightViewProjection * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        void main()
        {
        }
        """;
}
