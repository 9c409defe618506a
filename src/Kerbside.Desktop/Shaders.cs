namespace Kerbside.Desktop;

/// <summary>GLSL 3.30 sources. Attribute and uniform names follow raylib's defaults so it binds them itself.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lambert sun plus ambient, linear fog by distance. Emission arrives already scaled by the night.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float emission;
        uniform float unlit;
        uniform float useVertexColor;
        out vec4 finalColor;
        void main()
        {
            vec4 vc = mix(vec4(1.0), fragColor, useVertexColor);
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * vc;
            vec3 rgb = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = max(dot(n, -sunDir), 0.0);
                rgb = base.rgb * (ambient + sunColor * ndl);
            }
            rgb += base.rgb * emission;
            float dist = length(fragPosition - viewPos);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, f), base.a);
        }
        """;

    // The quad's texture coordinates carry the pixel position relative to the shape's centre.
    public const string ShapeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragLocal;
        void main()
        {
            fragLocal = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A rounded box by its signed distance, one pixel of anti-aliasing, an inner border, a vertical
    // gradient, an optional texture, a soft shadow mode (outside its caster only) and a clip along x
    // (slider fills).
    public const string ShapeFragment = """
        #version 330
        in vec2 fragLocal;
        uniform sampler2D texture0;
        uniform vec2 halfSize;
        uniform float radius;
        uniform float borderWidth;
        uniform vec4 fillTop;
        uniform vec4 fillBottom;
        uniform vec4 borderColor;
        uniform float blur;
        uniform float useTexture;
        uniform float clipX;
        uniform vec2 castOffset;
        out vec4 finalColor;
        float box(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + vec2(r);
            return min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - r;
        }
        void main()
        {
            float d = box(fragLocal, halfSize, radius);
            if (blur > 0.0)
            {
                // A shadow shows only outside the shape that casts it, which sits at castOffset.
                float a = 1.0 - smoothstep(-blur, blur, d);
                float caster = clamp(0.5 - box(fragLocal - castOffset, halfSize, radius), 0.0, 1.0);
                finalColor = vec4(fillTop.rgb, fillTop.a * a * (1.0 - caster));
                return;
            }
            float cover = clamp(0.5 - d, 0.0, 1.0);
            cover *= clamp(clipX - fragLocal.x + 0.5, 0.0, 1.0);
            float t = clamp(fragLocal.y / (2.0 * halfSize.y) + 0.5, 0.0, 1.0);
            vec4 fill = mix(fillTop, fillBottom, t);
            if (useTexture > 0.5) fill *= texture(texture0, fragLocal / (2.0 * halfSize) + 0.5);
            vec4 col = fill;
            if (borderWidth > 0.0)
            {
                float inner = clamp(0.5 - (d + borderWidth), 0.0, 1.0);
                col = mix(borderColor, fill, inner);
            }
            finalColor = vec4(col.rgb, col.a * cover);
        }
        """;
}
