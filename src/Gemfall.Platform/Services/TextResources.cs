using System.Reflection;

namespace Gemfall.Platform;

/// <summary>
/// Text resources embedded in the game's assemblies, looked up by exact name (the file name
/// without folder or extension). A name never becomes a path, so input cannot reach the disk.
/// </summary>
public sealed class TextResources
{
    private readonly Dictionary<string, (Assembly Assembly, string Manifest)> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> overrides = new(StringComparer.Ordinal);
    private readonly Log log;

    internal TextResources(Log log)
    {
        this.log = log;
    }

    public IEnumerable<string> Names => entries.Keys.Concat(overrides.Keys).Distinct();

    /// <summary>Makes the embedded resources of an assembly that sit under <paramref name="folder"/> available.</summary>
    public void AddAssembly(Assembly assembly, string folder = "content/")
    {
        foreach (var manifest in assembly.GetManifestResourceNames())
        {
            if (!manifest.StartsWith(folder, StringComparison.Ordinal))
            {
                continue;
            }
            var name = Path.GetFileNameWithoutExtension(manifest[folder.Length..].Replace('\\', '/').Split('/')[^1]);
            if (!entries.TryAdd(name, (assembly, manifest)))
            {
                log.Error($"Two text resources are named \"{name}\"; keeping {entries[name].Manifest}.");
            }
        }
    }

    /// <summary>Puts a text under a name, ahead of the embedded one; for tests and tools.</summary>
    public void Set(string name, string text) => overrides[name] = text;

    public bool Has(string name) => overrides.ContainsKey(name) || entries.ContainsKey(name);

    /// <summary>The text of the resource, or null when there is none by that exact name.</summary>
    public string? Load(string name)
    {
        if (overrides.TryGetValue(name, out var text))
        {
            return text;
        }
        if (!entries.TryGetValue(name, out var e))
        {
            return null;
        }
        using var stream = e.Assembly.GetManifestResourceStream(e.Manifest);
        if (stream is null)
        {
            return null;
        }
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
