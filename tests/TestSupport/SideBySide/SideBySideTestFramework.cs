using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace FuseTown.TestSupport;

/// <summary>
/// xunit as it is, except that the tests of one class run side by side like the classes do, within the
/// same limit of threads: a long class no longer holds the run up while the other threads wait. A class
/// in a collection it declares, or marked <see cref="InOrderAttribute"/>, runs its tests one at a time.
/// With FUSETOWN_SNAPSHOT_DIR set every class keeps its order: the behaviour snapshot numbers a test's
/// records in the order they were written.
/// </summary>
public sealed class SideBySideTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    /// <summary>Whether tests of one class may run side by side in this run.</summary>
    internal static bool Enabled => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("FUSETOWN_SNAPSHOT_DIR"));

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new SideBySideExecutor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);
}
