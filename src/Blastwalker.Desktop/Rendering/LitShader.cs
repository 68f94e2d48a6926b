using System.Numerics;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// Instanced Lambert shading: one sun plus a sky-to-ground ambient, so the tops, the two lit sides and the
/// shaded sides of a block read apart. Emissive batches skip the light.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            // Scales are axis-aligned and kept away from zero, so the model matrix turns normals well enough.
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, sunDirection), 0.0);
            float sky = mix(0.30, 0.48, n.y * 0.5 + 0.5);
            float light = sky + 0.62 * sun;
            finalColor = vec4(colDiffuse.rgb * mix(1.0, light, lit), colDiffuse.a);
        }
        """;

    /// <summary>Towards the sun: high, from the left and a little from behind the viewer.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.6f));

    private readonly int litLocation;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        litLocation = Raylib.GetShaderLocation(Shader, "lit");
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "sunDirection"), SunDirection, ShaderUniformDataType.Vec3);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public Material Material;

    /// <summary>Whether the shader compiled (it falls back to raylib's default, which cannot instance).</summary>
    public bool IsReady => Shader.Id != Rlgl.GetShaderIdDefault();

    public void Use(Color color, bool emissive)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.SetShaderValue(Shader, litLocation, emissive ? 0f : 1f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // The material shares the shader; unloading the shader alone frees both without a double free.
        Raylib.UnloadShader(Shader);
    }
}
