using Kegfire.Backend.Windowing;
using Raylib_cs;

namespace Kegfire.Backend.Rendering;

/// <summary>One compiled variant of the renderer's shader with the locations it uses. Needs an open window.</summary>
internal sealed class ShaderProgram : IDisposable
{
    private ShaderProgram(string name, Shader shader, bool instanced)
    {
        Name = name;
        Shader = shader;
        Instanced = instanced;
        ClipLocation = Raylib.GetShaderLocation(shader, "clipValue");
        LightLocation = Raylib.GetShaderLocation(shader, "lightVP");
        SunDirectionLocation = Raylib.GetShaderLocation(shader, "sunDirection");
        SunColorLocation = Raylib.GetShaderLocation(shader, "sunColor");
        SkyColorLocation = Raylib.GetShaderLocation(shader, "skyColor");
        GroundColorLocation = Raylib.GetShaderLocation(shader, "groundColor");
        ShadowTexelLocation = Raylib.GetShaderLocation(shader, "shadowTexel");
        ShadowStrengthLocation = Raylib.GetShaderLocation(shader, "shadowStrength");
        EmissionLocation = Raylib.GetShaderLocation(shader, "colEmission");
    }

    public string Name { get; }

    public Shader Shader { get; }

    public bool Instanced { get; }

    public int ClipLocation { get; }

    public int LightLocation { get; }

    public int SunDirectionLocation { get; }

    public int SunColorLocation { get; }

    public int SkyColorLocation { get; }

    public int GroundColorLocation { get; }

    public int ShadowTexelLocation { get; }

    public int ShadowStrengthLocation { get; }

    public int EmissionLocation { get; }

    /// <summary>
    /// Compiles the variant with <paramref name="defines"/>. A source that does not compile or link is a startup error:
    /// raylib would otherwise draw with its default shader and the fault would go unseen.
    /// </summary>
    public static unsafe ShaderProgram Compile(string name, params string[] defines)
    {
        string prefix = "#version 330\n" + string.Concat(defines.Select(d => "#define " + d + "\n"));
        Shader shader = Raylib.LoadShaderFromMemory(prefix + ShaderSources.Vertex, prefix + ShaderSources.Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader))
        {
            throw new GraphicsStartupException($"graphics: the '{name}' shader failed to compile or link (the driver's log is above)");
        }

        bool instanced = defines.Contains("INSTANCED");
        if (instanced)
        {
            int location = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            if (location < 0)
            {
                throw new GraphicsStartupException($"graphics: the '{name}' shader has no instanceTransform attribute");
            }

            // raylib reads the per-instance matrix attribute from the model-matrix slot.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = location;
        }

        int shadowSampler = Raylib.GetShaderLocation(shader, "shadowMap");
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = shadowSampler;
        return new ShaderProgram(name, shader, instanced);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
