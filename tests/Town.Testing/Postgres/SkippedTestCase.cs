using System.ComponentModel;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Town.Testing.Postgres;

/// <summary>A store test whose class needs PostgreSQL where none is installed: reported skipped with the reason.</summary>
public sealed class SkippedTestCase : XunitTestCase
{
    [EditorBrowsable(EditorBrowsableState.Never)]
    [Obsolete("For deserialisation only.")]
    public SkippedTestCase()
    {
    }

    public SkippedTestCase(IMessageSink diagnosticMessageSink, TestMethodDisplay methodDisplay, TestMethodDisplayOptions methodDisplayOptions, ITestMethod testMethod)
        : base(diagnosticMessageSink, methodDisplay, methodDisplayOptions, testMethod)
    {
    }

    /// <summary>Why <paramref name="testMethod"/> cannot run here, or null when it can.</summary>
    public static string? Reason(ITestMethod testMethod) =>
        Attribute.IsDefined(testMethod.TestClass.Class.ToRuntimeType(), typeof(NeedsPostgresAttribute), inherit: true)
            ? TestPostgres.MissingReason
            : null;

    protected override string GetSkipReason(IAttributeInfo factAttribute) => Reason(TestMethod) ?? "PostgreSQL is not installed";
}
