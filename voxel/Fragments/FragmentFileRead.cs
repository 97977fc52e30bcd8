namespace Shardforge;

/// <summary>
/// What reading a fragment file gave: no file (<see cref="Found"/> false), its fragments, or one
/// error naming the file and what is wrong with it (the caller then carves the fragments).
/// </summary>
public readonly record struct FragmentFileRead(bool Found, int[][]? Fragments, string? Error)
{
    /// <summary>There is no fragment file.</summary>
    public static FragmentFileRead Missing => new(false, null, null);

    public static FragmentFileRead Loaded(int[][] fragments) => new(true, fragments ?? throw new ArgumentNullException(nameof(fragments)), null);

    public static FragmentFileRead Failed(string error) => new(true, null, error ?? throw new ArgumentNullException(nameof(error)));

    /// <summary>The file was there and its fragments are usable.</summary>
    public bool Succeeded => Fragments != null;
}
