/*
 * Builds a navigation event from static state shared by its instances as well as from its
 * arguments. The constructor reports the tracked section and media as the source, then moves both
 * on to the destination. Building an event therefore changes the state even if it is never logged,
 * and events have to be built in the order the moves happen. Log sends the extras, then reads the
 * tracked pair again for the Java side.
 */
using System.Globalization;
using Ostrel.Foundation;
using Ostrel.Platform.Java;

namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>
    /// A move between sections of the app. The section and media the user is in are tracked across events;
    /// the time spent in a section is reported when the user leaves it.
    /// </summary>
    public sealed class NavigationEvent : AnalyticsEvent
    {
        public const string APP_START = "app_start";
        private const string Tag = "NavigationEvent";

        /// <summary>
        /// Guards the three tracked fields below, so that reading the source and moving to the
        /// destination is one step.
        /// </summary>
        private static readonly object TrackingLock = new();
        private static string activeSection = APP_START;
        private static string? activeMediaId = APP_START;
        /// <summary>
        /// Set when the type is initialised, so the first span counts from then and not from the
        /// app's launch.
        /// </summary>
        private static long startTimeInActiveSection = TimeConstants.GetCurrentTime();

        public NavigationEvent(string? source, string? destination, string? routingOrigin, string? sourceGridPage = null,
            string? sourceMediaId = null, string? destinationMediaId = null)
            : base("navigation")
        {
            lock (TrackingLock)
            {
                string? resolvedSourceMediaId = sourceMediaId ?? activeMediaId;
                extras[SOURCE] = activeSection;
                extras[DESTINATION] = destination;
                extras["click_point"] = routingOrigin;
                extras["source_grid_page"] = sourceGridPage;
                extras["source_media_id"] = resolvedSourceMediaId;
                extras["source_media_type"] = MediaTypeOf(resolvedSourceMediaId);
                extras["destination_media_type"] = MediaTypeOf(destinationMediaId);
                extras["destination_media_id"] = destinationMediaId;
                extras[ACTIVE_CONTROLLER] = ActiveControllerName?.Invoke();

                // The caller's source is only compared for the debug log; the extras carry the
                // tracked section.
                if (source != activeSection)
                {
                    Lumberjack.D(Tag, "Mismatching source=" + source + " and activeSection=" + activeSection);
                }
                if (activeMediaId != APP_START && sourceMediaId != activeMediaId)
                {
                    Lumberjack.D(Tag, "Mismatching sourceMediaId=" + sourceMediaId + " and activeMediaId=" + activeMediaId);
                }
                // Only a real change of section reports time: entered at 1000 and left at 5000
                // gives "4000", and the next span starts at 5000. A move within the same section
                // leaves the clock running.
                if (activeSection != destination)
                {
                    long now = TimeConstants.GetCurrentTime();
                    extras[TIME_IN_SOURCE_MS] = (now - startTimeInActiveSection).ToString(CultureInfo.InvariantCulture);
                    startTimeInActiveSection = now;
                    activeSection = destination ?? "";
                }
                // A move without destination media keeps the last media id, which later events use
                // when they name no source media.
                if (destinationMediaId != null)
                {
                    activeMediaId = destinationMediaId;
                }
            }
        }

        public static (string Section, string? MediaId) Tracked
        {
            get
            {
                lock (TrackingLock)
                {
                    return (activeSection, activeMediaId);
                }
            }
        }

        /// <summary>Logs, then tells the Java side's cache the tracked section and media on the main thread.</summary>
        public override void Log()
        {
            base.Log();
            (string section, string? mediaId) = Tracked;
            // The pair is copied into locals first, so a later event can't change what this
            // callback sends.
            RunOnMainThread(() =>
            {
                using var java = new JavaClass(AndroidSide.AnalyticsClass);
                java.CallStatic("cacheLastNavigationEvent", section, mediaId);
            });
        }

        /// <summary>Back to the state at start (tests only: the app never resets it).</summary>
        internal static void ResetTracking()
        {
            lock (TrackingLock)
            {
                activeSection = APP_START;
                activeMediaId = APP_START;
                startTimeInActiveSection = TimeConstants.GetCurrentTime();
            }
        }
    }
}
