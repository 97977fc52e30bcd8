using System.Text.Json;
using System.Text.Json.Serialization;

namespace Forgerun;

/// <summary>Compact JSON of <see cref="PlayerProgress"/>: public fields, declaration order, no indentation.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(PlayerProgress))]
internal sealed partial class PlayerProgressJson : JsonSerializerContext
{
    public static string Serialize(PlayerProgress p) => JsonSerializer.Serialize(p, Default.PlayerProgress);

    /// <summary>The record in <paramref name="text"/>, or null with the reason when it is not a record.</summary>
    public static PlayerProgress? TryDeserialize(string text, out string? error)
    {
        try
        {
            var p = JsonSerializer.Deserialize(text, Default.PlayerProgress);
            error = p == null ? "the text is null" : null;
            return p;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }
}
