namespace Kiln.Jobs;

/// <summary>
/// A job record that runs once per index (<see cref="JobScheduler.ScheduleFor{T}"/>,
/// <see cref="JobScheduler.ScheduleParallelFor{T}"/>, <see cref="JobScheduler.RunFor{T}"/>).
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the scheduler owns the copies of the record (one per participating worker);
/// the containers they point to stay with the code that scheduled it.</para>
/// <para><b>Threads:</b> in a parallel-for, different indices run on different threads at the same
/// time, so an iteration writes only its own elements or claims shared slots atomically; the
/// scheduling thread leaves the containers alone until the handle completes.</para>
/// <para><b>Release:</b> the scheduler holds its copies until the handle is completed; the scheduling
/// code disposes the containers after <see cref="JobHandle.Complete"/>.</para>
/// </remarks>
public interface IJobFor
{
    void Execute(int index);
}
