namespace Stackfire.Desktop.Rendering;

/// <summary>GLSL 3.30 sources. Positions and directions are in raylib's world space (z mirrored).</summary>
internal static class Shaders
{
    // The inputs, uniforms, lighting and fog shared by both lit vertex stages.
    private const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 fragColor;
        out vec3 fragPosition;
        vec3 Lit(vec4 world)
        {
            // For rotation × scale (no shear), the inverse transpose is the matrix divided by the squared
            // scale per axis: normals stay right under non-uniform scale without a per-vertex inverse.
            mat3 m = mat3(instanceTransform);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / max(scale2, vec3(1e-8))));
            float diffuse = clamp(dot(n, lightDirection) * 0.75 + 0.25, 0.0, 1.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            return colDiffuse.rgb * (ambient + lightColor * diffuse);
        }
        float Fog(vec3 position)
        {
            float f = clamp((length(viewPosition - position) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            return f * f * (3.0 - 2.0 * f);
        }
        """;

    /// <summary>
    /// Instanced lit meshes. raylib uploads the per-instance matrix into <c>instanceTransform</c> (the
    /// material shader's model-matrix location points at it) and the view-projection into <c>mvp</c>.
    /// Half-Lambert sun with a sky/ground ambient, and fog toward the horizon colour. The sun is
    /// directional, so on the flat faces of blocks the light is the same at every point of a face: it is
    /// computed per vertex, which keeps the fragment work small enough for a software rasteriser at full
    /// screen. For ordinary meshes the fog is per vertex too; <see cref="LargeFragment"/> is for meshes
    /// so large (a ground slab hundreds of units across) that their corners are far away, and fogs per fragment.
    /// </summary>
    public const string LitVertex = VertexCommon + "\n" + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragColor = vec4(mix(Lit(world), fogColor, Fog(world.xyz)), colDiffuse.a);
            fragPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragPosition;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>The vertex stage for large meshes: lighting only; the fog follows per fragment.</summary>
    public const string LargeVertex = VertexCommon + "\n" + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragColor = vec4(Lit(world), colDiffuse.a);
            fragPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string LargeFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float f = clamp((length(viewPosition - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(fragColor.rgb, fogColor, f * f * (3.0 - 2.0 * f)), fragColor.a);
        }
        """;

    /// <summary>Blob shadows: a flat instanced quad whose alpha falls off from its centre.</summary>
    public const string BlobVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out float fragOpacity;
        void main()
        {
            // The quad is flat (y = 0), so the y column is free: it carries this shadow's opacity.
            mat4 model = instanceTransform;
            fragOpacity = model[1][0];
            model[1] = vec4(0.0, 1.0, 0.0, 0.0);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BlobFragment = """
        #version 330
        in vec2 fragTexCoord;
        in float fragOpacity;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float r = length(fragTexCoord - vec2(0.5)) * 2.0;
            float a = 1.0 - smoothstep(0.3, 1.0, r);
            if (a <= 0.0) discard;
            finalColor = vec4(colDiffuse.rgb, colDiffuse.a * fragOpacity * a);
        }
        """;
}
