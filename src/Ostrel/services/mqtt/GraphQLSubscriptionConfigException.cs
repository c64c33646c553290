/*
 * Carries just a message for a subscription configuration error, with no inner exception.
 */
namespace Ostrel.Services;

public sealed class GraphQLSubscriptionConfigException(string message) : Exception(message);
