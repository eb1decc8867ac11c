namespace Stackfire.Desktop.Rendering;

/// <summary>GLSL 3.30 sources. Positions and directions are in raylib's world space (z mirrored).</summary>
internal static class Shaders
{
    // The inputs, uniforms, lighting, fog and shadow-map coordinates shared by both lit vertex stages. Every
    // instanced shader takes its matrix at one fixed attribute location: raylib's instanced draw leaves the matrix
    // attributes switched on in the mesh's vertex array, so a shader that placed them elsewhere (where another
    // shader reads the normal) would make the next draw of that mesh read its normals from the instance matrices.
    private const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec2 fogRange;
        uniform float normalOffset;
        uniform float glow;
        out vec3 fragAmbient;
        out vec3 fragSun;
        out vec3 fragPosition;
        out vec3 shadowCoord;
        out float fragFog;
        void Light(vec4 world)
        {
            // For rotation × scale (no shear), the inverse transpose is the matrix divided by the squared
            // scale per axis: normals stay right under non-uniform scale without a per-vertex inverse.
            mat3 m = mat3(instanceTransform);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 raw = m * (vertexNormal / max(scale2, vec3(1e-8)));
            // A mesh scaled to nothing (a projectile growing in from zero) has no normal: it faces up rather than
            // turning the whole shading into NaN.
            float len2 = dot(raw, raw);
            vec3 n = len2 > 1e-12 ? raw * inversesqrt(len2) : vec3(0.0, 1.0, 0.0);
            float diffuse = clamp(dot(n, lightDirection) * 0.75 + 0.25, 0.0, 1.0);
            // A glowing mesh is its own colour, lit or not: the sun's share goes into the part no shadow takes.
            fragAmbient = colDiffuse.rgb * mix(mix(ambientGround, ambientSky, n.y * 0.5 + 0.5), vec3(1.0), glow);
            fragSun = colDiffuse.rgb * lightColor * diffuse * (1.0 - glow);
            // The light's projection is orthographic, so its coordinates are affine in the position and
            // interpolate exactly: computed here, not per fragment. Moving the point a little along its
            // normal keeps a surface from shadowing itself (acne) on faces that slant away from the sun.
            vec4 light = lightVP * vec4(world.xyz + n * normalOffset, 1.0);
            shadowCoord = light.xyz * 0.5 + 0.5;
            fragPosition = world.xyz;
        }
        float Fog(vec3 position)
        {
            float f = clamp((length(viewPosition - position) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            return f * f * (3.0 - 2.0 * f);
        }
        """;

    // Percentage-closer filtering: the four shadow-map texels around the point, each compared with the point's
    // depth, blended bilinearly, so a shadow's edge is a soft ramp one texel wide instead of a staircase.
    private const string FragmentCommon = """
        #version 330
        in vec3 fragAmbient;
        in vec3 fragSun;
        in vec3 fragPosition;
        in vec3 shadowCoord;
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform sampler2D shadowMap;
        uniform float shadowSize;
        uniform float shadowBias;
        uniform float shadowStrength;
        uniform vec3 fogColor;
        out vec4 finalColor;
        float Lit(vec2 uv, float depth)
        {
            return depth - shadowBias > texture(shadowMap, uv).r ? 0.0 : 1.0;
        }
        float Shadow(vec3 c)
        {
            // Faces turned from the sun get none of its light: nothing to take away, no texels to read.
            if (fragSun.r + fragSun.g + fragSun.b < 0.004)
                return 1.0;
            if (shadowStrength <= 0.0 || c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0)
                return 1.0;
            vec2 t = c.xy * shadowSize - 0.5;
            vec2 f = fract(t);
            vec2 uv = (floor(t) + 0.5) / shadowSize;
            float s = 1.0 / shadowSize;
            float a = Lit(uv, c.z);
            float b = Lit(uv + vec2(s, 0.0), c.z);
            float d = Lit(uv + vec2(0.0, s), c.z);
            float e = Lit(uv + vec2(s, s), c.z);
            float lit = mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
            return 1.0 - shadowStrength * (1.0 - lit);
        }
        """;

    /// <summary>
    /// Instanced lit meshes. raylib uploads the per-instance matrix into <c>instanceTransform</c> (the
    /// material shader's model-matrix location points at it) and the view-projection into <c>mvp</c>.
    /// Half-Lambert sun with a sky/ground ambient, the sun's share darkened where the shadow map says the sun
    /// is hidden, and fog toward the horizon colour. The sun is directional, so on the flat faces of blocks
    /// the light is the same at every point of a face: it is computed per vertex, and the fragment stage only
    /// reads the shadow map, which keeps the fragment work small enough for a software rasteriser at full
    /// screen. For ordinary meshes the fog is per vertex too; <see cref="LargeFragment"/> is for meshes so
    /// large (a ground slab hundreds of units across) that their corners are far away, and fogs per fragment.
    /// </summary>
    public const string LitVertex = VertexCommon + "\n" + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            Light(world);
            fragFog = Fog(world.xyz);
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = FragmentCommon + "\n" + """
        void main()
        {
            vec3 lit = fragAmbient + fragSun * Shadow(shadowCoord);
            finalColor = vec4(mix(lit, fogColor, fragFog), colDiffuse.a);
        }
        """;

    /// <summary>The vertex stage for large meshes: lighting only; the fog follows per fragment.</summary>
    public const string LargeVertex = VertexCommon + "\n" + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            Light(world);
            fragFog = 0.0;
            gl_Position = mvp * world;
        }
        """;

    public const string LargeFragment = FragmentCommon + "\n" + """
        uniform vec3 viewPosition;
        uniform vec2 fogRange;
        void main()
        {
            float f = clamp((length(viewPosition - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            vec3 lit = fragAmbient + fragSun * Shadow(shadowCoord);
            finalColor = vec4(mix(lit, fogColor, f * f * (3.0 - 2.0 * f)), colDiffuse.a);
        }
        """;

    /// <summary>The shadow map's depth pass: positions only; the depth buffer is the output.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
