namespace Kiln.Jobs;

/// <summary>
/// A job record that runs once per index (<see cref="JobScheduler.ScheduleFor{T}"/>,
/// <see cref="JobScheduler.ScheduleParallelFor{T}"/>, <see cref="JobScheduler.RunFor{T}"/>).
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> in a parallel-for, different indices run on different threads at the same
/// time, so an iteration writes only its own elements or claims shared slots atomically.</para>
/// </remarks>
public interface IJobFor
{
    void Execute(int index);
}
