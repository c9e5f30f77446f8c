using Xunit.Abstractions;
using Xunit.Sdk;

namespace FuseTown.TestSupport;

/// <summary>
/// xunit's assembly runner, with collections run by <see cref="SideBySideCollectionRunner"/>. xunit's own
/// limit counts collections; the gate here counts tests, so the limit holds when one class runs many.
/// </summary>
internal sealed class SideBySideAssemblyRunner : XunitTestAssemblyRunner
{
    private readonly TestGate? _gate;

    public SideBySideAssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : base(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        int threads = executionOptions.MaxParallelThreadsOrDefault();
        if (threads > 0 && !executionOptions.DisableParallelizationOrDefault())
        {
            _gate = new TestGate(threads);

            // The tests block their threads: have that many at hand instead of waiting for the pool to grow.
            ThreadPool.GetMinThreads(out int workers, out int ports);
            ThreadPool.SetMinThreads(Math.Max(workers, threads + 4), ports);
        }
    }

    protected override async Task AfterTestAssemblyStartingAsync()
    {
        await base.AfterTestAssemblyStartingAsync();
        var first = TestCases.Where(StartsFirstAttribute.Marks).Select(tc => tc.TestMethod.TestClass.TestCollection.UniqueID).ToHashSet();
        TestCollectionOrderer = new StartsFirstCollectionOrderer(TestCollectionOrderer, first);
    }

    protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
        new SideBySideCollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource, _gate).RunAsync();
}
