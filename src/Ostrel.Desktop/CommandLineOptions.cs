/*
 * Turns the command line into one options object and hands the service-related part to the
 * platform layer. Parse starts from the property defaults, walks the arguments once and records
 * the first problem in Error instead of throwing, so a caller must look at Error before using the
 * rest. ApplyServiceSettings then copies the parsed values into process-wide static settings,
 * which has to happen before code that reads them. Help builds the usage text from a fixed part
 * and the scene names passed in.
 */
using System.Globalization;

namespace Ostrel.Desktop;

/// <summary>The options the executable understands.</summary>
public sealed class CommandLineOptions
{
    /// <summary>
    /// Only recorded by Parse, which reads on, so --help --bogus sets both this and Error and the
    /// caller decides which wins.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Step the engine without a window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Frames to step before exiting; null runs until the application quits.</summary>
    public int? Frames { get; private set; }

    /// <summary>Open the window full screen.</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>Wait for the display between frames (the default).</summary>
    public bool VSync { get; private set; } = true;

    public int WindowWidth { get; private set; } = 1280;

    public int WindowHeight { get; private set; } = 720;

    /// <summary>With <see cref="Frames"/>: write the last frame there as a PNG file.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>The app's local store folder in place of the default one.</summary>
    public string? DataDir { get; private set; }

    /// <summary>The scene to open in place of the default one.</summary>
    public string? Scene { get; private set; }
    /// <summary>Open no sound device: the mixer runs on the silent clock.</summary>
    public bool NoAudio { get; private set; }
    /// <summary>The web service's base address (http only to loopback).</summary>
    public Uri? ServiceUri { get; private set; }

    /// <summary>The MQTT broker's port on the service's host.</summary>
    public int MqttPort { get; private set; } = 443;

    /// <summary>The certificate authority (PEM) the app trusts for the service, in place of the system roots.</summary>
    public string? ServiceCaFile { get; private set; }

    /// <summary>The JSON file of the phone app's signed-in user.</summary>
    public string? PhoneAccountFile { get; private set; }

    /// <summary>
    /// Stays null when --phone-app is not given, and ApplyServiceSettings passes that null on.
    /// </summary>
    public Ostrel.Platform.PhoneAppState? PhoneApp { get; private set; }

    /// <summary>A WAV file the voice input reads in place of the capture device.</summary>
    public string? VoiceWavFile { get; private set; }

    /// <summary>The launch details as JSON text (or a file holding them).</summary>
    public string? LaunchDetails { get; private set; }

    /// <summary>A deep-link message, handed over as a social launch in place of the launch details.</summary>
    public string? Deeplink { get; private set; }

    /// <summary>The VR platform's signed-in user id.</summary>
    public ulong? PlatformUserId { get; private set; }

    /// <summary>Set when the command line could not be understood.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Written by hand, apart from Parse: a new option needs a line here too, and the defaults
    /// quoted (1280x720, port 443) must follow the property initialisers.
    /// </summary>
    private static readonly string Usage = string.Join('\n',
        "Usage: ostrel [options]",
        "",
        "Options:",
        "  --headless     run the engine without a window",
        "  --frames N     step N frames, then exit",
        "  --screenshot PATH  with --frames: write the last frame as a PNG file",
        "  --fullscreen   open the window full screen",
        "  --size WxH     window size in pixels (default 1280x720)",
        "  --no-vsync     do not wait for the display between frames",
        "  --data-dir DIR the app's store folder (default $XDG_DATA_HOME/ostrel)",
        "  --scene NAME   open the scene NAME in place of the default one",
        "  --no-audio     open no sound device (sound is mixed silently)",
        "  --service URL  the web service's address (https, or http to loopback)",
        "  --mqtt-port N  the MQTT broker's port on the service's host (default 443)",
        "  --service-ca FILE  the certificate authority (PEM) to trust for the service",
        "  --phone-account FILE  the phone app's signed-in user (JSON)",
        "  --phone-app STATE  the phone app: signed-in (default), signed-out, outdated or missing",
        "  --voice-wav FILE  the microphone input read from a WAV file",
        "  --launch-details JSON  launch details as JSON text, or a file holding them",
        "  --deeplink MESSAGE  launch with this deep link (such as media/ID?start_ms=5000)",
        "  --platform-user-id N  the VR platform's signed-in user id",
        "  --help         show this help and exit");

    /// <summary>The usage text, ending with the scenes <c>--scene</c> can open (the first is the default).</summary>
    public static string Help(IReadOnlyList<string> scenes) =>
        Usage + "\n\nScenes:\n" + string.Join('\n', scenes.Select((name, i) => "  " + name + (i == 0 ? " (default)" : "")));

