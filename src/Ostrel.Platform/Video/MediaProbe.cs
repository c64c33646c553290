/*
 * Builds the ffprobe command line and turns its JSON answer into a MediaProbeResult. Parse picks
 * one video and one audio stream, then reads size, rate, channels and layout marks from them
 * through small helpers. The helpers answer a missing or mistyped value with null, 0 or NaN
 * instead of throwing, so an incomplete answer still gives a result. Parse returns null only for
 * unreadable JSON, a missing stream list or a list without a usable stream. It keeps no state
 * between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Ostrel.Platform.Video;

/// <summary>Reads ffprobe's JSON: duration, picture size and rate, audio channels, projection and stereo marks.</summary>
public static class MediaProbe
{
    /// <summary>
    /// These values go out as they are through AudioChannelConfigurationChanged, so they must keep
    /// the players' numbering.
    /// </summary>
    public const int ChannelsNone = 0;
    public const int ChannelsStereo = 1;
    public const int ChannelsAmbix4 = 8;

    /// <summary>
    /// The whitelist and connection options stand before the input because they govern how it is
    /// opened. The JSON goes to the standard output, which is then handed to Parse.
    /// </summary>
    public static IReadOnlyList<string> Arguments(string input, string protocols, string? caFile) =>
    [
        "-hide_banner", "-v", "error", "-protocol_whitelist", protocols, .. ConnectionArguments(input, caFile),
        "-print_format", "json", "-show_streams", "-show_format", input,
    ];

    /// <summary>
    /// Connection options of an http or https input: certificate checks for https, and no Nagle delay, without which
    /// every range request of a seek (the container's index, then the place) waited about 40 ms for the delayed
    /// acknowledgement of the request's small writes. ffmpeg hands these options to no nested open, so the segments
    /// a manifest file names are fetched without them.
    /// </summary>
    internal static IEnumerable<string> ConnectionArguments(string input, string? caFile)
    {
        bool https = input.StartsWith("https:", StringComparison.OrdinalIgnoreCase);
        // Any other input, such as the path of a manifest file, gets no connection options.
        if (!https && !input.StartsWith("http:", StringComparison.OrdinalIgnoreCase)) return [];
        List<string> arguments = ["-tcp_nodelay", "1"];
        // Certificate checking is asked for with or without a file; the file only names the
        // authority to check against.
        if (https) arguments.AddRange(caFile != null ? ["-tls_verify", "1", "-ca_file", caFile] : ["-tls_verify", "1"]);
        return arguments;
    }

    /// <summary>Parses the probe's answer; null with a reason when it is not JSON or holds no stream to play.</summary>
    public static MediaProbeResult? Parse(string json, out string error)
    {
        error = "";
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            JsonElement root = document.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object,
            // and that exception is not caught below.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("streams", out JsonElement streams) || streams.ValueKind != JsonValueKind.Array)
            {
                error = "the probe found no streams";
                return null;
            }
            JsonElement? video = null, audio = null;
            foreach (JsonElement stream in streams.EnumerateArray())
            {
                string type = Text(stream, "codec_type") ?? "";
                // The first fitting stream wins. Pictures coded as png or mjpeg are passed over,
                // since audio files carry their cover art as such a video stream.
                if (type == "video" && video == null && Text(stream, "codec_name") is not ("png" or "mjpeg")) video = stream;
                if (type == "audio" && audio == null) audio = stream;
            }
            if (video == null && audio == null)
            {
                error = "no audio or video stream";
                return null;
            }
            // A missing format or duration ends up as NaN, which the next step turns into 0, the
            // mark for an unknown length.
            double seconds = Number(root.TryGetProperty("format", out JsonElement format) ? Text(format, "duration") : null);
            // Values are copied out here because the elements are no longer valid once the
            // document is disposed. A duration of "12.5" becomes 12500 ms. A missing width or
            // height becomes 0, which makes HasVideo false. The average frame rate is preferred,
            // then r_frame_rate, then 30.
            var result = new MediaProbeResult
            {
                DurationMs = double.IsFinite(seconds) && seconds > 0 ? (long)Math.Round(seconds * 1000) : 0,
                Width = video is { } v ? Math.Clamp(Int(v, "width"), 0, 16384) : 0,
                Height = video is { } h ? Math.Clamp(Int(h, "height"), 0, 16384) : 0,
                FramesPerSecond = video is { } r ? Rate(Text(r, "avg_frame_rate")) ?? Rate(Text(r, "r_frame_rate")) ?? 30 : 30,
                HasAudio = audio != null,
                AudioChannels = audio is { } a ? Math.Clamp(Int(a, "channels"), 0, 64) : 0,
                Projection = video is { } p ? ProjectionOf(p) : null,
                StereoMode = video is { } s ? StereoOf(s) : null,
                AudioChannelConfiguration = audio is { } c ? ChannelsOf(c) : ChannelsNone,
            };
            return result;
        }
        catch (JsonException exception)
        {
            error = "unreadable probe answer: " + exception.Message;
            return null;
        }
    }

    /// <summary>
    /// The container's side data goes before the tag. The first spherical entry settles the answer,
    /// so a kind not listed gives null without a look at the tag. A tag other than "flat" is passed
    /// on as Tag returns it.
    /// </summary>
    private static string? ProjectionOf(JsonElement video)
    {
        foreach (JsonElement side in SideData(video))
        {
            if (Text(side, "side_data_type") == "Spherical Mapping")
            {
                return Text(side, "projection") switch
                {
                    "equirectangular" or "tiled equirectangular" => "equirectangular",
                    "cubemap" => "cubemap",
                    _ => null,
                };
            }
        }
        string? tag = Tag(video, "projection");
        return tag is null or "flat" or "" ? null : tag;
    }

    /// <summary>
    /// Side data decides first, as for the projection. Without it the stereo tag is tried, and a
    /// value not known there falls through to stereo_mode, whose underscores are turned into the
    /// hyphens used by the result: "top_bottom" becomes "top-bottom".
    /// </summary>
    private static string? StereoOf(JsonElement video)
    {
        foreach (JsonElement side in SideData(video))
        {
            if (Text(side, "side_data_type") == "Stereo 3D")
            {
                return Text(side, "type") switch
                {
                    "top and bottom" => "top-bottom",
                    "side by side" => "left-right",
                    "2D" => "mono",
                    _ => null,
                };
            }
        }
        return Tag(video, "stereo") switch
        {
            "top-bottom" => "top-bottom",
            "left-right" => "left-right",
            "mono" => "mono",
            _ => Tag(video, "stereo_mode") switch
            {
                "top_bottom" => "top-bottom",
                "left_right" => "left-right",
                _ => null,
            },
        };
    }

    /// <summary>
    /// Ambisonic sound needs both the tag and exactly 4 channels. Four channels without the tag, or
    /// six with it, count as STEREO, and 0 channels as NONE.
    /// </summary>
    private static int ChannelsOf(JsonElement audio)
    {
        string? layout = Tag(audio, "audio_layout");
        int channels = Int(audio, "channels");
        if (layout == "ambix_4" && channels == 4) return ChannelsAmbix4;
        return channels > 0 ? ChannelsStereo : ChannelsNone;
    }

    /// <summary>
    /// Entries that are not objects are dropped, and a missing list gives an empty one, so callers
    /// can loop without checks.
    /// </summary>
    private static IEnumerable<JsonElement> SideData(JsonElement stream) =>
        stream.TryGetProperty("side_data_list", out JsonElement list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object).ToArray()
            : [];

    /// <summary>
    /// Names are matched without regard to case and values come back trimmed and in lower case, so
    /// callers compare with lower-case words: " Mono " is returned as "mono". The first matching
    /// string wins.
    /// </summary>
    private static string? Tag(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty("tags", out JsonElement tags) || tags.ValueKind != JsonValueKind.Object) return null;
        foreach (JsonProperty property in tags.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase) && property.Value.ValueKind == JsonValueKind.String)
            {
                return property.Value.GetString()?.Trim().ToLowerInvariant();
            }
        }
        return null;
    }

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// A number written as text, a fraction or one too large for an int gives 0, the same as a
    /// missing one.
    /// </summary>
    private static int Int(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number) ? number : 0;

    /// <summary>
    /// The invariant culture keeps "12.5" from being misread where the decimal sign is a comma.
    /// Null is not a number either and gives NaN.
    /// </summary>
    private static double Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) ? value : double.NaN;

    /// <summary>
    /// Reads a fraction: "30000/1001" gives about 29.97. "0/0" gives NaN and "90000/1" lies outside
    /// 1 to 240, so both return null and the caller tries its next source. Text without exactly one
    /// slash is refused as well.
    /// </summary>
    private static double? Rate(string? text)
    {
        if (text == null) return null;
        string[] parts = text.Split('/');
        if (parts.Length != 2) return null;
        double n = Number(parts[0]), d = Number(parts[1]);
        double rate = n / d;
        return double.IsFinite(rate) && rate >= 1 && rate <= 240 ? rate : null;
    }
}
