using System.Collections.Concurrent;
using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Apogee.Testing;

/// <summary>
/// xunit's own framework, except that a test that ends with <see cref="Unavailable"/> (thrown by the test,
/// its constructor or a fixture, where xunit wraps it) is reported as skipped with the exception's message as the reason, and
/// the counts of its test case, method, class, collection and assembly say so too. A test assembly opts
/// in with <c>[assembly: TestFramework("Apogee.Testing.SkippingTestFramework", "Apogee.Testing")]</c>.
/// </summary>
public sealed class SkippingTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformation, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformation, diagnostics)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions) =>
            base.RunTestCases(testCases, new SkipSink(executionMessageSink), executionOptions);
    }

    /// <summary>Turns failures by <see cref="Unavailable"/> into skips on their way to the runner.</summary>
    private sealed class SkipSink(IMessageSink inner) : LongLivedMarshalByRefObject, IMessageSink
    {
        private static readonly string SkipType = typeof(Unavailable).FullName!;

        // Skips per test case, method, class and collection (by reference), and for the whole assembly.
        private readonly ConcurrentDictionary<object, int> skipped = new(ReferenceEqualityComparer.Instance);
        private int assemblySkipped;

        public bool OnMessage(IMessageSinkMessage message) => inner.OnMessage(message switch
        {
            ITestFailed failed when Array.IndexOf(failed.ExceptionTypes, SkipType) is var at and >= 0 => Skip(failed, failed.Messages[at]),
            ITestCaseFinished f => new TestCaseFinished(f.TestCase, f.ExecutionTime, f.TestsRun, f.TestsFailed - Take(f.TestCase), f.TestsSkipped + Take(f.TestCase, remove: true)),
            ITestMethodFinished f => new TestMethodFinished(f.TestCases, f.TestMethod, f.ExecutionTime, f.TestsRun, f.TestsFailed - Take(f.TestMethod), f.TestsSkipped + Take(f.TestMethod, remove: true)),
            ITestClassFinished f => new TestClassFinished(f.TestCases, f.TestClass, f.ExecutionTime, f.TestsRun, f.TestsFailed - Take(f.TestClass), f.TestsSkipped + Take(f.TestClass, remove: true)),
            ITestCollectionFinished f => new TestCollectionFinished(f.TestCases, f.TestCollection, f.ExecutionTime, f.TestsRun, f.TestsFailed - Take(f.TestCollection), f.TestsSkipped + Take(f.TestCollection, remove: true)),
            ITestAssemblyFinished f => new TestAssemblyFinished(f.TestCases, f.TestAssembly, f.ExecutionTime, f.TestsRun, f.TestsFailed - assemblySkipped, f.TestsSkipped + assemblySkipped),
            _ => message,
        });

        private TestSkipped Skip(ITestFailed failed, string reason)
        {
            foreach (var level in new object[] { failed.TestCase, failed.TestMethod, failed.TestClass, failed.TestCollection })
            {
                skipped.AddOrUpdate(level, 1, static (_, n) => n + 1);
            }

            Interlocked.Increment(ref assemblySkipped);
            return new TestSkipped(failed.Test, reason);
        }

        private int Take(object level, bool remove = false)
        {
            if (remove)
            {
                return skipped.TryRemove(level, out var n) ? n : 0;
            }

            return skipped.TryGetValue(level, out var count) ? count : 0;
        }
    }
}
