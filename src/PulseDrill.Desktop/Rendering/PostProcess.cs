using Raylib_cs;

namespace PulseDrill.Desktop.Rendering;

/// <summary>The camera's image effects: a greyscale shader (GLSL 330) applied to the whole picture.</summary>
public sealed class PostProcess : IDisposable
{
    /// <summary>
    /// The weights sum to 1, so white stays white while pure red (1, 0, 0) becomes grey 0.299;
    /// alpha passes through.
    /// </summary>
    private const string GreyscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private Shader _greyscale;
    private bool _loaded;

    public PostProcess(TextWriter log)
    {
        // Null selects raylib's default vertex shader, which supplies fragTexCoord and fragColor.
        _greyscale = Raylib.LoadShaderFromMemory(null, GreyscaleFragment);
        _loaded = Raylib.IsShaderValid(_greyscale);
        if (!_loaded) log.WriteLine("pulsedrill: the greyscale shader did not compile; skin 4 will show in colour.");
    }

    /// <summary>
    /// SceneRenderer checks this first, so without the shader no texture pass is chosen for
    /// greyscale.
    /// </summary>
    public bool GreyscaleAvailable => _loaded;

    /// <summary>
    /// Switches the greyscale effect on for what is drawn next when asked for and available; true
    /// when it did, and then <see cref="End"/> switches it off again.
    /// </summary>
    public bool Begin(bool greyscale)
    {
        if (!greyscale || !_loaded) return false;
        Raylib.BeginShaderMode(_greyscale);
        return true;
    }

    /// <summary>Ends what <see cref="Begin"/> started, given what it returned.</summary>
    public void End(bool begun)
    {
        if (begun) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadShader(_greyscale);
        // Makes a second Dispose do nothing.
        _loaded = false;
    }
}
