namespace Kiln.Jobs;

/// <summary>
/// A job record that runs once on a worker (<see cref="JobScheduler.Schedule{T}"/>). The record
/// is copied into the scheduled work item, so it holds its data in containers (classes such as
/// <c>NativeArray</c>) rather than in fields it expects the scheduler to hand back.
/// </summary>
public interface IJob
{
    void Execute();
}
