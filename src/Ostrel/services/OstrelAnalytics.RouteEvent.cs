/*
 * Builds a route event from the tracked route, which its instances share under one lock. The
 * constructor reports that route as the source and then replaces it with the destination, so the
 * state moves on when the event is built, not when it is logged. Log sends the event first, then
 * passes the tracked route to the Java side on the main thread.
 */
using System.Globalization;
using Ostrel.Foundation;
using Ostrel.Platform.Java;

namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>A change of route; the time spent on the previous route is reported when it changes.</summary>
    public sealed class RouteEvent : AnalyticsEvent
    {
        private static readonly object TrackingLock = new();
        private static string activeRoute = NavigationEvent.APP_START;
        private static long startTimeInActiveRoute = TimeConstants.GetCurrentTime();

        public RouteEvent(string? destination) : base("route")
        {
            lock (TrackingLock)
            {
                extras[SOURCE] = activeRoute;
                extras[DESTINATION] = destination;
                // Repeating the current route adds no time and keeps its clock: entered at 2000,
                // repeated at 3000 and left at 7000 reports "5000".
                if (activeRoute != destination)
                {
                    long now = TimeConstants.GetCurrentTime();
                    extras[TIME_IN_SOURCE_MS] = (now - startTimeInActiveRoute).ToString(CultureInfo.InvariantCulture);
                    startTimeInActiveRoute = now;
                    // Null is stored as an empty text, so the tracked route is never null.
                    activeRoute = destination ?? "";
                }
            }
        }

        public static string TrackedRoute
        {
            get
            {
                lock (TrackingLock)
                {
                    return activeRoute;
                }
            }
        }

        public override void Log()
        {
            base.Log();
            string route = TrackedRoute;
            RunOnMainThread(() =>
            {
                using var java = new JavaClass(AndroidSide.AnalyticsClass);
                java.CallStatic("cacheLastRouteEvent", route);
            });
        }

        internal static void ResetTracking()
        {
            lock (TrackingLock)
            {
                activeRoute = NavigationEvent.APP_START;
                startTimeInActiveRoute = TimeConstants.GetCurrentTime();
            }
        }
    }
}
