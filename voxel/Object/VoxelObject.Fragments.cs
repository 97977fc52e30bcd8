using System.Collections;
using System.Numerics;

namespace Shardforge;

public sealed partial class VoxelObject
{
    /// <summary>
    /// Mode 3's removal: releases the prepared fragments near the hit. Filled by the fragment
    /// preparation work; until then it removes nothing, and the hit goes on to the common end.
    /// </summary>
    IEnumerator PreCalculatedRemoval(float strength, Vector3 point, Vector3 normal, float overrideMax)
    {
        yield break;
    }
}
