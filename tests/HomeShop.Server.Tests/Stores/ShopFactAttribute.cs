using Xunit.Abstractions;
using Xunit.Sdk;

namespace HomeShop.Server.Tests;

/// <summary>A fact that runs on the store of its test class: skipped with the reason on PostgreSQL when no server is named.</summary>
[XunitTestCaseDiscoverer("HomeShop.Server.Tests.ShopFactDiscoverer", "HomeShop.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class ShopFactAttribute : FactAttribute;

/// <summary>A theory that runs on the store of its test class, as <see cref="ShopFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("HomeShop.Server.Tests.ShopTheoryDiscoverer", "HomeShop.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class ShopTheoryAttribute : TheoryAttribute;

public sealed class ShopFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        StoreSkip.Cases(DiagnosticMessageSink, discoveryOptions, testMethod) ?? base.Discover(discoveryOptions, testMethod, factAttribute);
}

public sealed class ShopTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        StoreSkip.Cases(DiagnosticMessageSink, discoveryOptions, testMethod) ?? base.Discover(discoveryOptions, testMethod, theoryAttribute);
}

internal static class StoreSkip
{
    /// <summary>One skipped case with the reason when the test class's store is not available; null when it is.</summary>
    public static IEnumerable<IXunitTestCase>? Cases(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod testMethod) =>
        TestStores.SkipReason(testMethod.TestClass.Class.ToRuntimeType()) is { } reason
            ? [new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), testMethod, reason)]
            : null;
}

/// <summary>
/// A fact that needs the distribution's nginx besides PostgreSQL: skipped with the reason when
/// either is missing, except in CI (the CI variable set), where scripts/test.sh installs both and a
/// missing one fails the test instead.
/// </summary>
[XunitTestCaseDiscoverer("HomeShop.Server.Tests.BalancerFactDiscoverer", "HomeShop.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BalancerFactAttribute : FactAttribute;

public sealed class BalancerFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        StoreSkip.Cases(DiagnosticMessageSink, discoveryOptions, testMethod)
        ?? (HomeShop.Server.Tests.Balancer.Nginx.Binary == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(),
                testMethod, "Balancer run: nginx is not installed (scripts/test.sh installs it: bash scripts/balancer.sh install)")]
            : base.Discover(discoveryOptions, testMethod, factAttribute));
}
