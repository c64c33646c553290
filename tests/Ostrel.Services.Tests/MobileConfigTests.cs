/*
 * Tests per-user remote config: a binary buffer is fetched from the test service, kept on disk
 * under the user's id, and read by packed ulong specifiers. SignIn sets the session and lets the
 * factory load a stored buffer, TryUpdateConfigsSynchronously fetches a new one, and BeforeLogout
 * sends reads back to their defaults. Factory, session and local storage are process-wide, so each
 * test starts and ends logged out. Damaged buffers are tried both through the factory and directly
 * on CvnConfigBuffer.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ostrel.Engine;
using Ostrel.Platform.Native;
using Ostrel.ServiceContract;

namespace Ostrel.Services.Tests;

[Collection(ContentServiceCollection.Name)]
public sealed class MobileConfigTests : IDisposable
{
    private readonly ContentServiceFixture service;

    /// <summary>
    /// The service is attached and the store folder set up before the factory logs out, so a test
    /// begins with no user's values loaded.
    /// </summary>
    public MobileConfigTests(ContentServiceFixture service)
    {
        this.service = service;
        service.Attach();
        LocalStorage.Reset();
        LocalStorage.MemoizeStoreFolder();
        Resources.Root = TestAssets.Folder;
        MobileConfigFactory.Instance.BeforeLogout();
    }

    public void Dispose()
    {
        MobileConfigFactory.Instance.BeforeLogout();
        ContentServiceFixture.Detach();
    }

    /// <summary>
    /// The session comes first so the user's token is in place when AfterLogin runs. AfterLogin
    /// only picks up a stored buffer; a test that wants the service's current values must also call
    /// the update.
    /// </summary>
    private void SignIn(ServiceContract.PhoneAccount account, string userId)
    {
        SessionManager.SessionInfo = new SessionInfo(userId, service.AppToken(account), null, null, false, null);
        MobileConfigFactory.Instance.AfterLogin(userId);
    }

    [Fact]
    public void Before_sign_in_and_after_sign_out_every_read_is_its_default()
    {
        Assert.False(MobileConfigFactory.GetBoolean(MC.cvnostrel.cowatching_enabled));
        // The default is the same 4 that the service sends for the employee, so the boolean is
        // what tells fetched values from defaults.
        Assert.Equal(4, MobileConfigFactory.GetLong(MC.cvnostrel.room_capacity));
        // Without a signed-in user the update reports failure.
        Assert.False(MobileConfigFactory.Instance.TryUpdateConfigsSynchronously());

        SignIn(service.Viewer, SeedIds.ViewerId);
        Assert.True(MobileConfigFactory.Instance.TryUpdateConfigsSynchronously());
        Assert.True(MobileConfigFactory.GetBoolean(MC.cvnostrel.cowatching_enabled));

        MobileConfigFactory.Instance.BeforeLogout();
        Assert.False(MobileConfigFactory.GetBoolean(MC.cvnostrel.cowatching_enabled));
        // The first argument is the value type: type 4 is read as a double and defaults to 0.0,
        // type 3 as a string and defaults to null.
        Assert.Equal(0.0, MobileConfigFactory.GetDouble(MobileConfigSpecifierUtil.MakeSpecifier(4, 0, 7, 0, false, false)));
        Assert.Null(MobileConfigFactory.GetString(MobileConfigSpecifierUtil.MakeSpecifier(3, 0, 8, 0, false, false)));
    }

    [Fact]
    public void Both_parameters_come_from_the_users_buffer_and_a_control_override_reaches_the_next_update()
    {
        SignIn(service.Employee, SeedIds.EmployeeViewerId);
        Assert.True(MobileConfigFactory.Instance.TryUpdateConfigsSynchronously());
        Assert.True(MobileConfigFactory.GetBoolean(MC.cvnostrel.cowatching_enabled));
        Assert.Equal(4, MobileConfigFactory.GetLong(MC.cvnostrel.room_capacity));

        // Overrides change the service's side only; the app keeps its old values until the next
        // update.
        Override(SeedIds.EmployeeViewerId, MC.cvnostrel.cowatching_enabled, false);
        Override(SeedIds.EmployeeViewerId, MC.cvnostrel.room_capacity, 7);
        Assert.True(MobileConfigFactory.Instance.TryUpdateConfigsSynchronously());

        Assert.False(MobileConfigFactory.GetBoolean(MC.cvnostrel.cowatching_enabled));
        Assert.Equal(7, MobileConfigFactory.GetLong(MC.cvnostrel.room_capacity));
        // The buffer was kept: the next sign-in of this user reads it before any fetch.
        MobileConfigFactory.Instance.BeforeLogout();
        SignIn(service.Employee, SeedIds.EmployeeViewerId);
        // No update has run since the sign-in, so 7 instead of the default 4 can only come from
        // the stored buffer.
        Assert.Equal(7, MobileConfigFactory.Instance.GetContext().GetLongWithoutLogging(MC.cvnostrel.room_capacity));
        // The service is shared across the test collection, so both values are put back for later
        // tests.
        Override(SeedIds.EmployeeViewerId, MC.cvnostrel.cowatching_enabled, true);
        Override(SeedIds.EmployeeViewerId, MC.cvnostrel.room_capacity, 4);
    }

    [Fact]
    public void A_stored_buffer_that_fails_verification_gives_defaults_and_an_error()
    {
        SignIn(service.Viewer, SeedIds.ViewerId);
        Assert.True(MobileConfigFactory.Instance.TryUpdateConfigsSynchronously());
        string file = Path.Combine(LocalStorage.GetStoreFolder(), MobileConfigNativeManager.FolderName, SeedIds.ViewerId + MobileConfigNativeManager.FileSuffix);
        byte[] bytes = File.ReadAllBytes(file);
        // Keeps only the first half of the stored file.
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        // Started before the second sign-in, because the error is logged when the stored buffer is
        // read.
        using var log = new LogCapture();

        // Logging out drops the values in memory, so the next sign-in has to read the shortened
        // file.
        MobileConfigFactory.Instance.BeforeLogout();
        SignIn(service.Viewer, SeedIds.ViewerId);

        Assert.False(MobileConfigFactory.GetBoolean(MC.cvnostrel.cowatching_enabled));
        // Priority 6 is Android's error level.
        Assert.Contains(log.Entries, e => e.Priority == 6 && e.Text.Contains("failed verification", StringComparison.Ordinal));
    }

    public static TheoryData<string> DamagedBuffers => new() { "cut", "offsets", "empty", "garbage" };

    [Theory]
    [MemberData(nameof(DamagedBuffers))]
    public void Damaged_buffers_are_refused_without_reading_outside_them(string damage)
    {
        byte[] good = ReadGoodBuffer();
        // The garbage case is the default arm: i * 37 is cut to a byte, so i = 7 gives 259 and is
        // stored as 3.
        byte[] bad = damage switch
        {
            "cut" => good[..(good.Length - 9)],
            "offsets" => Corrupt(good),
            "empty" => [],
            _ => Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray(),
        };
        // Shows that the undamaged bytes do parse, so the refusal below is due to the damage.
        Assert.NotNull(CvnConfigBuffer.TryRead(good, out _));
        Assert.Null(CvnConfigBuffer.TryRead(bad, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Specifiers_pack_type_config_and_parameter_as_the_service_expects()
    {
        // The app and the service each declare these constants, and they must agree or reads would
        // miss the values sent.
        Assert.Equal(MobileConfigSpecifiers.CowatchingEnabled, MobileConfigParams.cvnostrel_cowatching_enabled);
        Assert.Equal(MobileConfigSpecifiers.RoomCapacity, MobileConfigParams.cvnostrel_room_capacity);
        // The four numbers all differ, so two swapped fields would show up in the comparison.
        ulong specifier = MobileConfigSpecifierUtil.MakeSpecifier(4, 3, 9, 17, true, true);
        Assert.Equal((4, 3, 9, 17, true, true), (MobileConfigSpecifierUtil.GetType(specifier), MobileConfigSpecifierUtil.GetConfigIndex(specifier),
            MobileConfigSpecifierUtil.GetParamIndex(specifier), MobileConfigSpecifierUtil.GetSlotId(specifier),
            MobileConfigSpecifierUtil.IsSessionless(specifier), MobileConfigSpecifierUtil.RequiresCallsiteDefault(specifier)));
    }

    /// <summary>
    /// Fetches the viewer's buffer straight over HTTP with an empty body, so no sign-in or stored
    /// file is involved.
    /// </summary>
    private byte[] ReadGoodBuffer()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, ServicePaths.MobileConfig) { Content = new ByteArrayContent([]) };
        request.Headers.TryAddWithoutValidation("Authorization", "OAuth " + service.AppToken(service.Viewer));
        return service.Client.SendAsync(request).GetAwaiter().GetResult().Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    /// <summary>Points the root table's first offset far past the end.</summary>
    private static byte[] Corrupt(byte[] good)
    {
        // Works on a copy because the caller still needs the good bytes.
        byte[] copy = (byte[])good.Clone();
        BitConverter.GetBytes(int.MaxValue - 8).CopyTo(copy, 0);
        return copy;
    }

    /// <summary>
    /// Sends the specifier as culture-independent text, since a ulong can exceed 2^53, where many
    /// JSON readers lose digits. A refused override fails the test at once.
    /// </summary>
    private void Override(string userId, ulong specifier, JsonNode value) =>
        Assert.True(service.Control("/config", new JsonObject
        {
            ["user_id"] = userId,
            ["specifier"] = specifier.ToString(CultureInfo.InvariantCulture),
            ["value"] = value,
        }).IsSuccessStatusCode);
}
