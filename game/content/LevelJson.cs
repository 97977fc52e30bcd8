using System.Text.Json.Serialization;

namespace Forgerun;

/// <summary>
/// Generated JSON readers for the level files: the index (a list of file names) and one
/// <see cref="LevelLayout"/> per file, with the default options' rules (exact member names, no
/// comments) and a nesting limit no layout comes near. Generated code needs no reflection, so the
/// levels read the same in the trimmed, ahead-of-time compiled build.
/// </summary>
[JsonSourceGenerationOptions(MaxDepth = 16)]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(LevelLayout))]
internal sealed partial class LevelJson : JsonSerializerContext;
