using Raylib_cs;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// A shader that fills with the vertex colour alone, for full-picture passes that need no texture:
/// without a GPU, fetching raylib's white texel for every pixel costs several times the fill.
/// When it does not compile, raylib's own shader draws the same colour.
/// </summary>
public sealed class FlatColorShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Shader _shader;
    private bool _loaded;

    public FlatColorShader()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _loaded = Raylib.IsShaderValid(_shader);
    }

    public void Begin()
    {
        if (_loaded) Raylib.BeginShaderMode(_shader);
    }

    public void End()
    {
        if (_loaded) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
