using System.Reflection;
using Kiln.Collections;
using Xunit.Sdk;

namespace Forgerun.Testing;

/// <summary>
/// Runs every test in an allocation scope of its own (set for the whole assembly in AssemblyInfo.cs),
/// so <see cref="NativeAllocations.LiveCount"/> in a test counts that test's containers (and its
/// jobs' and tasks') only, whatever runs beside it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class OwnAllocationScopeAttribute : BeforeAfterTestAttribute
{
    // The scope flows with the test's own code from here; it ends with the test.
    public override void Before(MethodInfo methodUnderTest) => _ = new AllocationScope();
}
