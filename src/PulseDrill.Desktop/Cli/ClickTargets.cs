using PulseDrill.Platform;
using PulseDrill.SceneContent;

namespace PulseDrill.Desktop.Cli;

/// <summary>
/// The objects a <c>--click</c> can name, from the app's scene built and started once on a headless
/// host (no window, no sound), so that a name that does not exist is refused before the window opens.
/// </summary>
public sealed class ClickTargets
{
    private readonly List<GameObject> _all;

    private ClickTargets(List<GameObject> all) => _all = all;

    /// <summary>The scene as it stands after start-up, with the default settings.</summary>
    public static ClickTargets OfStartedScene()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        SceneBuilder.Build(scene);
        new HeadlessHost(scene).Frame();
        return new ClickTargets(scene.AllObjects().Where(o => !o.IsDestroyed).ToList());
    }

    /// <summary>Objects that take a tap (buttons, toggles, sliders, text fields, pads), in hierarchy order.</summary>
    public IEnumerable<GameObject> Clickable() => _all.Where(o => o.GetComponent<Selectable>() != null);

    /// <summary>Empty when every click names an object (by name or by path) of the scene; otherwise the reason.</summary>
    public string Check(IEnumerable<ScriptedAction> script)
    {
        foreach (var a in script)
        {
            if (!a.IsClick || Exists(a.ObjectName!)) continue;
            string nearest = string.Join(", ", Nearest(a.ObjectName!, 3));
            return $"--click: no object named {Quoted.Text(a.ObjectName)} (nearest: {nearest}; 'pulsedrill --list-objects' lists them)";
        }
        return "";
    }

    private bool Exists(string nameOrPath)
    {
        if (!nameOrPath.Contains('/')) return _all.Any(o => o.Name == nameOrPath);
        string path = "/" + nameOrPath.Trim('/');
        return _all.Any(o => o.Path == path);
    }

    /// <summary>The clickable names closest to <paramref name="name"/> by edit distance, ignoring case.</summary>
    public IEnumerable<string> Nearest(string name, int count)
    {
        string key = name.Contains('/') ? name[(name.TrimEnd('/').LastIndexOf('/') + 1)..].TrimEnd('/') : name;
        return Clickable().Select(o => o.Name).Distinct()
            .OrderBy(n => Distance(key.ToLowerInvariant(), n.ToLowerInvariant()))
            .ThenBy(n => n, StringComparer.Ordinal)
            .Take(count);
    }

    internal static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
