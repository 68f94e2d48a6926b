using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// Paints every face of a merged mesh with its own number (24 bits in red, green and blue), with the merged
/// shader's own vertex stage, so that the pixels a face wins here are the pixels it wins on screen.
/// </summary>
internal sealed class FaceIdShader : IDisposable
{
    /// <summary>Numbers run from 1; 0 is nothing drawn.</summary>
    public const int MaxId = (1 << 24) - 1;

    private const string FragmentSource = """
        #version 330
        uniform int firstId;
        out vec4 finalColor;
        void main()
        {
            // Two triangles a face, numbered from 0 in each draw; 0 paints what only hides others.
            int id = firstId > 0 ? firstId + gl_PrimitiveID / 2 : 0;
            finalColor = vec4(float(id & 255), float((id >> 8) & 255), float((id >> 16) & 255), 255.0) / 255.0;
        }
        """;

    public FaceIdShader()
    {
        Shader = Raylib.LoadShaderFromMemory(MergedShader.VertexSource, FragmentSource);
        MvpLocation = Raylib.GetShaderLocation(Shader, "mvp");
        FirstIdLocation = Raylib.GetShaderLocation(Shader, "firstId");
    }

    public Shader Shader { get; }

    public int MvpLocation { get; }

    public int FirstIdLocation { get; }

    public bool IsReady => Shader.Id != Rlgl.GetShaderIdDefault() && FirstIdLocation >= 0;

    public void Dispose() => Raylib.UnloadShader(Shader);
}
