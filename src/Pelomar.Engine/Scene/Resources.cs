namespace Pelomar.Engine;

/// <summary>Templates registered by resource path ("Prefab/PopOver") and asset files under the asset folder.</summary>
public sealed class Resources
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public Resources(string assetRoot) => AssetRoot = assetRoot;

    /// <summary>Folder that holds fonts, artwork and sounds.</summary>
    public string AssetRoot { get; set; }

    public void RegisterTemplate(string path, Template template) => templates[path] = template;

    /// <summary>The template at the path, or null (with a warning) when none is registered.</summary>
    public Template? Load(string path)
    {
        if (templates.TryGetValue(path, out var t)) return t;
        Log.Warning("No template registered at " + path);
        return null;
    }

    public string AssetPath(string relative) => Path.Combine(AssetRoot, relative.Replace('/', Path.DirectorySeparatorChar));
}
