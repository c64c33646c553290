/*
 * Checks how the signed-in session is stored in a settings file and restored at start-up. Boot
 * registers the start-up hooks and loads an empty scene, which makes the engine run them and fill
 * SessionManager.SessionInfo from the file. One test feeds many file texts through that path, one
 * saves a session and boots again, and one removes the preferences. The file path and the managers
 * are static, so state is cleared before and after each test.
 */
using System.Text.Json;
using Ostrel.Engine;
using Ostrel.Platform.Java;
using Ostrel.Services;
using Ostrel.Tests.Foundation;

namespace Ostrel.Tests.Services;

public sealed class SessionStoreTests : IDisposable
{
    /// <summary>
    /// A recognisable value, so that a search of log texts and ToString results shows whether the
    /// token leaks into them.
    /// </summary>
    private const string Token = "EAAB-secret-token-123";

    public SessionStoreTests()
    {
        EngineRuntime.Reset(new ManualClock());
        LocalStorage.Reset();
        CvnSharedPreferences.Reset();
        SessionManager.SessionInfo = null;
        File.Delete(SettingsPath);
    }

    private static string SettingsPath => Path.Combine(TestStoreFolder.Path, CvnSharedPreferences.FILE_NAME);

    public void Dispose()
    {
        File.Delete(SettingsPath);
        SessionManager.SessionInfo = null;
        CvnSharedPreferences.Reset();
        EngineRuntime.Reset(new ManualClock());
    }

    /// <summary>The start-up hooks, run by the engine as it loads the first scene.</summary>
    private static SessionInfo Boot()
    {
        // Hooks must be registered before the scene loads, since the load is what triggers them.
        OstrelStartupHooks.Register();
        SceneManager.Register("Empty", static () => { });
        SceneManager.LoadScene("Empty");
        return SessionManager.SessionInfo!;
    }

    /// <summary>
    /// Reading is all or nothing: a cut-off file, a numeric token, an array, "maybe" as the
    /// employee flag, a non-numeric id or a file above one mebibyte gives an empty session, even
    /// when the token itself was readable. Missing optional keys give null or false, and the
    /// unknown key "extra" is ignored.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, bool> SettingsFiles => new()
    {
        // file text (or "<none>"), token, user id, name, employee; warnings stay below the log threshold
        { "<none>", null, null, null, false },
        { "", null, null, null, false },
        { "{\"pref_access_token\":\"" + Token + "\",\"pref_viewer_id\":\"100042\"}", Token, "100042", null, false },
        { "{\"pref_access_token\":\"" + Token + "\",\"pref_viewer_id\":\"100042\",\"pref_viewer_name\":\"Ada Quill\",\"pref_is_employee\":\"True\",\"extra\":1}", Token, "100042", "Ada Quill", true },
        { "{\"pref_access_token\":\"" + Token + "\",\"pref_viewer_id\":\"1000", null, null, null, false },
        { "{\"pref_access_token\":12,\"pref_viewer_id\":\"100042\"}", null, null, null, false },
        { "[1,2]", null, null, null, false },
        { "{\"pref_access_token\":\"" + Token + "\",\"pref_viewer_id\":\"100042\",\"pref_is_employee\":\"maybe\"}", null, null, null, false },
        { "{\"pref_access_token\":\"" + Token + "\",\"pref_viewer_id\":\"10x42\"}", null, null, null, false },
        { "{\"pref_access_token\":\"" + Token + "\",\"pref_viewer_id\":\"100042\",\"pad\":\"" + new string('x', 1024 * 1024) + "\"}", null, null, null, false },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void The_stored_settings_become_the_session_or_an_empty_one(string file, string? token, string? userId, string? name, bool employee)
    {
        if (file != "<none>")
        {
            File.WriteAllText(SettingsPath, file);
        }
        using var log = new LogCapture();

        SessionInfo session = Boot();

        Assert.Equal(token, session.GetAccessToken());
        Assert.Equal(userId, session.GetUserId());
        Assert.Equal(name, session.GetName());
        Assert.Equal(employee, session.IsEmployee());
        Assert.Null(session.GetCoverPhoto());
        // Holds for the rejected files too: a message about a bad file must not quote its
        // contents.
        Assert.DoesNotContain(log.Texts, text => text.Contains(Token, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Priority == 6);
    }

    [Fact]
    public void A_saved_session_is_written_atomically_owner_only_without_null_keys_and_read_back_by_the_next_run()
    {
        Boot();
        var cover = new ViewerProfileQueryModel.AccountUserModel.CoverPhotoModel.PhotoModel { Id = "photo-7", IsSpherical = true };
        // Taken after Boot, so that the difference below counts the resets caused by the save
        // alone.
        int resets = AndroidSide.PreferenceResets;

        SessionManager.SaveNewSessionInfo(new SessionInfo("100042", Token, null, "https://img.invalid/p.jpg", false, cover));

        Assert.Equal(resets + 1, AndroidSide.PreferenceResets);
        string text = File.ReadAllText(SettingsPath);
        using (JsonDocument json = JsonDocument.Parse(text))
        {
            // The name was null, so pref_viewer_name is absent and not written as null. The
            // comparison also fixes the key order.
            Assert.Equal(
                ["pref_access_token", "pref_viewer_id", "pref_viewer_profile_pic", "pref_is_employee", "pref_cover_photo"],
                json.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
            // The flag is stored as text, "False", and not as a JSON boolean; the reader expects
            // the same form.
            Assert.Equal("False", json.RootElement.GetProperty("pref_is_employee").GetString());
        }
        // File.GetUnixFileMode is not supported on Windows, so the owner-only check is skipped
        // there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsPath));
        }
        // The trailing wildcard also matches a temporary file named after the settings file, so
        // one left behind by the save would fail here.
        Assert.Equal([CvnSharedPreferences.FILE_NAME], Directory.GetFiles(TestStoreFolder.Path, "settings.json*").Select(f => Path.GetFileName(f)!).ToArray());

        // Imitates a new run: engine and local storage start afresh while the settings file stays
        // on disk.
        EngineRuntime.Reset(new ManualClock());
        LocalStorage.Reset();
        SessionInfo again = Boot();
        Assert.Equal("100042", again.GetUserId());
        Assert.Equal(100042UL, again.GetUserIdUL());
        Assert.Equal("photo-7", again.GetCoverPhoto()?.Id);
        Assert.True(again.GetCoverPhoto()?.IsSpherical);
        Assert.DoesNotContain(Token, again.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(Token, CvnSharedPreferences.Instance!.GetPreference().ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Removing_the_preferences_signs_out_and_an_empty_user_id_reads_as_zero()
    {
        File.WriteAllText(SettingsPath, "{\"pref_access_token\":\"" + Token + "\",\"pref_viewer_id\":\"5\"}");
        Boot();
        // Must delete the file and also forget the token held in memory, which the next two checks
        // cover separately.
        CvnSharedPreferences.Instance!.RemovePreference();
        Assert.False(File.Exists(SettingsPath));
        Assert.Null(CvnSharedPreferences.Instance.GetPreference().AccessToken);
        Assert.Equal(0UL, SessionInfo.Empty.GetUserIdUL());
        // Only a missing id reads as zero; text that is not a number throws, so a damaged id
        // cannot pass for a signed-out user.
        Assert.Throws<FormatException>(() => new SessionInfo("abc", null, null, null, false, null).GetUserIdUL());
    }
}
