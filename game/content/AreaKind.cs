using System.Text.Json.Serialization;

namespace Forgerun;

/// <summary>Which luck an area gives: gold areas favour gold and diamond ore strongly, diamond areas less.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AreaKind>))]
public enum AreaKind
{
    Gold,
    Diamond,
}
