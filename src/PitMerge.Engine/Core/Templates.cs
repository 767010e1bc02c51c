using System.Numerics;

namespace PitMerge.Engine.Core;

/// <summary>A builder that makes a fresh entity tree: the engine's stand-in for an authored prefab.</summary>
public sealed class Template(string path, Func<Entity> build)
{
    public string Path { get; } = path;
    internal Func<Entity> Build { get; } = build;
    public override string ToString() => $"Template '{Path}'";
}

public sealed class TextAsset(string path, string text)
{
    public string Path { get; } = path;
    public string Text { get; } = text;
}

/// <summary>Templates by resource path (for example "Prefabs/Ui/Popup/MsgPopup").</summary>
public sealed class TemplateRegistry
{
    readonly Host _host;
    readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    internal TemplateRegistry(Host host) { _host = host; }

    /// <summary>Adds a builder; a path registered twice is a clash of two templates, never a silent replacement.</summary>
    public Template Register(string path, Func<Entity> build)
    {
        var t = new Template(path, build);
        if (!_templates.TryAdd(path, t))
            throw new InvalidOperationException($"the template path '{path}' is registered twice");
        return t;
    }

    public Template? Get(string path) => _templates.TryGetValue(path, out var t) ? t : null;
    public bool Contains(string path) => _templates.ContainsKey(path);
    public IEnumerable<string> Paths => _templates.Keys;

    /// <summary>
    /// Builds the template and places the copy before any of its behaviours wake, so Awake sees
    /// the final position and parent. With a parent, position and rotation are local to it.
    /// </summary>
    public Entity Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocal = false)
    {
        Entity? made = null;
        _host.BuildHeld(() =>
        {
            made = template.Build();
            if (parent != null) made.Transform.SetParent(parent, false);
            if (!keepLocal)
            {
                if (parent != null) { made.Transform.LocalPosition = position; made.Transform.LocalRotation = rotation; }
                else { made.Transform.Position = position; made.Transform.Rotation = rotation; }
            }
        });
        return made!;
    }
}

/// <summary>Authored files under the content folder, addressed without extension ("Json/car").</summary>
public sealed class ContentStore(string root)
{
    static readonly string[] Extensions = ["", ".json", ".txt"];
    public string Root { get; } = Path.GetFullPath(root);

    public string? LoadText(string path)
    {
        var file = Resolve(path);
        return file == null ? null : File.ReadAllText(file);
    }

    public string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Split('/', '\\').Contains("..")) return null;
        foreach (var ext in Extensions)
        {
            var full = Path.Combine(Root, path + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The content folder beside the running program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>The resource loader: templates first, then text assets.</summary>
public static class Resources
{
    public static object? Load(string path)
    {
        var host = Host.Current;
        var t = host.Templates.Get(path);
        if (t != null) return t;
        var text = host.Content.LoadText(path);
        return text == null ? null : new TextAsset(path, text);
    }
}
