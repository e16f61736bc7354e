using Xunit.Abstractions;
using Xunit.Sdk;

namespace Nightstep.Desktop.Tests;

/// <summary>
/// Finds window tests as facts and theories do, and where no display can be had says why once per reason on the test output
/// (a diagnostic message, which the console shows at its default verbosity; a skip reason alone is not shown).
/// </summary>
public sealed class WindowTestDiscoverer : IXunitTestCaseDiscoverer
{
    private static readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly IMessageSink _sink;
    private readonly FactDiscoverer _facts;
    private readonly TheoryDiscoverer _theories;

    public WindowTestDiscoverer(IMessageSink diagnosticMessageSink)
    {
        _sink = diagnosticMessageSink;
        _facts = new FactDiscoverer(diagnosticMessageSink);
        _theories = new TheoryDiscoverer(diagnosticMessageSink);
    }

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        if (factAttribute.GetNamedArgument<string>(nameof(FactAttribute.Skip)) is { } why)
        {
            bool first;
            lock (_reported)
            {
                first = _reported.Add(why);
            }
            if (first)
            {
                _sink.OnMessage(new DiagnosticMessage($"Tests that need a window are skipped: {why}."));
            }
        }
        return testMethod.Method.GetCustomAttributes(typeof(TheoryAttribute)).Any()
            ? _theories.Discover(discoveryOptions, testMethod, factAttribute)
            : _facts.Discover(discoveryOptions, testMethod, factAttribute);
    }
}
