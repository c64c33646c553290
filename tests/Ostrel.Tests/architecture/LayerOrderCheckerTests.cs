/*
 * Runs the layer checker on small fixture types kept in a lower and an upper namespace of this
 * test assembly. Each test builds a checker with its own layers or crossings and searches the
 * returned problem texts by prefix or exact wording, so a change to the checker's messages breaks
 * these tests.
 */
using Ostrel.Tests.Architecture.Fixtures.Lower;

namespace Ostrel.Tests.Architecture;

public class LayerOrderCheckerTests
{
    private const string LowerNamespace = "Ostrel.Tests.Architecture.Fixtures.Lower";
    private const string UpperNamespace = "Ostrel.Tests.Architecture.Fixtures.Upper";

    /// <summary>
    /// Position sets the level: lower is 0 and upper is 1.
    /// </summary>
    private static readonly Layer[] FixtureLayers = [new("lower", LowerNamespace), new("upper", UpperNamespace)];

    /// <summary>
    /// Without the filter, the test assembly's other namespaces would be reported as belonging to
    /// no layer.
    /// </summary>
    private static IReadOnlyList<string> Check(LayerOrderChecker checker) =>
        checker.Check(typeof(LowerThing).Assembly, type => type.Namespace is LowerNamespace or UpperNamespace);

    /// <summary>
    /// Each case reaches the upper layer by a different route, such as a signature, a method body
    /// or an attribute. Code from lambdas and iterators is compiled into nested types, so the
    /// expected prefix also proves that the problem is reported under the declaring type.
    /// </summary>
    [Theory]
    [InlineData(typeof(ByBaseType))]
    [InlineData(typeof(ByField))]
    [InlineData(typeof(ByParameter))]
    [InlineData(typeof(ByGenericArgument))]
    [InlineData(typeof(ByCallInBody))]
    [InlineData(typeof(ByStaticFieldInBody))]
    [InlineData(typeof(ByTypeOf))]
    [InlineData(typeof(ByLambda))]
    [InlineData(typeof(ByIterator))]
    [InlineData(typeof(ByAttribute))]
    [InlineData(typeof(ByConstraint<>))]
    public void An_upward_use_is_reported_against_the_lower_type(Type lower)
    {
        var problems = Check(new LayerOrderChecker(FixtureLayers));

        Assert.Contains(problems, problem => problem.StartsWith(lower.FullName + " (lower) uses " + UpperNamespace, StringComparison.Ordinal));
    }

    [Fact]
    public void Downward_uses_and_a_type_in_its_own_layer_are_not_reported()
    {
        var problems = Check(new LayerOrderChecker(FixtureLayers));

        // The trailing space stops a longer type name with the same beginning from matching.
        Assert.DoesNotContain(problems, problem => problem.StartsWith(typeof(LowerThing).FullName + " ", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, problem => problem.StartsWith(UpperNamespace, StringComparison.Ordinal));
    }

    [Fact]
    public void A_known_crossing_lets_only_its_own_type_up()
    {
        // The lambda's body sits in a nested type, so this passes only if a crossing also covers
        // nested types. ByCallInBody must still be reported.
        var crossings = new[] { new Crossing(typeof(ByLambda).FullName!, "upper") };

        var problems = Check(new LayerOrderChecker(FixtureLayers, crossings));

        Assert.DoesNotContain(problems, problem => problem.StartsWith(typeof(ByLambda).FullName + " ", StringComparison.Ordinal));
        Assert.Contains(problems, problem => problem.StartsWith(typeof(ByCallInBody).FullName + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_type_in_a_namespace_no_layer_lists_is_reported()
    {
        // With no upper layer, UpperThing has level -1 and is reported itself.
        var problems = Check(new LayerOrderChecker([new Layer("lower", LowerNamespace)]));

        Assert.Contains(problems, problem => problem == $"{UpperNamespace}.UpperThing is in namespace \"{UpperNamespace}\", which no layer lists");
    }
}
