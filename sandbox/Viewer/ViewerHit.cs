using System.Globalization;

namespace Shardforge;

/// <summary>One finished hit of the viewer's sandbox, as its log line reports it.</summary>
/// <param name="Mode">How the hit broke the model.</param>
/// <param name="Strength">Strength it was given.</param>
/// <param name="Removed">Voxels that left the grid.</param>
/// <param name="RemovalMilliseconds">Frame-thread time of the hit itself.</param>
/// <param name="RebuildMilliseconds">Time from the hit until the new mesh was shown; NaN when none came.</param>
public readonly record struct ViewerHit(VoxelObject.DestructionType Mode, float Strength, int Removed, double RemovalMilliseconds, double RebuildMilliseconds)
{
    /// <summary>The line written for the hit, made to compare settings.</summary>
    public string LogLine => string.Create(CultureInfo.InvariantCulture,
        $"Viewer hit: mode {(int)Mode} {Mode}, strength {Strength:0.00}, {Removed} voxels removed, removal {RemovalMilliseconds:0.000} ms, new mesh shown after {(double.IsNaN(RebuildMilliseconds) ? "-" : RebuildMilliseconds.ToString("0.0", CultureInfo.InvariantCulture))} ms");
}
