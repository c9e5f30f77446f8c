using Xunit.Abstractions;
using Xunit.Sdk;

namespace FuseTown.TestSupport;

/// <summary>Runs a test method's cases at once or in order, each through the gate and with constructor arguments of its own.</summary>
internal sealed class SideBySideMethodRunner : XunitTestMethodRunner
{
    private readonly IMessageSink _diagnosticMessageSink;
    private readonly object[] _constructorArguments;
    private readonly TestGate? _gate;
    private readonly bool _sideBySide;

    public SideBySideMethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, object[] constructorArguments, TestGate? gate, bool sideBySide)
        : base(testMethod, @class, method, testCases, diagnosticMessageSink, messageBus, aggregator, cancellationTokenSource, constructorArguments)
    {
        _diagnosticMessageSink = diagnosticMessageSink;
        _constructorArguments = constructorArguments;
        _gate = gate;
        _sideBySide = sideBySide;
    }

    /// <summary>Starts every run at once and adds up what they report, or runs them in order, stopping when the run is cancelled.</summary>
    internal static async Task<RunSummary> RunAll(IEnumerable<Func<Task<RunSummary>>> runs, bool sideBySide, CancellationTokenSource cancellation)
    {
        var summary = new RunSummary();
        if (sideBySide)
        {
            foreach (var done in await Task.WhenAll(runs.Select(run => Task.Run(run))))
            {
                summary.Aggregate(done);
            }

            return summary;
        }

        foreach (var run in runs)
        {
            summary.Aggregate(await run());
            if (cancellation.IsCancellationRequested)
            {
                break;
            }
        }

        return summary;
    }

    protected override Task<RunSummary> RunTestCasesAsync() =>
        RunAll(TestCases.Select(testCase => (Func<Task<RunSummary>>)(() => RunGated(testCase))), _sideBySide, CancellationTokenSource);

    private async Task<RunSummary> RunGated(IXunitTestCase testCase)
    {
        if (_gate != null)
        {
            await _gate.EnterAsync(StartsFirstAttribute.Marks(testCase));
        }

        try
        {
            return await testCase.RunAsync(_diagnosticMessageSink, MessageBus, OwnArguments(), new ExceptionAggregator(Aggregator), CancellationTokenSource);
        }
        finally
        {
            _gate?.Leave();
        }
    }

    // A test's output helper belongs to that test alone; the class's fixtures are shared as xunit shares them.
    private object[] OwnArguments() =>
        [.. _constructorArguments.Select(a => a is TestOutputHelper ? new TestOutputHelper() : a)];
}
