using System.Text.Json;

namespace Blockline.Engine;

/// <summary>Maps JSON text to records with public fields (and back).</summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    /// <summary>Parses the text; a damaged text gives null and one log line naming what was read.</summary>
    public static T? FromJson<T>(string text, string what = "JSON text") where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, options);
        }
        catch (JsonException ex)
        {
            Log.Error($"{what} is damaged: {ex.Message}");
            return null;
        }
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, options);
}
