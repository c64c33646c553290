/*
 * Re-exposes ServiceApp's app id and project name as compile-time constants, beside the network
 * tier.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public static class OstrelApplicationConstants
{
    public const string CVN_OSTREL_APP_ID = ServiceApp.AppId;
    public const string PROJECT_NAME = ServiceApp.ProjectName;
    public const string CVN_NETWORK_TIER = "";
}
