using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tovalia.Client;

/// <summary>The title data's entry for this client version: which port the game server listens on.</summary>
public sealed class VersionData
{
    [JsonPropertyName("port")]
    public int port { get; set; }

    /// <summary>Reads {"port": N}; null when the text is not such an object.</summary>
    public static VersionData? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<VersionData>(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
