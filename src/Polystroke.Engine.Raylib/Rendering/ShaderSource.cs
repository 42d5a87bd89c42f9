namespace Polystroke.Engine.Raylib.Rendering;

/// <summary>
/// One GLSL 330 program serves every engine shader; u_mode picks the behaviour so that draws with
/// different materials never need a program switch (which would break batches on llvmpipe).
/// </summary>
internal static class ShaderSource
{
    public const int ModeUnlit = 0;
    public const int ModeShadow = 1;
    public const int ModeWrapped = 2;
    public const int ModeDeform = 3;
    public const int ModeOutline = 4;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        uniform int u_mode;
        uniform float u_deform;
        uniform float u_outline;
        out vec4 v_color;
        out vec2 v_uv;
        out vec3 v_world;
        void main()
        {
            vec3 p = vertexPosition;
            if (u_mode == 4 && dot(vertexNormal, vertexNormal) > 0.0)
                p += normalize(vertexNormal) * u_outline;
            if (u_mode == 3)
            {
                // 0..100: the picture twists and shrinks into its centre.
                float t = clamp(u_deform * 0.01, 0.0, 1.0);
                float a = t * t * 3.0 * (1.0 + length(p.xy));
                float c = cos(a), s = sin(a);
                p.xy = mat2(c, -s, s, c) * p.xy * (1.0 - t);
            }
            v_color = vertexColor;
            v_uv = vertexTexCoord;
            v_world = (u_model * vec4(p, 1.0)).xyz;
            gl_Position = u_mvp * vec4(p, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 v_color;
        in vec2 v_uv;
        in vec3 v_world;
        uniform sampler2D u_texture;
        uniform int u_mode;
        uniform vec4 u_tint;
        uniform vec4 u_plane;
        uniform vec4 u_texelMove;
        uniform vec4 u_wrap;
        uniform float u_shadow;
        uniform float u_deform;
        out vec4 fragColor;
        void main()
        {
            // The reveal sweep: keep only the side of the plane not yet passed by the edge.
            if (dot(u_plane.xyz, v_world) + u_plane.w < 0.0)
                discard;
            vec2 uv = v_uv;
            if (u_mode == 2)
                uv = u_wrap.xy + fract(uv + u_texelMove.zw) * u_wrap.zw;
            vec4 c = texture(u_texture, uv) * v_color * u_tint;
            if (u_mode == 1)
            {
                float d = length(v_uv - vec2(0.5)) * 2.0;
                c = vec4(0.0, 0.0, 0.0, u_shadow * c.a * (1.0 - smoothstep(0.35, 1.0, d)));
            }
            if (u_mode == 3)
                c.a *= 1.0 - clamp(u_deform * 0.01, 0.0, 1.0);
            if (c.a <= 0.0)
                discard;
            fragColor = c;
        }
        """;

    /// <summary>The common case (vertex colour × tint, no texture) without the branches and texture fetch: a software rasteriser's fill rate is the frame's cost.</summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        out vec4 v_color;
        out vec3 v_world;
        void main()
        {
            v_color = vertexColor;
            v_world = (u_model * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = u_mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FlatFragment = """
        #version 330
        in vec4 v_color;
        in vec3 v_world;
        uniform vec4 u_tint;
        uniform vec4 u_plane;
        out vec4 fragColor;
        void main()
        {
            if (dot(u_plane.xyz, v_world) + u_plane.w < 0.0)
                discard;
            fragColor = v_color * u_tint;
        }
        """;

    /// <summary>
    /// The 2D surface: position.z carries the shape kind, so a disc, a round-capped segment, a rounded
    /// rectangle or a ring is one quad whose edge the fragment shader finds (with a pixel of antialiasing),
    /// instead of dozens of sliver triangles that a software rasteriser sets up one by one.
    /// Kind 0: textured or flat, uv is the texture coordinate. Kind 1: capsule, uv is the point in the
    /// segment's frame (start at 0, along +x), shape = (length, -, radius). Kind 2: rounded rectangle, uv
    /// from its centre, shape = (half width, half height, radius). Kind 3: ring, uv from its centre,
    /// shape = (middle radius, half thickness, -).
    /// </summary>
    public const string Vertex2D = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 u_mvp;
        out vec4 v_color;
        out vec2 v_uv;
        out vec3 v_shape;
        out float v_kind;
        void main()
        {
            v_color = vertexColor;
            v_uv = vertexTexCoord;
            v_shape = vertexNormal;
            v_kind = vertexPosition.z;
            gl_Position = u_mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    public const string Fragment2D = """
        #version 330
        in vec4 v_color;
        in vec2 v_uv;
        in vec3 v_shape;
        in float v_kind;
        uniform sampler2D u_texture;
        uniform int u_textured;
        out vec4 fragColor;
        void main()
        {
            vec4 c = v_color;
            // Batches are split by texture, so this branch is the same for the whole draw.
            if (u_textured != 0)
                c *= texture(u_texture, v_uv);
            else if (v_kind > 0.5)
            {
                vec2 p = v_uv;
                float d;
                if (v_kind < 1.5)
                    d = length(p - vec2(clamp(p.x, 0.0, v_shape.x), 0.0)) - v_shape.z;
                else if (v_kind < 2.5)
                {
                    vec2 q = abs(p) - v_shape.xy + v_shape.z;
                    d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - v_shape.z;
                }
                else
                    d = abs(length(p) - v_shape.x) - v_shape.y;
                float a = clamp(0.5 - d, 0.0, 1.0);
                if (a <= 0.0)
                    discard;
                c.a *= a;
            }
            if (c.a <= 0.0)
                discard;
            fragColor = c;
        }
        """;
}
