using System.Numerics;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The world's shader, built from one source for chunk meshes (world-space vertices, colour and "lit" per
/// vertex) and for instanced shapes (a transform per instance, colour and material per draw), each with and
/// without the point lights, chunk meshes also for a view from afar. It
/// lights by one sun with the baked shadows and contact shade of <see cref="ShadowMask"/>, a sky-and-ground
/// ambient, and up to four point lights; the ground beyond the arena fades into the horizon colour.
/// </summary>
internal sealed unsafe class WorldShader : IDisposable
{
    public const int MaxLights = 4;

    /// <summary>How far beyond the arena the ground has faded wholly into the horizon colour.</summary>
    public const float HazeDistance = 10f;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform vec4 uvRect;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        #ifdef FAR
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 maskPlace;
        uniform vec3 sunDirection;
        out vec2 fragSun;
        SUN_SOURCE
        #endif
        void main()
        {
        #ifdef INSTANCED
            // The instance's colour rides in the transform's bottom row (an affine transform leaves it unused).
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
        #else
            mat4 model = mat4(1.0);
            vec4 tint = vec4(1.0);
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            // Boxes are scaled along their own axes, which keeps their normals; round shapes barely notice.
            fragNormal = mat3(model) * vertexNormal;
            fragUV = uvRect.xy + vertexTexCoord * uvRect.zw;
        #ifdef INSTANCED
            // A shape's vertices are all lit (the "lit" uniform decides), so their alpha carries the instance's.
            fragColor = vec4(vertexColor.rgb * tint.rgb, tint.a);
        #else
            fragColor = vertexColor;
        #endif
        #ifdef FAR
            // Seen from afar a cell is a few pixels: a pattern is its average colour (the atlas's smallest level
            // holds one texel a tile) and the shadows are looked up per vertex, not per pixel.
            fragColor.rgb *= texelFetch(texture0, ivec2(fragUV * vec2(ATLAS_COLUMNS, ATLAS_ROWS)), ATLAS_LEVEL).rgb;
            fragSun = sunAndContact(fragPos, texture1, maskPlace, sunDirection);
        #endif
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform float lit;
        uniform vec3 sunDirection;
        uniform vec4 maskPlace;
        uniform vec4 arenaRect;
        uniform vec3 horizon;
        uniform vec3 zenith;
        uniform float viewHeight;
        uniform vec3 sunLight;
        uniform vec3 skyLight;
        uniform vec4 lightPlace[4];
        uniform vec3 lightColor[4];
        uniform int lightCount;
        out vec4 finalColor;
        #ifdef FAR
        in vec2 fragSun;
        #endif
        SUN_SOURCE
        const float hazeDistance = HAZE;
        void main()
        {
        #ifdef FLAT
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb, colDiffuse.a * fragColor.a);
            return;
        #endif
        #ifdef FAR
            vec4 tex = vec4(1.0);
            vec2 sunAndShade = fragSun;
        #else
            vec4 tex = texture(texture0, fragUV);
            vec2 sunAndShade = sunAndContact(fragPos, texture1, maskPlace, sunDirection);
        #endif
            vec3 albedo = tex.rgb * fragColor.rgb * colDiffuse.rgb;
        #ifdef INSTANCED
            float alpha = tex.a * colDiffuse.a * fragColor.a;
            float litAmount = lit;
        #else
            // A chunk's vertex alpha says how much the light applies; its pieces are opaque.
            float alpha = tex.a * colDiffuse.a;
            float litAmount = lit * fragColor.a;
        #endif
            vec3 n = normalize(fragNormal);
            float sun = sunAndShade.x;
            float contact = sunAndShade.y;

            float facing = max(dot(n, sunDirection), 0.0);
            vec3 ambient = skyLight * mix(vec3(0.70, 0.59, 0.46), vec3(1.0), n.y * 0.5 + 0.5);
            vec3 light = ambient * contact + sunLight * facing * sun;
        #ifdef POINT_LIGHTS
            for (int i = 0; i < 4; i++)
            {
                if (i >= lightCount) break;
                vec3 d = lightPlace[i].xyz - fragPos;
                float fall = clamp(1.0 - length(d) / lightPlace[i].w, 0.0, 1.0);
                light += lightColor[i] * fall * fall * (0.4 + 0.6 * max(dot(n, normalize(d)), 0.0));
            }
        #endif

            vec3 color = mix(albedo, albedo * light, litAmount);
            vec2 outside = max(max(arenaRect.xy - fragPos.xz, fragPos.xz - arenaRect.zw), vec2(0.0));
            float haze = clamp(length(outside) / hazeDistance, 0.0, 1.0);
            // The far ground fades into the sky behind it, which runs from the horizon colour up to the zenith's
            // (looked up only outside the arena: whole blocks of pixels inside it skip the work).
            if (haze > 0.0)
            {
                vec3 sky = mix(horizon, zenith, clamp(gl_FragCoord.y / viewHeight, 0.0, 1.0));
                color = mix(color, sky, haze * haze * (3.0 - 2.0 * haze));
            }
            finalColor = vec4(color, alpha);
        }
        """;

    /// <summary>
    /// The sun at a point, and the contact shade, from <see cref="ShadowMask"/>: the floor point on the point's
    /// sun ray says how high the shade over it reaches; on the floor itself its softened light is used.
    /// </summary>
    private const string SunSource = """
        const float maskBase = -0.5;
        const float maskRange = 2.0;
        vec2 sunAndContact(vec3 pos, sampler2D mask, vec4 place, vec3 sunDir)
        {
            float above = max(pos.y - maskBase, 0.0);
            vec2 q = pos.xz - sunDir.xz * (above / sunDir.y);
            vec2 m = (q - place.xy) / place.zw;
            if (m.x <= 0.0 || m.y <= 0.0 || m.x >= 1.0 || m.y >= 1.0) return vec2(1.0);
            vec3 s = texture(mask, m).rgb;
            float shaded = clamp((pos.y + 0.04 - (maskBase + s.r * maskRange)) * 10.0 + 1.0, 0.0, 1.0);
            return vec2(mix(s.b, shaded, clamp(above * 5.0, 0.0, 1.0)), mix(s.g, 1.0, clamp(above * 2.5, 0.0, 1.0)));
        }
        """;

    private readonly int litLocation;
    private readonly int uvLocation;
    private readonly int maskLocation;
    private readonly int arenaLocation;
    private readonly int lightPlaceLocation;
    private readonly int lightColorLocation;
    private readonly int lightCountLocation;
    private readonly int horizonLocation;
    private readonly int zenithLocation;
    private readonly int viewHeightLocation;
    private readonly int sunLightLocation;
    private readonly int skyLightLocation;

    /// <param name="instanced">For instanced shapes rather than chunk meshes.</param>
    /// <param name="pointLights">With the point lights: the software renderer pays for their loop on every pixel,
    /// so whatever no light reaches uses the build without it.</param>
    /// <param name="far">For a view from afar (a whole large arena) where a cell is a few pixels: patterns and
    /// shadows looked up per vertex; reading two textures per pixel is most of a software renderer's frame.</param>
    /// <param name="flat">One flat colour, unlit and untextured (the characters' rims).</param>
    public WorldShader(bool instanced, bool pointLights, bool far = false, bool flat = false)
    {
        var defines = "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (pointLights ? "#define POINT_LIGHTS\n" : "")
            + (far ? "#define FAR\n" : "") + (flat ? "#define FLAT\n" : "");
        var level = (int)MathF.Log2(MaterialAtlas.TileSize);
        var vertex = VertexSource.Replace("#version 330\n", defines).Replace("SUN_SOURCE", SunSource)
            .Replace("ATLAS_COLUMNS", MaterialAtlas.Columns + ".0").Replace("ATLAS_ROWS", MaterialAtlas.Rows + ".0").Replace("ATLAS_LEVEL", level.ToString());
        var fragment = FragmentSource.Replace("#version 330\n", defines).Replace("SUN_SOURCE", SunSource)
            .Replace("HAZE", HazeDistance.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (instanced)
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }

        litLocation = Raylib.GetShaderLocation(Shader, "lit");
        uvLocation = Raylib.GetShaderLocation(Shader, "uvRect");
        maskLocation = Raylib.GetShaderLocation(Shader, "maskPlace");
        arenaLocation = Raylib.GetShaderLocation(Shader, "arenaRect");
        lightPlaceLocation = Raylib.GetShaderLocation(Shader, "lightPlace");
        lightColorLocation = Raylib.GetShaderLocation(Shader, "lightColor");
        lightCountLocation = Raylib.GetShaderLocation(Shader, "lightCount");
        horizonLocation = Raylib.GetShaderLocation(Shader, "horizon");
        zenithLocation = Raylib.GetShaderLocation(Shader, "zenith");
        viewHeightLocation = Raylib.GetShaderLocation(Shader, "viewHeight");
        sunLightLocation = Raylib.GetShaderLocation(Shader, "sunLight");
        skyLightLocation = Raylib.GetShaderLocation(Shader, "skyLight");
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "sunDirection"), ShadowMask.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, uvLocation, new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, litLocation, 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, lightCountLocation, 0, ShaderUniformDataType.Int);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public Material Material;

    /// <summary>Whether the shader compiled (raylib falls back to its default, which cannot instance).</summary>
    public bool IsReady => Shader.Id != Rlgl.GetShaderIdDefault();

    public void SetTextures(Texture2D atlas, Texture2D shadows)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = atlas;
        Material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows;
    }

    public void SetFrame(Vector4 maskPlacement, Vector4 arenaRect, in SkyLook sky, ReadOnlySpan<Vector4> lightPlaces, ReadOnlySpan<Vector3> lightColors)
    {
        Raylib.SetShaderValue(Shader, maskLocation, maskPlacement, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, arenaLocation, arenaRect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, horizonLocation, sky.Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, zenithLocation, sky.Zenith, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewHeightLocation, sky.ViewHeight, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, sunLightLocation, sky.Sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, skyLightLocation, sky.Ambient, ShaderUniformDataType.Vec3);
        var count = Math.Min(lightPlaces.Length, MaxLights);
        Raylib.SetShaderValue(Shader, lightCountLocation, count, ShaderUniformDataType.Int);

        // Set in every frame, none too: when this ran only in frames with a light, the first blast's frame spent
        // some 0.6 ms more here (the runtime's first pass through code it had left cold).
        fixed (Vector4* places = lightPlaces)
        fixed (Vector3* colors = lightColors)
        {
            Raylib.SetShaderValueV(Shader, lightPlaceLocation, places, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(Shader, lightColorLocation, colors, ShaderUniformDataType.Vec3, count);
        }
    }

    /// <summary>The look of one draw: its colour, its material's part of the atlas, and whether the sun lights it.</summary>
    public void Use(Color color, UvRect uv, bool lit)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.SetShaderValue(Shader, uvLocation, new Vector4(uv.U, uv.V, uv.Width, uv.Height), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, litLocation, lit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // The material shares the shader; unloading the shader alone frees both without a double free.
        Raylib.UnloadShader(Shader);
    }
}

/// <summary>What a frame's sky and light are: the horizon and zenith colours, the picture's height in pixels, the sun's and the sky's light.</summary>
internal readonly record struct SkyLook(Vector3 Horizon, Vector3 Zenith, float ViewHeight, Vector3 Sun, Vector3 Ambient);

/// <summary>
/// Smooths jagged edges after the scene is drawn: the frame goes into a texture, and a full-screen pass blends
/// each pixel along the edge it sits on when its neighbours' brightness says there is one.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            vec3 nw = texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, fragTexCoord + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, fragTexCoord + vec2(1.0, 1.0) * texel).rgb;
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.04, hi * 0.12))
            {
                finalColor = vec4(m, 1.0);
                return;
            }

            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int texelLocation;
    private RenderTexture2D target;

    public EdgeSmoothing()
    {
        shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        texelLocation = Raylib.GetShaderLocation(shader, "texel");
    }

    public bool IsReady => shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Directs the drawing that follows into the off-screen frame, sized to the screen.</summary>
    public void Begin(int width, int height)
    {
        if (target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }

            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }

        Raylib.BeginTextureMode(target);
    }

    /// <summary>Puts the off-screen frame on the screen through the smoothing pass.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        var w = target.Texture.Width;
        var h = target.Texture.Height;
        Raylib.SetShaderValue(shader, texelLocation, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        // Render textures are stored bottom row first.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        Raylib.UnloadShader(shader);
    }
}
