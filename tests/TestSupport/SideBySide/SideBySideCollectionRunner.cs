using Xunit.Abstractions;
using Xunit.Sdk;

namespace FuseTown.TestSupport;

/// <summary>
/// A collection of one class, the one xunit makes for a class that names none, runs that class's tests
/// side by side; a declared collection (shared fixtures, tests that must run alone) keeps xunit's order.
/// </summary>
internal sealed class SideBySideCollectionRunner(ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, TestGate? gate)
    : XunitTestCollectionRunner(testCollection, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource)
{
    protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases)
    {
        bool sideBySide = SideBySideTestFramework.Enabled
            && TestCollection.CollectionDefinition == null
            && !@class.Type.IsDefined(typeof(InOrderAttribute), inherit: true);
        return new SideBySideClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings, gate, sideBySide).RunAsync();
    }
}
