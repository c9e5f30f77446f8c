/*
 * Orders a class's test cases, groups them by method and hands one SideBySideMethodRunner per
 * method to RunAll, which starts them together or in turn as sideBySide says; the gate passed
 * along limits the cases themselves.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace FuseTown.TestSupport;

/// <summary>Runs the class's test methods at once, or one after another when the class keeps its order.</summary>
internal sealed class SideBySideClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, IDictionary<Type, object> collectionFixtureMappings, TestGate? gate, bool sideBySide)
    : XunitTestClassRunner(testClass, @class, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource, collectionFixtureMappings)
{
    protected override async Task<RunSummary> RunTestMethodsAsync()
    {
        IEnumerable<IXunitTestCase> ordered;
        try
        {
            // False sorts before true, so descending puts marked cases first; the sort is stable
            // and keeps the orderer's order otherwise.
            ordered = TestCaseOrderer.OrderTestCases(TestCases).OrderByDescending(StartsFirstAttribute.Marks);
        }
        catch (Exception ex)
        {
            DiagnosticMessageSink.OnMessage(new DiagnosticMessage($"Test case orderer '{TestCaseOrderer.GetType().FullName}' threw '{ex.GetType().FullName}' during ordering: {ex.Message}"));
            ordered = TestCases;
        }

        // Built once, so the methods share the class's fixtures.
        var arguments = CreateTestClassConstructorArguments();
        // Groups come in order of their first case. Each runner is created only when its delegate
        // runs, so a cancelled in-order run never builds the later ones.
        var methods = ordered.GroupBy(tc => tc.TestMethod, TestMethodComparer.Instance)
            .Select(method => (Func<Task<RunSummary>>)(() => new SideBySideMethodRunner(method.Key, Class, (IReflectionMethodInfo)method.Key.Method, method, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource, arguments, gate, sideBySide).RunAsync()));
        return await SideBySideMethodRunner.RunAll(methods, sideBySide, CancellationTokenSource);
    }
}
