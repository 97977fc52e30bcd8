using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Forgerun.Testing;

/// <summary>
/// The xunit framework with one change: each test method of a class marked
/// <see cref="TestsInParallelAttribute"/> gets a test collection of its own, so the methods of one
/// long class run in parallel with each other as well as with other classes. Everything else
/// (collections named with <c>[Collection]</c>, their one-at-a-time rule, fixtures, the thread limit)
/// is xunit's own. Each test assembly names it in its AssemblyInfo.
/// </summary>
public sealed class ParallelTestsFramework(IMessageSink diagnosticMessageSink) : XunitTestFramework(diagnosticMessageSink)
{
    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new Discoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Discoverer(IAssemblyInfo assemblyInfo, ISourceInformationProvider sourceProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkDiscoverer(assemblyInfo, sourceProvider, diagnosticMessageSink)
    {
        protected override bool FindTestsForMethod(ITestMethod testMethod, bool includeSourceInformation, IMessageBus messageBus, ITestFrameworkDiscoveryOptions discoveryOptions) =>
            base.FindTestsForMethod(OwnCollection(testMethod), includeSourceInformation, messageBus, discoveryOptions);

        // xunit's short form for a plain fact names only its class, method and collection id, and
        // gives it back with the class's usual collection definition: the full form keeps the one
        // set here, which the collection orderer reads.
        public override string Serialize(ITestCase testCase) =>
            ReferenceEquals(testCase.TestMethod?.TestClass?.TestCollection?.CollectionDefinition, testCase.TestMethod?.TestClass?.Class)
                ? SerializationHelper.Serialize(testCase)
                : base.Serialize(testCase);

        static ITestMethod OwnCollection(ITestMethod testMethod)
        {
            var testClass = testMethod.TestClass;
            var type = testClass.Class;
            if (!type.GetCustomAttributes(typeof(TestsInParallelAttribute)).Any()
                || type.GetCustomAttributes(typeof(CollectionAttribute)).Any())
                return testMethod;
            var shared = testClass.TestCollection;
            // The class stands as the collection's definition so that the collection orderer can read
            // its attribute; it carries no CollectionDefinition attribute, so nothing else reads it.
            var own = new TestCollection(shared.TestAssembly, type, $"{shared.DisplayName}.{testMethod.Method.Name}");
            return new TestMethod(new TestClass(own, type), testMethod.Method);
        }
    }

    sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceProvider, diagnosticMessageSink)
    {
        // A run of the whole assembly discovers through this, so it must split the same way.
        protected override ITestFrameworkDiscoverer CreateDiscoverer() =>
            new Discoverer(AssemblyInfo, SourceInformationProvider, DiagnosticMessageSink);
    }
}
