namespace Kiln.Jobs;

/// <summary>
/// A job record that runs once per index (<see cref="JobScheduler.ScheduleFor{T}"/>,
/// <see cref="JobScheduler.ScheduleParallelFor{T}"/>, <see cref="JobScheduler.RunFor{T}"/>).
/// In a parallel-for, different indices run on different threads at the same time, so an
/// iteration writes only its own elements or claims shared slots atomically.
/// </summary>
public interface IJobFor
{
    void Execute(int index);
}
