/*
 * Checks how command-line arguments turn into options and how those options reach the platform's
 * static settings. Parse reports a refusal through Error, so the refusal rows need only a non-null
 * Error and the accepted cases first assert that it is null. The last two tests also call
 * ApplyServiceSettings, which changes process-wide state, and therefore reset that state in a
 * finally block.
 */
namespace Ostrel.Desktop.Tests;

public class CommandLineOptionsTests
{
    /// <summary>
    /// Some rows are well formed and fail on a value or a combination. A 10x10 size is refused
    /// where 640x480 is accepted below, and a screenshot without a positive frame count is refused
    /// where "--frames 5" with one is accepted, though not together with "--headless". Plain http
    /// is refused for a named host but accepted for 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames -3")]
    [InlineData("--frames ten")]
    [InlineData("--size 10x10")]
    [InlineData("--size 1280")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot /tmp/x.png")]
    [InlineData("--screenshot /tmp/x.png --frames 0")]
    [InlineData("--headless --frames 5 --screenshot /tmp/x.png")]
    [InlineData("--window")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --headless")]
    [InlineData("--service")]
    [InlineData("--service http://service.example:8080")]
    [InlineData("--service ftp://127.0.0.1/")]
    [InlineData("--service not-a-url")]
    [InlineData("--mqtt-port 0")]
    [InlineData("--mqtt-port 70000")]
    [InlineData("--service-ca")]
    [InlineData("--phone-account --headless")]
    [InlineData("--phone-app")]
    [InlineData("--phone-app logged-in")]
    [InlineData("--launch-details")]
    [InlineData("--deeplink")]
    [InlineData("--platform-user-id -5")]
    [InlineData("--platform-user-id abc")]
    [InlineData("--voice-wav --headless")]
    [InlineData("--data-dir /tmp/a\0b")]
    public void Options_that_cannot_work_are_refused(string commandLine)
    {
        // Splitting on spaces imitates the shell: "--frames -3" becomes two arguments, while the
        // NUL in the last row stays inside the path. The row checks only that an error exists, not
        // its wording.
        Assert.NotNull(CommandLineOptions.Parse(commandLine.Split(' ')).Error);
    }

    [Theory]
    [InlineData("signed-in", Ostrel.Platform.PhoneAppState.SignedIn)]
    [InlineData("signed-out", Ostrel.Platform.PhoneAppState.SignedOut)]
    [InlineData("outdated", Ostrel.Platform.PhoneAppState.Outdated)]
    [InlineData("missing", Ostrel.Platform.PhoneAppState.Missing)]
    public void Each_phone_app_state_is_understood(string word, Ostrel.Platform.PhoneAppState state)
    {
        var options = CommandLineOptions.Parse(["--phone-app", word]);
        Assert.Null(options.Error);
        Assert.Equal(state, options.PhoneApp);
    }

    [Fact]
    public void A_window_run_that_writes_a_screenshot_is_understood()
    {
        var options = CommandLineOptions.Parse(["--frames", "5", "--screenshot", "shot.png", "--size", "640x480", "--no-vsync", "--fullscreen",
            "--data-dir", "/tmp/ostrel-data", "--no-audio"]);

        Assert.Null(options.Error);
        Assert.Equal(5, options.Frames);
        Assert.Equal("shot.png", options.ScreenshotPath);
        Assert.Equal((640, 480), (options.WindowWidth, options.WindowHeight));
        Assert.False(options.VSync);
        Assert.True(options.Fullscreen);
        Assert.False(options.Headless);
        Assert.Equal("/tmp/ostrel-data", options.DataDir);
        Assert.True(options.NoAudio);
    }

    [Fact]
    public void The_service_options_reach_the_platform()
    {
        string details = Path.Combine(Path.GetTempPath(), "ostrel-launch-" + Guid.NewGuid().ToString("N") + ".json");
        // The details go in through a file here; the end of the test passes the same option
        // inline.
        File.WriteAllText(details, "{\"social_launch\":[]}");
        try
        {
            var options = CommandLineOptions.Parse(["--service", "http://127.0.0.1:5080/", "--mqtt-port", "8883", "--service-ca", "ca.pem",
                "--phone-account", "phone.json", "--launch-details", details, "--voice-wav", "speech.wav"]);
            Assert.Null(options.Error);

            // Parsing alone leaves the platform untouched; this call copies the options into the
            // static settings read below.
            options.ApplyServiceSettings();

            // The base ends in a slash and the path starts with one, yet the joined address must
            // have a single slash between them.
            Assert.Equal(new Uri("http://127.0.0.1:5080/analytics/batch"), Ostrel.Platform.ServiceSettings.Resolve("/analytics/batch"));
            Assert.Equal(8883, Ostrel.Platform.ServiceSettings.MqttPort);
            // The certificate and phone account paths are made absolute against the working
            // directory, whereas the WAV path below is kept as typed.
            Assert.Equal(Path.GetFullPath("ca.pem"), Ostrel.Platform.ServiceSettings.CertificateAuthorityFile);
            Assert.Equal(Path.GetFullPath("phone.json"), Ostrel.Platform.ServiceSettings.PhoneAccountFile);
            Assert.Equal("{\"social_launch\":[]}", Ostrel.Platform.ServiceSettings.LaunchDetails);
            Assert.Equal("speech.wav", Ostrel.Platform.Voice.VoiceInputSettings.WavFile);

            // The option takes either a file or the JSON itself: the earlier path yielded the
            // file's content, and this argument arrives unchanged.
            CommandLineOptions.Parse(["--launch-details", "{\"a\":1}"]).ApplyServiceSettings();
            Assert.Equal("{\"a\":1}", Ostrel.Platform.ServiceSettings.LaunchDetails);
        }
        finally
        {
            File.Delete(details);
            // These settings are static, so values left behind would leak into later tests in the
            // process.
            Ostrel.Platform.ServiceSettings.Reset();
            Ostrel.Platform.Voice.VoiceInputSettings.WavFile = null;
        }
    }

    [Fact]
    public void A_deeplink_becomes_a_social_launch_and_the_platform_user_reaches_the_platform()
    {
        try
        {
            // The quote inside the link would end a JSON string early unless it is escaped, so
            // parsing the launch details below also proves the escaping. The user id is 2^64 - 1,
            // the largest ulong, which a signed 64-bit parse would reject.
            var options = CommandLineOptions.Parse(["--deeplink", "media/77?start_ms=5000&referrer=a\"b", "--platform-user-id", "18446744073709551615"]);
            Assert.Null(options.Error);

            options.ApplyServiceSettings();

            using var json = System.Text.Json.JsonDocument.Parse(Ostrel.Platform.ServiceSettings.LaunchDetails!);
            System.Text.Json.JsonElement launch = json.RootElement.GetProperty("SocialLaunch");
            Assert.Equal("DEEPLINK", launch.GetProperty("Type").GetString());
            Assert.Equal("media/77?start_ms=5000&referrer=a\"b", launch.GetProperty("DeeplinkMessage").GetString());
            Assert.Equal(ulong.MaxValue, Ostrel.Platform.VrPlatform.VeyraPlatform.UserId);
        }
        finally
        {
            Ostrel.Platform.ServiceSettings.Reset();
            Ostrel.Platform.VrPlatform.VeyraPlatform.Reset();
        }
    }
}
