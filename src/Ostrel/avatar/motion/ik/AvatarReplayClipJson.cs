/*
 * Converts replay frames to JSON text and back without keeping any state. Write streams the frames
 * through a JSON writer into memory and decodes the bytes, while Read parses the text into a
 * document and builds each frame through ReadIK and Number. Both directions repeat the same
 * property names, so a renamed property has to change on both sides. The order of times and the
 * rotations are checked on reading only, so the caller of Write has to supply frames that Read
 * will accept.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Ostrel.Avatar.IK;

/// <summary>
/// Pose clips as JSON: {"frames":[{"timeMs":…,"headIK":{"position":{x,y,z},"rotation":{x,y,z,w}},"leftHandIK":…,
/// "rightHandIK":…,"animationName":…}]}, written without indentation. Reading rejects anything that is not such a
/// clip, holds a non-finite number or has falling times.
/// </summary>
public static class AvatarReplayClipJson
{
    public static string Write(IReadOnlyList<AvatarRecordAndReplay.Frame> frames)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer before the stream is read; disposal flushes its
        // buffered output, and without it ToArray could return truncated JSON.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("frames");
            foreach (AvatarRecordAndReplay.Frame frame in frames)
            {
                writer.WriteStartObject();
                writer.WriteNumber("timeMs", frame.timeMs);
                WriteIK(writer, "headIK", frame.headIK);
                WriteIK(writer, "leftHandIK", frame.leftHandIK);
                WriteIK(writer, "rightHandIK", frame.rightHandIK);
                // The animation is stored as its enum number, so renumbering AvatarAnimationName
                // would change what stored clips play.
                writer.WriteNumber("animationName", (int)frame.animationName);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The clip in <paramref name="json"/>; <see cref="InvalidDataException"/> when it is no valid clip.</summary>
    public static AvatarRecordAndReplay.AvatarReplayClip Read(string json)
    {
        // Missing properties, wrong value kinds and numbers that do not fit surface as different
        // exception types from the JSON API; the catch below folds them into one type for callers.
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a clip is a JSON object");
            }

            // A missing or null "frames" counts as an empty clip, so {} gives zero frames, whereas
            // a string or object there is rejected below.
            if (!root.TryGetProperty("frames", out JsonElement framesElement) || framesElement.ValueKind == JsonValueKind.Null)
            {
                return new AvatarRecordAndReplay.AvatarReplayClip { frames = [] };
            }

            if (framesElement.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("\"frames\" is not an array");
            }

            var frames = new List<AvatarRecordAndReplay.Frame>();
            foreach (JsonElement element in framesElement.EnumerateArray())
            {
                // Only "animationName" may be absent, which gives None; a null there still fails
                // in GetInt32. The cast does not check that the number is a named animation. A
                // time such as 12.5 is refused because GetInt32 takes whole numbers only.
                var frame = new AvatarRecordAndReplay.Frame
                {
                    timeMs = element.GetProperty("timeMs").GetInt32(),
                    headIK = ReadIK(element.GetProperty("headIK")),
                    leftHandIK = ReadIK(element.GetProperty("leftHandIK")),
                    rightHandIK = ReadIK(element.GetProperty("rightHandIK")),
                    animationName = element.TryGetProperty("animationName", out JsonElement animation) ? (AvatarAnimationName)animation.GetInt32() : AvatarAnimationName.None,
                };
                // The frame is not in the list yet, so frames.Count is its own index. Times 0, 16,
                // 16 pass because equal times are allowed; 0, 16, 10 fails with index 2.
                if (frames.Count > 0 && frame.timeMs < frames[^1].timeMs)
                {
                    throw new InvalidDataException($"frame {frames.Count} goes back in time ({frame.timeMs} ms after {frames[^1].timeMs} ms)");
                }

                frames.Add(frame);
            }

            return new AvatarRecordAndReplay.AvatarReplayClip { frames = frames.ToArray() };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
        {
            // The InvalidDataExceptions thrown above do not match the filter and leave unchanged;
            // the others keep their cause as the inner exception.
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static void WriteIK(Utf8JsonWriter writer, string name, AvatarRecordAndReplay.IKFrame frame)
    {
        writer.WriteStartObject(name);
        writer.WriteStartObject("position");
        writer.WriteNumber("x", frame.position.X);
        writer.WriteNumber("y", frame.position.Y);
        writer.WriteNumber("z", frame.position.Z);
        writer.WriteEndObject();
        writer.WriteStartObject("rotation");
        writer.WriteNumber("x", frame.rotation.X);
        writer.WriteNumber("y", frame.rotation.Y);
        writer.WriteNumber("z", frame.rotation.Z);
        writer.WriteNumber("w", frame.rotation.W);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static AvatarRecordAndReplay.IKFrame ReadIK(JsonElement element)
    {
        JsonElement p = element.GetProperty("position"), r = element.GetProperty("rotation");
        var frame = new AvatarRecordAndReplay.IKFrame
        {
            position = new Vector3(Number(p, "x"), Number(p, "y"), Number(p, "z")),
            rotation = new Quaternion(Number(r, "x"), Number(r, "y"), Number(r, "z"), Number(r, "w")),
        };
        // The limit applies to the squared length, so a quaternion shorter than about 1e-6 is
        // refused, having no usable direction. Others are kept as read, without being normalized.
        if (frame.rotation.LengthSquared() < 1e-12f)
        {
            throw new InvalidDataException("a rotation is zero");
        }

        return frame;
    }

    private static float Number(JsonElement element, string name)
    {
        // JSON has no literal for infinity, but a number too large for a float, such as 1e60, can
        // come back as infinity, which the next check turns away.
        float value = element.GetProperty(name).GetSingle();
        return float.IsFinite(value) ? value : throw new InvalidDataException($"\"{name}\" is not a finite number");
    }
}
