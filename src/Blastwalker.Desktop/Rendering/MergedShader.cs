using System.Numerics;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The light of <see cref="LitShader"/> for merged meshes, whose vertices carry their colour and their normal
/// in world space. Every face is flat, so the light is worked out once a vertex and not interpolated (the
/// renderer pays for every value it sets up per triangle); the sums are written as there, so a merged face
/// comes out the colour an instance had.
/// </summary>
internal sealed class MergedShader : IDisposable
{
    /// <summary>Shared with <see cref="FaceIdShader"/>: the same source puts every vertex on the same spot.</summary>
    public const string VertexSource = """
        #version 330
        invariant gl_Position;
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 sunDirection;
        uniform float lit;
        flat out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vertexNormal);
            float sun = max(dot(n, sunDirection), 0.0);
            float sky = mix(0.30, 0.48, n.y * 0.5 + 0.5);
            float light = sky + 0.62 * sun;
            fragColor = vec4(vertexColor.rgb * mix(1.0, light, lit), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public MergedShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "sunDirection"), LitShader.SunDirection, ShaderUniformDataType.Vec3);
        // A uniform, not a constant, as in the instanced shader: folded away, the sums would round apart.
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "lit"), 1f, ShaderUniformDataType.Float);
        MvpLocation = Raylib.GetShaderLocation(Shader, "mvp");
    }

    public Shader Shader { get; }

    public int MvpLocation { get; }

    public bool IsReady => Shader.Id != Rlgl.GetShaderIdDefault();

    public void Dispose() => Raylib.UnloadShader(Shader);
}
