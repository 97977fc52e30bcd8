namespace Shardforge;

/// <summary>
/// A parsed VOX file as the engine sees it: its models in file order. A model's index in
/// <see cref="models"/> is the engine's model number.
/// </summary>
public sealed class ParsedVoxFile
{
    public List<ParsedModel> models;

    public ParsedVoxFile(List<ParsedModel> models)
    {
        this.models = models ?? throw new ArgumentNullException(nameof(models));
    }
}
