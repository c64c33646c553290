/*
 * Groups the three texts that describe a subscription; the default value has all three null, which
 * marks a definition not built yet.
 */
namespace Ostrel.Services;

public abstract partial class GraphQLSubscriptionBase
{
    public readonly record struct SubscriptionDefinition(string? persistedQueryId, string? queryVariables, string? callName)
    {
        public bool IsEmpty => persistedQueryId == null && queryVariables == null && callName == null;
    }
}
