namespace Vexmoor.Desktop;

/// <summary>The scene's shaders. On a software renderer every fragment costs, so most surfaces are lit
/// per vertex (the sun, up to four point lights, a soft highlight and a rim glow are worked out once per
/// vertex and only blended across the triangle); only small shiny things (balls) are lit per pixel.
/// Lighting runs in the mirrored (OpenGL) space the renderer hands its matrices in.</summary>
internal static class Shaders
{
    public const int MaxPointLights = 4;

    private const string Uniforms = """
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 rim;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        """;

    /// <summary>Per-vertex lighting; <c>TEXTURED</c> adds the texture coordinates, <c>UNLIT</c> leaves the
    /// lighting out (the colour and the emission only: the sky, stars, shadows, sprites). Without a texture
    /// what is added to the colour is added here, once per vertex, so the triangle carries one colour
    /// to blend instead of two (the sum blends the same); with a texture it is added after the texture's
    /// colour has been multiplied in.</summary>
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec3 fragAdd;
        out vec2 fragTexCoord;
        #endif
        void main()
        {
            vec4 base = colDiffuse * vertexColor;
            #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            #ifdef UNLIT
            vec3 colour = base.rgb;
            vec3 add = emission;
            #else
            vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 v = normalize(viewPos - pos);
            vec3 l = -normalize(lightDir);
            float diffuse = max(dot(n, l), 0.0);
            vec3 lit = ambient + lightColor * diffuse;
            // Sky light from above, a little stronger than from below, so sides and tops differ.
            lit += ambient * 0.35 * n.y;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - pos;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                lit += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }
            vec3 h = normalize(v + l);
            vec3 highlight = lightColor * (diffuse > 0.0 ? pow(max(dot(n, h), 0.0), 24.0) * 0.18 : 0.0);
            float edge = 1.0 - clamp(abs(dot(n, v)), 0.0, 1.0);
            float edge2 = edge * edge;
            vec3 colour = base.rgb * lit;
            vec3 add = highlight + emission + rim * (edge2 * edge2);
            #endif
            #ifdef TEXTURED
            fragColor = vec4(colour, base.a);
            fragAdd = add;
            #else
            fragColor = vec4(colour + add, base.a);
            #endif
        }
        """;

    public const string FlatVertex = "#version 330\n" + Uniforms + "\n" + VertexBody;
    public const string TexturedVertex = "#version 330\n#define TEXTURED\n" + Uniforms + "\n" + VertexBody;
    public const string UnlitVertex = "#version 330\n#define UNLIT\n" + Uniforms + "\n" + VertexBody;
    public const string UnlitTexturedVertex = "#version 330\n#define UNLIT\n#define TEXTURED\n" + Uniforms + "\n" + VertexBody;

    public const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string TexturedFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragAdd;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(fragColor.rgb * t.rgb + fragAdd, fragColor.a * t.a);
        }
        """;

    /// <summary>Per-pixel lighting for small glossy things: a sharp highlight and a rim of light that
    /// per-vertex lighting would smear.</summary>
    public const string GlossVertex = """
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

    public const string GlossFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 rim;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 l = -normalize(lightDir);
            float diffuse = max(dot(n, l), 0.0);
            vec3 lit = ambient + lightColor * diffuse + ambient * 0.35 * n.y;
            vec3 h = normalize(v + l);
            float shine = diffuse > 0.0 ? pow(max(dot(n, h), 0.0), 60.0) : 0.0;
            vec3 highlight = lightColor * shine * 0.9;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                lit += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }
            float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
            vec3 rimLight = (rim + lightColor * 0.12) * (edge * edge * edge);
            finalColor = vec4(base.rgb * lit + highlight + rimLight + emission, base.a);
        }
        """;

    /// <summary>The edge-smoothing pass over the drawn scene. Where the pixel and its four neighbours
    /// differ in brightness (an edge), the pixel is blended with its two neighbours along the edge
    /// (which way it runs is read from the brightness), more the stronger the edge; elsewhere it is
    /// copied as it is. Five plain reads a pixel and no filtered ones: on a software renderer each
    /// filtered read costs several plain ones. Reads the scene by pixel position, so the off-screen
    /// picture and the screen must be the same size.</summary>
    public const string EdgeVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string EdgeFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 n = texelFetch(texture0, p + ivec2(0, 1), 0).rgb;
            vec3 s = texelFetch(texture0, p + ivec2(0, -1), 0).rgb;
            vec3 e = texelFetch(texture0, p + ivec2(1, 0), 0).rgb;
            vec3 w = texelFetch(texture0, p + ivec2(-1, 0), 0).rgb;
            float lM = luma(m), lN = luma(n), lS = luma(s), lE = luma(e), lW = luma(w);
            float lMin = min(lM, min(min(lN, lS), min(lE, lW)));
            float lMax = max(lM, max(max(lN, lS), max(lE, lW)));
            // An edge across the rows changes the brightness most from row to row: blend along the row.
            float acrossRows = abs(lN + lS - 2.0 * lM), acrossColumns = abs(lE + lW - 2.0 * lM);
            vec3 along = acrossRows >= acrossColumns ? (e + w) * 0.5 : (n + s) * 0.5;
            float k = clamp((lMax - lMin - max(0.04, lMax * 0.16)) * 4.0, 0.0, 0.5);
            // A point (a star) or a corner changes as much both ways: no edge to smooth, leave it sharp.
            float strongest = max(max(acrossRows, acrossColumns), 0.0001);
            k *= clamp(abs(acrossRows - acrossColumns) / strongest * 2.0, 0.0, 1.0);
            finalColor = vec4(mix(m, along, k), 1.0);
        }
        """;

}
