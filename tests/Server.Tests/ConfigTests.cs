/*
 * Checks what a game client receives before and around sign-in: the configuration reply with its
 * environment and bundle list, the bundle files themselves, compressed answers and the codes for
 * unknown addresses. The main test writes a file into the server's bundles folder, reads its
 * listed version, changes the bytes and reads it again. The version comparison is tested directly,
 * and a second fixture with a minimum client version shows its effect on the configuration reply.
 */
using System.Net;
using System.Security.Cryptography;
using Pimbarello.Protocol;

namespace Pimbarello.Server.Tests;

/// <summary>The configuration check, the bundle files and compressed answers.</summary>
public sealed class ConfigTests(Servers servers) : IClassFixture<Servers>
{
    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_configuration_names_environment_tuning_and_bundles_whose_version_follows_their_bytes(string backend)
    {
        var server = await servers.Get(backend);
        // The backend's name is part of the file name, so the rows cannot mix up their files, and
        // the listed id is this name without its extension.
        string file = Path.Combine(server.BundlesFolder, $"sons-{backend}.bundle");
        await File.WriteAllBytesAsync(file, [1, 2, 3, 4]);
        // Files beside the bundles are served but not listed for download.
        await File.WriteAllTextAsync(Path.Combine(server.BundlesFolder, "manifest.json"), "{}");
        using var game = server.Client();

        // Fetches the configuration anew, repeats the checks on its fixed parts and returns this
        // test's bundle entry, so comparing two calls compares two separate answers.
        async Task<RequiredAssetBundle> Listed()
        {
            var reply = await game.Get<APIServerConfigResponse>("/api/version_check?version=1.0.0&platform=Linux");
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            Assert.StartsWith("{\"message\":\"\",\"code\":\"OK\",\"environment\"", reply.Body);
            Assert.DoesNotContain(reply.Record!.asset_bundles, b => b.id == "manifest");
            Assert.Equal(ServerEnvironment.PROD, reply.Record!.environment);
            Assert.Contains("\"environment\":\"PROD\"", reply.Body);
            Assert.Equal(0.25f, reply.Record.gamedata!.exerciseData.startQuestionPercentage);
            Assert.Equal(4, reply.Record.gamedata.exerciseData.lastXQuestionsNoSpeedUp);
            return reply.Record.asset_bundles.Single(b => b.id == $"sons-{backend}");
        }

        var first = await Listed();
        Assert.Matches("^[0-9a-f]{32}$", first.hash128);
        // Asking again without touching the file gives the same version, so it cannot depend on
        // the time of the request.
        Assert.Equal(first.hash128, (await Listed()).hash128);
        using (var http = new HttpClient())
        {
            Assert.Equal([1, 2, 3, 4], await http.GetByteArrayAsync(first.url));
            Assert.Equal("{}", await http.GetStringAsync(new Uri(server.BaseAddress, "/bundles/manifest.json")));
        }

        // Only the last byte differs and the length stays at four, so a version based on file size
        // would not change.
        await File.WriteAllBytesAsync(file, [1, 2, 3, 5]);
        var changed = await Listed();
        Assert.NotEqual(first.hash128, changed.hash128);
        // The version is the first 16 bytes of the file's SHA-256 in lower-case hex, which gives
        // the 32 digits matched above.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(new byte[] { 1, 2, 3, 5 })[..16]), changed.hash128);
        File.Delete(file);
    }

    /// <summary>
    /// Parts compare as numbers: 1.10 is newer than 1.9, though as text it would sort before it.
    /// The first differing part decides, whatever the lengths, and an unreadable version or a null
    /// minimum counts as not older.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2.0", false)]
    [InlineData("1.1.9", "1.2", true)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("2", "1.9.9", false)]
    [InlineData("beta", "1.0", false)]
    [InlineData("1.0", null, false)]
    public void Versions_compare_part_by_part(string version, string? minimum, bool older) =>
        Assert.Equal(older, Features.ConfigEndpoints.IsOlder(version, minimum));

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Only_files_of_the_bundles_folder_are_served(string backend)
    {
        var server = await servers.Get(backend);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        foreach (string path in new[] { "/bundles/../data/jwt-signing.key", "/bundles/%2e%2e/data/jwt-signing.key", "/bundles/nothing.bundle" })
        {
            var reply = await http.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
            // Besides the status, the body is compared with the real key file, so an error page
            // that carried its content would fail too.
            Assert.DoesNotContain(File.ReadAllText(Path.Combine(server.DataFolder, Auth.Tokens.KEY_FILE)), await reply.Content.ReadAsStringAsync());
        }
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_student_record_is_compressed_when_the_client_accepts_it(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        var kid = await game.NewStudent();
        // Automatic decompression is off because the handler would otherwise unpack the body and
        // drop the Content-Encoding header that this test reads.
        using var raw = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }) { BaseAddress = server.BaseAddress };
        // With identity the reply must carry no encoding header at all, which SingleOrDefault
        // turns into null.
        foreach (var (accept, expected) in new[] { ("gzip", "gzip"), ("br", "br"), ("identity", null) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/api/secure/student_data?student_id=" + kid.id);
            request.Headers.Authorization = new("Bearer", game.Token);
            request.Headers.AcceptEncoding.ParseAdd(accept);
            using var reply = await raw.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal(expected, reply.Content.Headers.ContentEncoding.SingleOrDefault());
        }
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Unknown_addresses_and_methods_answer_with_a_code(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        var reply = await game.Get<APIErrorReponse>("/api/nothing_here");
        Assert.Equal((HttpStatusCode.NotFound, "NOT_FOUND_ERROR"), (reply.Status, reply.Record!.code));
        // This path exists but takes POST, so a GET gets 405 with its own code and not the 404 of
        // an unknown path.
        var method = await game.Get<APIErrorReponse>("/api/device_login");
        Assert.Equal((HttpStatusCode.MethodNotAllowed, "MALFORMED_REQUEST_ERROR"), (method.Status, method.Record!.code));
    }
}

public sealed class OldClientServers : Servers
{
    protected override void Configure(ServerSettings settings)
    {
        // With 2.0 as the minimum, 1.9.3 is told to update, while 2.0.1 passes and receives the
        // environment configured on the next line.
        settings.MinimumClientVersion = "2.0";
        settings.Environment = "DEV";
    }
}

public sealed class OldClientTests(OldClientServers servers) : IClassFixture<OldClientServers>
{
    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task An_old_client_is_told_to_update_and_a_current_one_where_to_go(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        Assert.Equal(ServerEnvironment.UPDATE, (await game.Get<APIServerConfigResponse>("/api/version_check?version=1.9.3&platform=Android")).Record!.environment);
        Assert.Equal(ServerEnvironment.DEV, (await game.Get<APIServerConfigResponse>("/api/version_check?version=2.0.1&platform=Android")).Record!.environment);
    }
}
