using System.Numerics;
using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// The fragment search: run once per fragment in ascending order, it keeps in
/// <see cref="outputIndex"/> the <see cref="getCount"/> fragments nearest to
/// <see cref="targetPoint"/> seen so far, nearest first (−1 marks an empty slot; on equal distance
/// the lower fragment number comes first).
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the containers belong to the <see cref="FragmentBuilder"/> that made the
/// record.</para>
/// <para><b>Threads:</b> its steps share <see cref="outputIndex"/>, so it runs as a sequential for-each
/// on one worker, never in parallel; while the job runs only its worker touches the containers.</para>
/// <para><b>Release:</b> by the <see cref="FragmentBuilder"/>.</para>
/// </remarks>
public struct FragmentJob : IJobFor
{
    /// <summary>World position of every fragment, by fragment number.</summary>
    public NativeArray<Vector3> positions;

    /// <summary>Fragment numbers by distance, nearest first, <see cref="getCount"/> long; −1 marks an empty slot.</summary>
    public NativeArray<int> outputIndex;

    /// <summary>The world hit point.</summary>
    public Vector3 targetPoint;

    /// <summary>How many nearest fragments are wanted.</summary>
    public int getCount;

    /// <summary>One step: ranks fragment <paramref name="index"/> among the ones seen before it.</summary>
    public void Execute(int index)
    {
        // With no slot there is nothing to write, not even the first fragment.
        if (getCount <= 0) return;
        if (index == 0)
        {
            outputIndex[0] = 0;
            return;
        }
        float d = Vector3.DistanceSquared(positions[index], targetPoint);
        for (int slot = 0; slot < getCount; slot++)
        {
            int held = outputIndex[slot];
            if (held == -1)
            {
                outputIndex[slot] = index;
                return;
            }
            if (Vector3.DistanceSquared(positions[held], targetPoint) > d)
            {
                // Insert here: this slot and the later ones move down by one; the last one drops
                // out, and moving stops at the first empty slot it fills.
                int carry = index;
                for (int j = slot; j < getCount; j++)
                {
                    int moved = outputIndex[j];
                    outputIndex[j] = carry;
                    if (moved == -1) break;
                    carry = moved;
                }
                return;
            }
        }
    }
}