    /// <summary>
    /// Accepts 1280x720 or 1280X720. Other part counts fail, as in 1280x720x2, and
    /// NumberStyles.None refuses signs, spaces and separators. On false the outputs may hold part
    /// of the input: 100x10 gives 100 and 10 with false, since 10 is under 64, so callers read them
    /// only on true.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Set first because the && chain may stop before either TryParse runs, and out parameters
        // need a value on each path.
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }

    /// <summary>Hands the service options to the platform stand-ins; call once, before the first scene loads.</summary>
    public void ApplyServiceSettings()
    {
        // These are static, so options not given are copied too: their nulls and defaults replace
        // what an earlier run in the same process left.
        Ostrel.Platform.ServiceSettings.ServiceUri = ServiceUri;
        Ostrel.Platform.ServiceSettings.MqttPort = MqttPort;
        Ostrel.Platform.ServiceSettings.CertificateAuthorityFile = ServiceCaFile;
        Ostrel.Platform.ServiceSettings.PhoneAccountFile = PhoneAccountFile;
        Ostrel.Platform.ServiceSettings.PhoneApp = PhoneApp;
        // A deep link wins over launch details, which are then not even read from their file. The
        // message media/7 becomes JSON with a SocialLaunch object whose Type is DEEPLINK and whose
        // DeeplinkMessage is media/7.
        Ostrel.Platform.ServiceSettings.LaunchDetails = Deeplink is { } deeplink ? SocialLaunchDetails(deeplink) : ReadLaunchDetails(LaunchDetails);
        Ostrel.Platform.VrPlatform.VeyraPlatform.UserId = PlatformUserId;
        // One recording is handed to both voice input and lip sync, so the two work from the same
        // sound.
        Ostrel.Platform.Voice.VoiceInputSettings.WavFile = VoiceWavFile;
        Ostrel.Platform.LipSync.LipSyncMicInput.VoiceWavPath = VoiceWavFile;
        Ostrel.Platform.Http.ServiceHttp.Reset();
    }

    /// <summary>Launch details that carry the message as the platform's deep-link launch.</summary>
    public static string SocialLaunchDetails(string deeplinkMessage) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["SocialLaunch"] = new Dictionary<string, string> { ["Type"] = "DEEPLINK", ["DeeplinkMessage"] = deeplinkMessage },
        });

    /// <summary>JSON text as it is; anything else is taken as a file holding it (an unreadable file gives none).</summary>
    private static string? ReadLaunchDetails(string? value)
    {
        // Null means no details. Leading white space is skipped for the test only and the text is
        // returned unchanged, without a check that it is valid JSON. Text starting with anything
        // but an opening brace, a JSON array included, is taken as a path.
        if (value is null || value.TrimStart().StartsWith('{'))
        {
            return value;
        }

        try
        {
            // The size is checked before reading, so at most 1,048,576 bytes are accepted; a
            // larger file gives null with no message. A missing file makes Length throw
            // FileNotFoundException, an IOException, which is caught below.
            return new FileInfo(value).Length <= 1024 * 1024 ? File.ReadAllText(value) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ostrel: cannot read the launch details {value}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// An option's value is the next argument, not joined with =. Repeating an option keeps the
    /// last value. The object returned is never null; after an error it holds what was read up to
    /// that point.
    /// </summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLineOptions();
        // Stops at the first error, so a later argument cannot overwrite its message.
        for (var i = 0; i < args.Count && options.Error is null; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    // Looks ahead for the value and steps over it only when it parses: in --frames
                    // 5 --headless, i goes from 0 to 1 here and the loop moves it to 2. Signs and
                    // numbers beyond int fail; 0 passes here, but not together with --screenshot.
                    if (i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                    {
                        options.Frames = frames;
                        i++;
                    }
                    else
                    {
                        options.Error = "--frames needs a whole number of frames";
                    }

                    break;
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--no-audio":
                    options.NoAudio = true;
                    break;
                case "--no-vsync":
                    options.VSync = false;
                    break;
                case "--screenshot":
                    // A value starting with -- is taken as the next option, so --screenshot
                    // --headless reports a missing path instead of writing to a file called
                    // --headless.
                    if (i + 1 < args.Count && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        options.ScreenshotPath = args[++i];
                    }
                    else
                    {
                        options.Error = "--screenshot needs a file path";
                    }

                    break;
                case "--data-dir":
                    if (i + 1 < args.Count && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                        && !args[i + 1].Contains('\0'))
                    {
                        options.DataDir = args[++i];
                    }
                    else
                    {
                        options.Error = "--data-dir needs a folder path";
                    }

                    break;
                case "--scene":
                    // The name is not compared with the registered scenes here;
                    // CompositionRoot.OpenScene passes it on to the scene manager.
                    if (i + 1 < args.Count && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        options.Scene = args[++i];
                    }
                    else
                    {
                        options.Error = "--scene needs a scene name";
                    }

                    break;
                case "--service":
                    // https is accepted for any host, while http must also pass
                    // ServiceHttp.IsAllowed. A relative address fails TryCreate, and a file or ftp
                    // URI parses but fails the scheme test.
                    if (i + 1 < args.Count && Uri.TryCreate(args[i + 1], UriKind.Absolute, out var service)
                        && (service.Scheme == Uri.UriSchemeHttps || (service.Scheme == Uri.UriSchemeHttp && Ostrel.Platform.Http.ServiceHttp.IsAllowed(service))))
                    {
                        options.ServiceUri = service;
                        i++;
                    }
                    else
                    {
                        options.Error = "--service needs an https URL, or an http URL on loopback";
                    }

                    break;
                case "--mqtt-port":
                    // NumberStyles.None admits digits only, so -1 fails to parse, while 0 and
                    // 65536 parse and fail the range.
                    if (i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535)
                    {
                        options.MqttPort = port;
                        i++;
                    }
                    else
                    {
                        options.Error = "--mqtt-port needs a port from 1 to 65535";
                    }

                    break;
                case "--phone-app":
                    if (i + 1 < args.Count && Ostrel.Platform.PhoneAppStates.TryParse(args[i + 1], out var phoneApp))
                    {
                        options.PhoneApp = phoneApp;
                        i++;
                    }
                    else
                    {
                        options.Error = "--phone-app needs signed-in, signed-out, outdated or missing";
                    }

                    break;
                case "--service-ca":
                case "--phone-account":
                case "--voice-wav":
                    if (i + 1 < args.Count && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        // The option name must be compared before ++i, which moves args[i] on to
                        // the value.
                        if (args[i] == "--service-ca")
                        {
                            options.ServiceCaFile = args[++i];
                        }
                        else if (args[i] == "--voice-wav")
                        {
                            options.VoiceWavFile = args[++i];
                        }
                        else
                        {
                            options.PhoneAccountFile = args[++i];
                        }
                    }
                    else
                    {
                        options.Error = args[i] + " needs a file path";
                    }

                    break;
                case "--launch-details":
                    // Only a missing or empty value is refused. Whether the text is JSON or a path
                    // is settled later, by ReadLaunchDetails.
                    if (i + 1 < args.Count && args[i + 1].Length > 0)
                    {
                        options.LaunchDetails = args[++i];
                    }
                    else
                    {
                        options.Error = "--launch-details needs JSON text or a file";
                    }

                    break;
                case "--deeplink":
                    // The message is kept as typed; ApplyServiceSettings has it wrapped in JSON,
                    // where the serializer does the escaping.
                    if (i + 1 < args.Count && args[i + 1].Length > 0)
                    {
                        options.Deeplink = args[++i];
                    }
                    else
                    {
                        options.Error = "--deeplink needs a message";
                    }

                    break;
                case "--platform-user-id":
                    // Takes the full ulong range, so ids above long.MaxValue fit. 0 is a given id,
                    // distinct from the null of an absent option.
                    if (i + 1 < args.Count && ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var platformUserId))
                    {
                        options.PlatformUserId = platformUserId;
                        i++;
                    }
                    else
                    {
                        options.Error = "--platform-user-id needs a whole number";
                    }

                    break;
                case "--size":
                    if (i + 1 < args.Count && TryParseSize(args[i + 1], out var width, out var height))
                    {
                        options.WindowWidth = width;
                        options.WindowHeight = height;
                        i++;
                    }
                    else
                    {
                        options.Error = "--size needs WIDTHxHEIGHT, each from 64 to 16384";
                    }

                    break;
                default:
                    // Stray words land here as well as misspelt options, since the values of known
                    // options were stepped over.
                    options.Error = $"unknown option \"{args[i]}\"";
                    break;
            }
        }

        // Checked after the loop because the options may come in any order; skipped after an error
        // so the first message stays.
        if (options.Error is null && options.ScreenshotPath is not null)
        {
            // Null is an absent --frames, and 0 got through the parser above; neither leaves a
            // last frame to write.
            if (options.Frames is null or < 1)
            {
                options.Error = "--screenshot needs --frames N (at least 1)";
            }
            else if (options.Headless)
            {
                options.Error = "--screenshot needs the window; leave out --headless";
            }
        }

        return options;
    }
}
