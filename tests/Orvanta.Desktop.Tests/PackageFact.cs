using Xunit.Abstractions;
using Xunit.Sdk;

namespace Orvanta.Desktop.Tests;

/// <summary>Thrown by a <see cref="PackageFactAttribute"/> test that finds, once running, that it cannot run here.</summary>
public sealed class SkipTestException(string reason) : Exception(reason);

/// <summary>
/// A window test (skipped like the others without a display) that may also skip itself while it runs, by
/// throwing <see cref="SkipTestException"/>: what it needs is known only once it has tried (a package feed
/// that serves no runtime pack for a platform, say).
/// </summary>
[XunitTestCaseDiscoverer("Orvanta.Desktop.Tests.PackageFactDiscoverer", "Orvanta.Desktop.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute()
    {
        if (!DesktopProgram.HasDisplay && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "No display: set DISPLAY or run under Xvfb (tools/run-tests.sh starts one).";
    }
}

public sealed class PackageFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo fact)
    {
        yield return new SelfSkippingTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method);
    }
}

public sealed class SelfSkippingTestCase : XunitTestCase
{
    [Obsolete("Called by the de-serializer; should only be called by deriving classes for de-serialization purposes")]
    public SelfSkippingTestCase() { }

    public SelfSkippingTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method)
        : base(diagnostics, display, displayOptions, method) { }

    public override async Task<RunSummary> RunAsync(IMessageSink diagnostics, IMessageBus bus, object[] arguments, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
    {
        using var skipping = new SkippingBus(bus);
        var summary = await base.RunAsync(diagnostics, skipping, arguments, aggregator, cancellation).ConfigureAwait(false);
        summary.Failed -= skipping.Skipped;
        summary.Skipped += skipping.Skipped;
        return summary;
    }

    private sealed class SkippingBus(IMessageBus inner) : IMessageBus
    {
        public int Skipped;

        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestFailed failed && failed.ExceptionTypes.FirstOrDefault() == typeof(SkipTestException).FullName)
            {
                Skipped++;
                return inner.QueueMessage(new TestSkipped(failed.Test, failed.Messages.FirstOrDefault() ?? ""));
            }
            return inner.QueueMessage(message);
        }

        public void Dispose() { }
    }
}
