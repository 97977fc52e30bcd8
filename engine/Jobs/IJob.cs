namespace Kiln.Jobs;

/// <summary>
/// A job record that runs once on a worker (<see cref="JobScheduler.Schedule{T}"/>). The record
/// is copied into the scheduled work item, so it holds its data in containers (classes such as
/// <c>NativeArray</c>) rather than in fields it expects the scheduler to hand back.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the scheduler owns the copy of the record; the containers it points to stay
/// with the code that scheduled it.</para>
/// <para><b>Threads:</b> <see cref="Execute"/> runs once on one worker thread; the scheduling thread
/// leaves the containers alone until the handle completes.</para>
/// <para><b>Release:</b> the scheduler holds its copy until the handle is completed; the scheduling code
/// disposes the containers after <see cref="JobHandle.Complete"/>.</para>
/// </remarks>
public interface IJob
{
    void Execute();
}
