namespace Kerbside.Desktop;

/// <summary>GLSL 3.30 sources. Attribute and uniform names follow raylib's defaults so it binds them itself.</summary>
internal static class Shaders
{
    // The world's lighting is worked out per vertex: the meshes are low-poly and mostly flat, and a
    // software renderer pays for every fragment instruction at every pixel. Fog goes by the distance
    // along the view, which is linear across a triangle, so its factor is worked out per vertex too
    // and only clamped per pixel: even a huge ground quad fogs exactly.
    private const string LitInputs = """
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
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec2 fogRange;
        uniform float emission;
        uniform float unlit;
        uniform float useVertexColor;
        """;

    private const string LitCommon = """
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float ndl = max(dot(n, -sunDir), 0.0);
            vec3 light = mix(ambient + sunColor * ndl, vec3(1.0), unlit) + vec3(emission);
            vec4 color = mix(vec4(1.0), vertexColor, useVertexColor) * colDiffuse;
            fragFog = (dot(world - viewPos, viewDir) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        """;

    /// <summary>For textured materials: the texture is multiplied in per pixel, then the light.</summary>
    public const string LitVertex = LitInputs + """
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
        """ + LitCommon + """
            fragColor = color;
            fragLight = light;
            fragTexCoord = vertexTexCoord;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(base.rgb * fragLight, fogColor, clamp(fragFog, 0.0, 1.0)), base.a);
        }
        """;

    // Most of the world has no texture: its lit colour is finished per vertex and the pixel only
    // fogs it, with half the values to interpolate and no texture fetch.
    public const string PlainVertex = LitInputs + """
        out vec4 fragShade;
        out float fragFog;
        void main()
        {
        """ + LitCommon + """
            fragShade = vec4(color.rgb * light, color.a);
        }
        """;

    public const string PlainFragment = """
        #version 330
        in vec4 fragShade;
        in float fragFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fragShade.rgb, fogColor, clamp(fragFog, 0.0, 1.0)), fragShade.a);
        }
        """;

    // Many copies of one mesh and material in one call: each instance is a copy's pose, lit as the
    // untextured world is, emission and vertex colours included.
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec2 fogRange;
        uniform float emission;
        uniform float unlit;
        uniform float useVertexColor;
        out vec4 fragShade;
        out float fragFog;
        void main()
        {
            vec3 world = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            vec3 n = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            float ndl = max(dot(n, -sunDir), 0.0);
            vec3 light = mix(ambient + sunColor * ndl, vec3(1.0), unlit) + vec3(emission);
            vec4 color = mix(vec4(1.0), vertexColor, useVertexColor) * colDiffuse;
            fragShade = vec4(color.rgb * light, color.a);
            fragFog = (dot(world - viewPos, viewDir) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001);
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    // People drawn many parts to a call: each instance is a part's pose, and its colour rides in the
    // matrix's bottom row, which an affine pose leaves unused. Lit like the untextured world, without emission.
    public const string FigureVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec2 fogRange;
        out vec4 fragShade;
        out float fragFog;
        void main()
        {
            mat4 m = instanceTransform;
            vec3 tint = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            vec3 world = vec3(m * vec4(vertexPosition, 1.0));
            vec3 n = normalize(transpose(inverse(mat3(m))) * vertexNormal);
            vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
            fragShade = vec4(tint * colDiffuse.rgb * light, colDiffuse.a);
            fragFog = (dot(world - viewPos, viewDir) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001);
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    // UI shapes. Each quad's vertex colour carries its shape's row in a float texture of parameters,
    // and its texture coordinates the pixel position relative to the shape's centre. The vertex
    // shader reads the row, four times a quad rather than once a pixel: a software renderer pays for
    // every instruction of the fragment shader at every pixel.
    public const string ShapeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform sampler2D shapes;
        out vec2 fragLocal;
        flat out vec4 size;
        flat out vec4 fillTop;
        flat out vec4 fillBottom;
        flat out vec4 borderColor;
        flat out vec4 opts;
        flat out vec4 ink;
        flat out vec4 place;
        flat out vec4 uvRect;
        void main()
        {
            ivec3 b = ivec3(round(vertexColor.rgb * 255.0));
            int row = b.r + b.g * 256 + b.b * 65536;
            size = texelFetch(shapes, ivec2(0, row), 0);
            fillTop = texelFetch(shapes, ivec2(1, row), 0);
            fillBottom = texelFetch(shapes, ivec2(2, row), 0);
            borderColor = texelFetch(shapes, ivec2(3, row), 0);
            opts = texelFetch(shapes, ivec2(4, row), 0);
            ink = texelFetch(shapes, ivec2(5, row), 0);
            place = texelFetch(shapes, ivec2(6, row), 0);
            uvRect = texelFetch(shapes, ivec2(7, row), 0);
            fragLocal = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A rounded box by its signed distance with one pixel of anti-aliasing, an inner border, a
    // vertical gradient, optionally a picture stretched over it, an icon from the atlas over that, a
    // clip along x (slider fills); or a soft shadow shown only outside the box that casts it.
    public const string ShapeFragment = """
        #version 330
        in vec2 fragLocal;
        flat in vec4 size;
        flat in vec4 fillTop;
        flat in vec4 fillBottom;
        flat in vec4 borderColor;
        flat in vec4 opts;
        flat in vec4 ink;
        flat in vec4 place;
        flat in vec4 uvRect;
        uniform sampler2D texture0;
        out vec4 finalColor;
        float box(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + vec2(r);
            return min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - r;
        }
        void main()
        {
            vec2 p = fragLocal;
            float d = box(p, size.xy, size.z);
            if (opts.x > 0.0)
            {
                float a = 1.0 - smoothstep(-opts.x, opts.x, d);
                float caster = clamp(0.5 - box(p - vec2(0.0, opts.z), size.xy, size.z), 0.0, 1.0);
                finalColor = vec4(fillTop.rgb, fillTop.a * a * (1.0 - caster));
                return;
            }
            float cover = clamp(0.5 - d, 0.0, 1.0) * clamp(opts.y - p.x + 0.5, 0.0, 1.0);
            vec4 col = mix(fillTop, fillBottom, clamp(p.y / (2.0 * size.y) + 0.5, 0.0, 1.0));
            vec2 q = (p - place.xy) / (2.0 * place.z) + 0.5;
            vec2 uv = opts.w == 1.0 ? p / (2.0 * size.xy) + 0.5 : mix(uvRect.xy, uvRect.zw, clamp(q, 0.0, 1.0));
            vec4 tex = texture(texture0, uv);
            if (opts.w == 1.0) col *= tex;
            col = mix(borderColor, col, size.w > 0.0 ? clamp(0.5 - (d + size.w), 0.0, 1.0) : 1.0);
            col.a *= cover;
            float a = opts.w == 2.0 && all(greaterThanEqual(q, vec2(0.0))) && all(lessThanEqual(q, vec2(1.0))) ? tex.a * ink.a : 0.0;
            float outA = a + col.a * (1.0 - a);
            vec3 rgb = (ink.rgb * a + col.rgb * col.a * (1.0 - a)) / max(outA, 1e-5);
            finalColor = vec4(rgb, outA);
        }
        """;
}
