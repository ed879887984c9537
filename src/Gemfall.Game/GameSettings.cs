using System.Text.Json;

namespace Gemfall.Game;

/// <summary>
/// The build settings in the embedded settings.json: the store's obfuscation key and the
/// economy. The embedded file is the one source of the economy: other settings text is read
/// over it, and a missing or broken entry there keeps the embedded value with an error line.
/// </summary>
public sealed class GameSettings
{
    private static readonly Lazy<GameSettings> Embedded = new(() => Parse(ReadEmbedded("settings"), null, null));

    /// <summary>Base64 of the 64-byte key that hides stored keys and values.</summary>
    public string PrefsKeyBase64 { get; private set; } = "R2VtZmFsbCBrZWVwcyB5b3VyIGdlbXMgc2FmZTsgdGhpcyBrZXkgb25seSBoaWRlcyB0aGVtIGF0IGEgbG9vaw==";

    public Dictionary<string, int> Economy { get; } = new(StringComparer.Ordinal);

    /// <summary>Advert unit ids and the devices that are served test adverts.</summary>
    public string InterstitialUnitId { get; private set; } = "house-interstitial-1";
    public string RewardedUnitId { get; private set; } = "house-rewarded-1";
    public List<string> TestDevices { get; } = ["GEMFALL-DESKTOP-TEST"];

    /// <summary>Everything the parse complained about; written to the engine log at start-up.</summary>
    public List<string> Problems { get; } = [];

    /// <summary>The settings built into the game.</summary>
    public static GameSettings Current => Embedded.Value;

    /// <summary>An economy value. A name the settings do not have is a fault of the build, never a free price.</summary>
    public int Get(string name) =>
        Economy.TryGetValue(name, out var v) ? v : throw new KeyNotFoundException($"There is no economy setting {name}.");

    /// <summary>Reads settings text over the embedded settings; what is missing or malformed keeps the embedded value and is listed in <see cref="Problems"/>.</summary>
    public static GameSettings Parse(string? json, Action<string>? report) => Parse(json, report, Current);

    /// <param name="over">The settings whose values stand where the text fails; null for the embedded file itself, whose economy is every number it gives.</param>
    private static GameSettings Parse(string? json, Action<string>? report, GameSettings? over)
    {
        var s = new GameSettings();
        if (over is not null)
        {
            s.PrefsKeyBase64 = over.PrefsKeyBase64;
            s.InterstitialUnitId = over.InterstitialUnitId;
            s.RewardedUnitId = over.RewardedUnitId;
            s.TestDevices.Clear();
            s.TestDevices.AddRange(over.TestDevices);
            foreach (var (name, value) in over.Economy)
            {
                s.Economy[name] = value;
            }
        }
        void Problem(string text)
        {
            s.Problems.Add(text);
            report?.Invoke(text);
        }
        if (json is null)
        {
            Problem("The settings resource is missing; using the built-in settings.");
            return s;
        }
        JsonDocument doc;
        try
        {
            // A name given twice is refused: which of the two values counts would be a guess.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: half a surrogate pair.
            Problem($"The settings could not be read ({e.Message}); using the built-in settings.");
            return s;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Problem("The settings are not a JSON object; using the built-in settings.");
                return s;
            }
            if (Text(root, "prefsKeyBase64") is { } key && IsKey(key))
            {
                s.PrefsKeyBase64 = key;
            }
            else
            {
                Problem("The settings give no 64-byte base64 store key; using the built-in key.");
            }
            if (root.TryGetProperty("economy", out var eco) && eco.ValueKind == JsonValueKind.Object)
            {
                var names = over is null ? eco.EnumerateObject().Select(p => p.Name).ToArray() : s.Economy.Keys.ToArray();
                foreach (var name in names)
                {
                    if (eco.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0)
                    {
                        s.Economy[name] = n;
                    }
                    else if (s.Economy.TryGetValue(name, out var kept))
                    {
                        Problem($"The economy setting {name} is missing or not a whole number; using {kept}.");
                    }
                    else
                    {
                        Problem($"The economy setting {name} is not a whole number; it is left out.");
                    }
                }
            }
            else
            {
                Problem("The settings have no economy; using the built-in prices.");
            }
            if (root.TryGetProperty("ads", out var ads) && ads.ValueKind == JsonValueKind.Object)
            {
                if (Text(ads, "interstitialUnitId") is { Length: > 0 } iid)
                {
                    s.InterstitialUnitId = iid;
                }
                else
                {
                    Problem("The settings give no interstitial unit id; using the built-in one.");
                }
                if (Text(ads, "rewardedUnitId") is { Length: > 0 } rid)
                {
                    s.RewardedUnitId = rid;
                }
                else
                {
                    Problem("The settings give no rewarded unit id; using the built-in one.");
                }
                if (ads.TryGetProperty("testDevices", out var devices) && devices.ValueKind == JsonValueKind.Array)
                {
                    s.TestDevices.Clear();
                    foreach (var d in devices.EnumerateArray())
                    {
                        if (d.ValueKind == JsonValueKind.String && Decode(d) is { } id)
                        {
                            s.TestDevices.Add(id);
                        }
                    }
                }
            }
            else
            {
                Problem("The settings have no advert block; using the built-in unit ids.");
            }
        }
        return s;
    }

    internal static string? ReadEmbedded(string name)
    {
        var asm = typeof(GameSettings).Assembly;
        // Matches the last part after any slash, without its extension: "data/settings.json" is
        // found as "settings", but a dotted name such as "Some.Name.settings.json" is not. Keep
        // this in mind when changing how the resource is named in the build.
        var manifest = asm.GetManifestResourceNames().FirstOrDefault(n => Path.GetFileNameWithoutExtension(n.Split('/')[^1]) == name);
        if (manifest is null)
        {
            return null;
        }
        using var stream = asm.GetManifestResourceStream(manifest);
        if (stream is null)
        {
            return null;
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A property's text, or null when it is missing, not a text, or half a surrogate pair.</summary>
    private static string? Text(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Decode(v) : null;

    private static string? Decode(JsonElement text)
    {
        try
        {
            return text.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Counts the decoded bytes, not the characters: 64 bytes take 88 characters of base64. Text
    /// that is not base64 gives false, so Parse keeps the built-in key.
    /// </summary>
    private static bool IsKey(string b64)
    {
        try
        {
            return Convert.FromBase64String(b64).Length == 64;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
