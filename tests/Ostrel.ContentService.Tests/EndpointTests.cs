/*
 * Exercises the service's plain HTTP endpoints: remote configuration, the control calls, analytics
 * batches and media files. Configuration answers are binary FlatBuffers, which ReadConfig decodes
 * by hand into a dictionary that the configuration tests look up by parameter index. Media tests
 * first ask GraphQL for an item's addresses, then fetch them through the test client. The
 * configuration tests share the employee's settings, so the one that overrides a value sets it
 * back before it ends.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Google.FlatBuffers;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Tests;

[Collection(ServiceCollection.Name)]
public sealed class EndpointTests(ServiceFixture service)
{
    /// <summary>Reads the app's configuration fields from a CvnConfigList buffer: parameter index → (union type, table position).</summary>
    static Dictionary<int, object> ReadConfig(byte[] bytes)
    {
        // A FlatBuffer begins with a 32-bit offset to its root table, which is why the root is
        // built from the integer at position 0.
        var bb = new ByteBuffer(bytes);
        var root = new Table(bb.GetInt(0), bb);
        var configs = Field(root, 0);
        // __offset gives 0 for a field that is absent from the table, so this checks that the
        // config list is there before it is read.
        Assert.NotEqual(0, configs);
        Assert.Equal(1, root.__vector_len(configs));
        // Vector elements that are tables are stored as offsets: __vector gives the position of
        // the first element and __indirect follows it to the table.
        var config = new Table(root.__indirect(root.__vector(configs)), bb);
        // __string wants an absolute position, so bb_pos is added here, while __vector and
        // __vector_len add it themselves.
        Assert.Equal(ServiceApp.ConfigName, config.__string(config.bb_pos + config.__offset(4)));
        var fields = Field(config, 1);
        var result = new Dictionary<int, object>();
        for (var i = 0; i < config.__vector_len(fields); i++)
        {
            // Elements are 4-byte offsets, so element i sits i * 4 bytes after the start of the
            // vector.
            var field = new Table(config.__indirect(config.__vector(fields) + i * 4), bb);
            // The literals 4, 6 and 8 are the vtable entries of slots 0, 1 and 2: the key, the
            // union type and the union value.
            var key = bb.GetInt(field.bb_pos + field.__offset(4));
            var type = bb.Get(field.bb_pos + field.__offset(6));
            var value = new Table(field.__indirect(field.bb_pos + field.__offset(8)), bb);
            // No default is filled in here: the value must be written in the buffer even when it
            // is false or 0, since an absent field has offset 0.
            var slot = value.bb_pos + value.__offset(4);
            // The type byte decides how the slot is read, one byte for a bool and eight for an
            // integer. Any other type throws, so a new kind of value must be added here first.
            result[key] = type switch
            {
                MobileConfigSchema.ValueBool => bb.Get(slot) != 0,
                MobileConfigSchema.ValueInt => bb.GetLong(slot),
                _ => throw new InvalidOperationException($"unexpected value type {type}"),
            };
        }
        return result;
    }

    /// <summary>
    /// A vtable starts with two 16-bit sizes, so field entries begin at byte 4 and are 2 bytes
    /// apart: slot 0 gives 4, slot 1 gives 6. The result is relative to the table, and 0 when the
    /// field is absent.
    /// </summary>
    static int Field(Table table, int slot) => table.__offset(4 + slot * 2);

    [Fact]
    public async Task Remote_config_turns_co_watching_on_with_the_users_room_capacity()
    {
        var employee = await service.Client.SendAsync(service.OAuth(HttpMethod.Post, ServicePaths.MobileConfig, service.EmployeeAppToken));
        Assert.Equal(HttpStatusCode.OK, employee.StatusCode);
        var values = ReadConfig(await employee.Content.ReadAsByteArrayAsync());
        Assert.Equal(true, values[MobileConfigSpecifiers.ParamIndexOf(MobileConfigSpecifiers.CowatchingEnabled)]);
        // Integers are read with GetLong and boxed as long, hence 4L rather than 4.
        Assert.Equal(4L, values[MobileConfigSpecifiers.ParamIndexOf(MobileConfigSpecifiers.RoomCapacity)]);

        var viewer = await service.Client.SendAsync(service.OAuth(HttpMethod.Post, ServicePaths.MobileConfig, service.ViewerAppToken));
        // The same parameter gives 6 for the viewer and 4 for the employee, so the answer must
        // depend on whose token is sent.
        Assert.Equal(6L, ReadConfig(await viewer.Content.ReadAsByteArrayAsync())[MobileConfigSpecifiers.ParamIndexOf(MobileConfigSpecifiers.RoomCapacity)]);

        // This is the user's phone token, not an app token, and the endpoint refuses it with the
        // same error code as an expired session.
        var phone = await service.Client.SendAsync(service.OAuth(HttpMethod.Post, ServicePaths.MobileConfig, service.Employee.AccessToken));
        Assert.Equal(HttpStatusCode.Unauthorized, phone.StatusCode);
        Assert.Equal(ServiceErrorCodes.ExpiredSession, JsonNode.Parse(await phone.Content.ReadAsStringAsync())!["error"]!["code"]!.GetValue<int>());
    }

    [Fact]
    public async Task Config_control_overrides_a_parameter_for_one_user()
    {
        var set = await service.ControlAsync("/config", new JsonObject
        {
            ["user_id"] = SeedIds.EmployeeViewerId,
            ["specifier"] = MobileConfigSpecifiers.CowatchingEnabled,
            ["value"] = false,
        });
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        var response = await service.Client.SendAsync(service.OAuth(HttpMethod.Post, ServicePaths.MobileConfig, service.EmployeeAppToken));
        // Key 0 stands for the co-watching parameter, which the test above looks up through
        // ParamIndexOf.
        Assert.Equal(false, ReadConfig(await response.Content.ReadAsByteArrayAsync())[0]);
        // Puts the value back to true, which the remote config test expects for this same
        // employee.
        await service.ControlAsync("/config", new JsonObject
        {
            ["user_id"] = SeedIds.EmployeeViewerId, ["specifier"] = MobileConfigSpecifiers.CowatchingEnabled, ["value"] = true,
        });
        // Room capacity is an integer parameter, so a string must be refused.
        var wrongType = await service.ControlAsync("/config", new JsonObject
        {
            ["user_id"] = SeedIds.EmployeeViewerId, ["specifier"] = MobileConfigSpecifiers.RoomCapacity, ["value"] = "many",
        });
        Assert.Equal(HttpStatusCode.BadRequest, wrongType.StatusCode);
    }

    [Fact]
    public async Task Analytics_batch_keeps_well_formed_events_and_counts_the_rest()
    {
        // The random suffix keeps events stored by earlier runs or other tests out of the lookup
        // by name below.
        var name = "test_event_" + Guid.NewGuid().ToString("N")[..6];
        // Seven entries: the first two are well formed. The other five have a negative time, no
        // time, an empty name, extras that are not an object, and a bare string in place of an
        // event. That gives 2 accepted and 5 rejected.
        var batch = new JsonObject
        {
            ["app_version"] = "1.0", ["user_id"] = SeedIds.ViewerId, ["device_id"] = "desk-01",
            ["events"] = new JsonArray(
                new JsonObject { ["time_ms"] = 1000, ["name"] = name, ["extras"] = new JsonObject { ["tab_name"] = "Explore" } },
                new JsonObject { ["time_ms"] = 1001, ["name"] = name },
                new JsonObject { ["time_ms"] = -5, ["name"] = name },
                new JsonObject { ["name"] = name },
                new JsonObject { ["time_ms"] = 1002, ["name"] = "" },
                new JsonObject { ["time_ms"] = 1003, ["name"] = name, ["extras"] = "not an object" },
                "not an event"),
        };
        var response = await service.Client.PostAsync(ServicePaths.AnalyticsBatch, new StringContent(batch.ToJsonString(), Encoding.UTF8, "application/json"));
        var counts = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(2, counts["accepted"]!.GetValue<int>());
        Assert.Equal(5, counts["rejected"]!.GetValue<int>());

        var events = JsonNode.Parse(await service.Client.GetStringAsync($"{ServicePaths.Control}/events?name={name}"))!["events"]!.AsArray();
        // Three of the rejected entries that are objects carry this same name, so a count of 2
        // shows that they were counted but not stored.
        Assert.Equal(2, events.Count);
        // device_id was sent once, on the batch, yet is read from the event, so batch fields must
        // be carried over to stored events. The ?. allows for the event sent without a tab_name.
        Assert.Contains(events, e => e!["extras"]!["tab_name"]?.GetValue<string>() == "Explore" && e["device_id"]!.GetValue<string>() == "desk-01");
    }

    /// <summary>
    /// The cases are text that is not JSON, an events field that is not an array, and a root that
    /// is not an object. These refuse the whole batch, unlike a bad single event, which is only
    /// counted.
    /// </summary>
    [Theory]
    [InlineData("not json", 400)]
    [InlineData("{\"events\":3}", 400)]
    [InlineData("[]", 400)]
    public async Task Malformed_analytics_batches_are_refused(string body, int status)
    {
        var response = await service.Client.PostAsync(ServicePaths.AnalyticsBatch, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task Analytics_accepts_up_to_one_MiB_and_refuses_more()
    {
        var events = new JsonArray();
        var extra = new string('x', 900);
        for (var i = 0; i < 1000; i++) events.Add(new JsonObject { ["time_ms"] = i, ["name"] = "big", ["extras"] = new JsonObject { ["pad"] = extra } });
        var body = new JsonObject { ["events"] = events }.ToJsonString();
        // Guards the test's own input: the 1000 events come to 948,902 characters, between 921,600
        // and 1,048,576. The text is all ASCII, so characters equal bytes.
        Assert.InRange(body.Length, 900 * 1024, 1024 * 1024);
        var ok = await service.Client.PostAsync(ServicePaths.AnalyticsBatch, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        // Trailing spaces leave the JSON valid, so only size can cause the refusal: 948,902 +
        // 204,800 = 1,153,702 bytes, over 1 MiB.
        var tooLarge = await service.Client.PostAsync(ServicePaths.AnalyticsBatch,
            new StringContent(body + new string(' ', 200 * 1024), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
    }

    async Task<JsonNode> MediaAsync(string id) =>
        await service.DataAsync(service.ViewerAppToken, ServiceDocIds.MediaNodeQuery, new JsonObject { ["media_id"] = id });

    [Fact]
    public async Task Media_files_are_served_by_range()
    {
        // The service hands out absolute addresses; only path and query are kept, so that the
        // request goes to the test client's own base address.
        var url = new Uri((await MediaAsync("500000000000010"))["playable_url"]!.GetValue<string>());
        var whole = await service.Client.GetByteArrayAsync(url.PathAndQuery);
        Assert.True(whole.Length > 1000);
        var request = new HttpRequestMessage(HttpMethod.Get, url.PathAndQuery);
        // Both ends of an HTTP range are included, so 100 to 199 is 100 bytes and matches
        // AsSpan(100, 100) below.
        request.Headers.Range = new RangeHeaderValue(100, 199);
        var partial = await service.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(whole.AsSpan(100, 100).ToArray(), await partial.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task The_dash_playlist_names_absolute_segment_addresses_that_are_served()
    {
        var playlist = (await MediaAsync("500000000000010"))["playlist"]!.GetValue<string>();
        // When the pattern does not match, the group's value is empty and the https check below
        // fails.
        var baseUrl = System.Text.RegularExpressions.Regex.Match(playlist, "<BaseURL>([^<]+)</BaseURL>").Groups[1].Value;
        Assert.StartsWith("https://", baseUrl);
        // File names are appended directly, so the base address has to end with a slash.
        var init = await service.Client.GetAsync(new Uri(baseUrl).PathAndQuery + "init-0.m4s");
        Assert.Equal(HttpStatusCode.OK, init.StatusCode);
        var manifest = await service.Client.GetStringAsync(new Uri(baseUrl).PathAndQuery + "manifest.mpd");
        Assert.Contains("<BaseURL>", manifest);
    }

    /// <summary>
    /// The encoded slashes keep the ".." parts inside the path as written, so the service itself
    /// has to answer them. 500000000000010 has playable media in the tests above, yet is not found
    /// under /media/live.
    /// </summary>
    [Theory]
    [InlineData("/media/999999")]
    [InlineData("/media/..%2Fcontent.db")]
    [InlineData("/media/dash/500000000000010/..%2F..%2Fcontent.db")]
    [InlineData("/media/dash/500000000000001/manifest.mpd")]
    [InlineData("/media/live/500000000000010/manifest.mpd")]
    [InlineData("/media/live/500000000000900/..%2F..%2Fcontent.db")]
    public async Task Media_not_in_the_database_is_not_found(string path)
    {
        var response = await service.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
