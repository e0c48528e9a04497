using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Moxaro.App.Tests;

/// <summary>Runs each test case on its own, side by side with the others (up to the runner's thread limit), rather than the cases of one class one after another.</summary>
/// <remarks>Almost every case here starts the App and waits for it; the cases share nothing but read-only statics, so they need not queue behind
/// each other.</remarks>
public sealed class CasesInParallel(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    /// <inheritdoc />
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformation, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformation, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new Runner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class Runner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageSink executionMessageSink,
        ITestFrameworkExecutionOptions executionOptions) : XunitTestAssemblyRunner(assembly, testCases, diagnostics, executionMessageSink, executionOptions)
    {
        // One group a case, each under its class's own collection, at most the thread limit of them at once.
        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            var cases = OrderTestCollections().SelectMany(group => group.Item2.Select(c => (Collection: group.Item1, Case: c))).ToList();
            var limit = ExecutionOptions.DisableParallelizationOrDefault() ? 1 : Math.Max(1, ExecutionOptions.MaxParallelThreadsOrDefault());
            using var gate = new SemaphoreSlim(limit);
            var bus = new OncePerGroupBus(messageBus);
            var runs = cases.Select(async c =>
            {
                await gate.WaitAsync();
                try
                {
                    // Most cases block on the App's process; each gets a thread of its own.
                    return await Task.Factory.StartNew(() => RunTestCollectionAsync(bus, c.Collection, [c.Case], cancellationTokenSource),
                        CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
                }
                finally
                {
                    gate.Release();
                }
            }).ToList();
            var summary = new RunSummary();
            foreach (var run in runs) summary.Aggregate(await run);
            return summary;
        }
    }

    // Every case runs as a group of its own, and each group announces its collection, class and method, so the cases of one class (and of one
    // theory) announce them several times over; the runner's reporters take each of those to be started once at a time, so only the first start
    // and the last finish of overlapping groups pass.
    private sealed class OncePerGroupBus(IMessageBus inner) : IMessageBus
    {
        private readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);

        public bool QueueMessage(IMessageSinkMessage message)
        {
            var (key, starting) = message switch
            {
                ITestCollectionStarting m => ("collection " + m.TestCollection.UniqueID, true),
                ITestCollectionFinished m => ("collection " + m.TestCollection.UniqueID, false),
                ITestClassStarting m => ("class " + m.TestCollection.UniqueID + " " + m.TestClass.Class.Name, true),
                ITestClassFinished m => ("class " + m.TestCollection.UniqueID + " " + m.TestClass.Class.Name, false),
                ITestMethodStarting m => ("method " + m.TestCollection.UniqueID + " " + m.TestClass.Class.Name + " " + m.TestMethod.Method.Name, true),
                ITestMethodFinished m => ("method " + m.TestCollection.UniqueID + " " + m.TestClass.Class.Name + " " + m.TestMethod.Method.Name, false),
                _ => (null, false),
            };
            if (key == null) return inner.QueueMessage(message);
            lock (_open)
            {
                var open = _open.GetValueOrDefault(key);
                open += starting ? 1 : -1;
                _open[key] = open;
                if (starting ? open != 1 : open != 0) return true;
                // Passed on under the lock, so a start never overtakes the finish it follows.
                return inner.QueueMessage(message);
            }
        }

        public void Dispose()
        {
        }
    }
}
