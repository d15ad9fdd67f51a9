/*
 * Compares the student record reply, byte for byte as it arrives, with the JSON the plain
 * serializer makes from the same stored child. Send fetches a reply without unpacking it, Decode
 * undoes its encoding, and PlainJson reads the store directly for the expected bytes. A post
 * changes the stored row, so both sides have to be taken with no post in between. Other tests
 * check that a remembered reply follows changes to its row, that the gzip program can read the
 * body, and how Accept-Encoding is judged.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Pimbarello.Protocol;
using Pimbarello.Server.Features;

namespace Pimbarello.Server.Tests;

/// <summary>
/// The student record goes out with its level content compressed once for all children: whatever the
/// client asks for, what it decodes is the very record the plain JSON writer makes.
/// </summary>
public sealed class RecordReplyTests(Servers servers) : IClassFixture<Servers>
{
    /// <summary>
    /// Body holds the bytes as received, still compressed when Encoding is set. A null Encoding
    /// means the reply had no Content-Encoding header.
    /// </summary>
    private sealed record Raw(HttpStatusCode Status, string? Encoding, byte[] Body, string? ContentType, string[] Vary);

    /// <summary>
    /// An empty acceptEncoding sends no such header at all, which is a different case from
    /// "identity". Without form fields the request has no body.
    /// </summary>
    private static async Task<Raw> Send(Uri server, string token, HttpMethod method, string path, string acceptEncoding, params (string, string)[] form)
    {
        // With automatic decompression the handler would unpack the body and remove the
        // Content-Encoding header, leaving the tests nothing to check.
        using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }) { BaseAddress = server };
        using var m = new HttpRequestMessage(method, path);
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (acceptEncoding.Length > 0)
            m.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        if (form.Length > 0)
            m.Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var r = await http.SendAsync(m);
        // SingleOrDefault gives null for no encoding and throws if the reply names more than one.
        return new Raw(r.StatusCode, r.Content.Headers.ContentEncoding.SingleOrDefault(), await r.Content.ReadAsByteArrayAsync(),
            r.Content.Headers.ContentType?.ToString(), r.Headers.Vary.ToArray());
    }

    /// <summary>
    /// An encoding other than gzip or br throws, so an unexpected one fails the test instead of
    /// being compared as plain bytes.
    /// </summary>
    private static byte[] Decode(Raw r)
    {
        using var input = new MemoryStream(r.Body);
        using Stream decoder = r.Encoding switch
        {
            "gzip" => new GZipStream(input, CompressionMode.Decompress),
            "br" => new BrotliStream(input, CompressionMode.Decompress),
            null => input,
            _ => throw new InvalidDataException(r.Encoding),
        };
        using var output = new MemoryStream();
        decoder.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>What the plain writer makes of the same record, read from the store directly.</summary>
    private static async Task<byte[]> PlainJson(TestServerInstance server, string studentId)
    {
        await using var c = await server.Db.OpenAsync();
        // The store looks a child up by account as well as by id, so the owning account is read
        // first. A child that does not exist makes this line throw.
        long account = (await Data.DbCommands.LongAsync(c, null, "SELECT account_id FROM students WHERE public_id = @p", ("@p", studentId)))!.Value;
        var store = (Data.StudentStore)server.Handle.Services.GetService(typeof(Data.StudentStore))!;
        var student = await store.GetAsync(account, studentId);
        // The code, the empty message and the serializer options must match what the endpoint
        // sends, because callers compare bytes and not parsed records.
        return JsonSerializer.SerializeToUtf8Bytes(new APIStudentDataResponse { code = ApiCodes.OK, message = "", student = student }, Http.Json);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Every_encoding_carries_the_record_the_plain_writer_makes(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        string kid = (await game.NewStudent("Zoé")).id!;
        string path = "/api/secure/student_data?student_id=" + kid;

        // A new child, one after a test, one who has played: the child's own parts differ each time.
        for (int step = 0; step < 3; step++)
        {
            // The steps build on each other: the child of step 2 has taken the test of step 1 too.
            if (step == 1)
                await game.PostTest(kid, Play.Test(EvaluationId.Eval1));
            if (step == 2)
                await game.PostLevel(kid, Play.Level(0, 0, 3, 3, -1, 2));
            // Read again at each step, after its post, since the row has just changed.
            byte[] plain = await PlainJson(server, kid);
            // Each pair is the header sent and the encoding expected. Gzip wins when br is
            // accepted as well, "gzip;q=0, br" rules gzip out and leaves br, and no header or
            // "identity" gives plain bytes.
            foreach (var (accept, expected) in new[] { ("gzip, deflate, br", "gzip"), ("br", "br"), ("", null), ("identity", null), ("gzip;q=0, br", "br") })
            {
                var reply = await Send(server.BaseAddress, game.Token!, HttpMethod.Get, path, accept);
                Assert.Equal(HttpStatusCode.OK, reply.Status);
                Assert.Equal(expected, reply.Encoding);
                Assert.Equal("application/json; charset=utf-8", reply.ContentType);
                Assert.Equal(plain, Decode(reply));
                // A cache between must not hand one client's encoding to another.
                if (expected is not null)
                    Assert.Equal(["Accept-Encoding"], reply.Vary);
            }
        }

        // The answer to a post, compressed the same way, is the record after it, with what it changed.
        var posted = await Send(server.BaseAddress, game.Token!, HttpMethod.Post, path, "gzip",
            ("levelinfo", Play.Level(0, 1, 3, -1, -1, -1).ToJson()));
        Assert.Equal("gzip", posted.Encoding);
        var record = JsonSerializer.Deserialize<APIStudentDataResponse>(Decode(posted), GameClient.Json)!;
        // Only the first exercise has a good score, 3, and the others are -1, so one new star is
        // reported. It belongs to level 1 of world 0, which is where the next line looks.
        Assert.Equal([true, false, false, false], record.student!.progression!.changes!.newStars);
        Assert.True(record.student.progression.worlds[0].levels[1].stars[0]);
        // Most of the record is the content; compressed once, it still shrinks the answer several times over.
        Assert.True(posted.Body.Length * 4 < Decode(posted).Length, $"{posted.Body.Length} of {Decode(posted).Length}");
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_kept_answer_is_sent_again_only_for_the_very_row_it_was_made_from(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        using var stranger = server.Client();
        await game.DeviceLogin();
        await stranger.DeviceLogin();
        string kid = (await game.NewStudent("Zoé")).id!;
        string path = "/api/secure/student_data?student_id=" + kid;
        var memo = (RecordMemo)server.Handle.Services.GetService(typeof(RecordMemo))!;

        // Two equal requests with no change between them: the second must match the first in bytes
        // and headers, and also match the stored record.
        var first = await Send(server.BaseAddress, game.Token!, HttpMethod.Get, path, "gzip");
        var again = await Send(server.BaseAddress, game.Token!, HttpMethod.Get, path, "gzip");
        Assert.True(memo.Count > 0);
        Assert.Equal(first.Body, again.Body);
        Assert.Equal("gzip", again.Encoding);
        Assert.Equal(["Accept-Encoding"], again.Vary);
        Assert.Equal(await PlainJson(server, kid), Decode(again));

        // Kept for the owner, still refused to another account.
        var foreign = await Send(server.BaseAddress, stranger.Token!, HttpMethod.Get, path, "gzip");
        Assert.Equal(HttpStatusCode.NotFound, foreign.Status);
        // The body is decoded first, because the name could not be found by searching compressed
        // bytes.
        Assert.DoesNotContain("Zoé", System.Text.Encoding.UTF8.GetString(Decode(foreign)));

        // Any change to the row, from this server or not, is a new answer: the name, then the progression.
        await using (var c = await server.Db.OpenAsync())
            await Data.DbCommands.ExecAsync(c, null, "UPDATE students SET name = @n WHERE public_id = @p", ("@n", "Zoé-Lou"), ("@p", kid));
        var renamed = JsonSerializer.Deserialize<APIStudentDataResponse>(Decode(await Send(server.BaseAddress, game.Token!, HttpMethod.Get, path, "gzip")), GameClient.Json)!;
        Assert.Equal("Zoé-Lou", renamed.student!.name);
        // No stars yet, which gives the baseline for the two counted at the end.
        Assert.Equal(0, renamed.student.progression!.worlds[0].totalStars);

        await game.PostTest(kid, Play.Test(EvaluationId.Eval1));
        await game.PostLevel(kid, Play.Level(0, 0, 3, 3, -1, -1));
        var played = await Send(server.BaseAddress, game.Token!, HttpMethod.Get, path, "gzip");
        Assert.Equal(await PlainJson(server, kid), Decode(played));
        // Two exercises scored 3 and two were left at -1, so the total goes from 0 to 2.
        Assert.Equal(2, JsonSerializer.Deserialize<APIStudentDataResponse>(Decode(played), GameClient.Json)!.student!.progression!.worlds[0].totalStars);
    }

    /// <summary>
    /// Needs a gzip program that can be started by name on the machine running the tests.
    /// </summary>
    [Fact]
    public async Task The_gzip_body_is_read_by_the_system_gzip_too()
    {
        var server = await servers.Get(Backends.SQLITE);
        using var game = server.Client();
        await game.DeviceLogin();
        string kid = (await game.NewStudent()).id!;
        var reply = await Send(server.BaseAddress, game.Token!, HttpMethod.Get, "/api/secure/student_data?student_id=" + kid, "gzip");
        Assert.Equal("gzip", reply.Encoding);

        string file = Path.GetTempFileName();
        try
        {
            await File.WriteAllBytesAsync(file, reply.Body);
            // gzip -t checks every block, the CRC-32 and the length; -dc gives the bytes to compare.
            var check = Process.Start(new ProcessStartInfo("gzip", ["-dc", file]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            // The output is read to its end before waiting for the exit: a process whose pipe is
            // full stops writing and would never finish.
            using var output = new MemoryStream();
            await check.StandardOutput.BaseStream.CopyToAsync(output);
            string errors = await check.StandardError.ReadToEndAsync();
            await check.WaitForExitAsync();
            // A damaged body makes gzip exit with a code other than 0, and its error text becomes
            // the failure message.
            Assert.True(check.ExitCode == 0, errors);
            Assert.Equal(await PlainJson(server, kid), output.ToArray());
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The name is matched without regard to case, and a weight of 0 means refused. A wildcard
    /// covers gzip at any weight above 0, as in "br, *;q=0.1", but an entry naming gzip outranks
    /// it: "gzip;q=0, *" is false.
    /// </summary>
    [Theory]
    [InlineData("gzip", true)]
    [InlineData("GZip", true)]
    [InlineData("deflate, gzip;q=0.5, br", true)]
    [InlineData("*", true)]
    [InlineData("br, *;q=0.1", true)]
    [InlineData("gzip;q=0", false)]
    [InlineData("gzip;q=0, *", false)]
    [InlineData("*;q=0", false)]
    [InlineData("br", false)]
    [InlineData("identity", false)]
    [InlineData("", false)]
    public void Gzip_is_used_only_when_the_client_accepts_it(string header, bool gzip)
    {
        var request = new DefaultHttpContext().Request;
        // The empty case leaves the header out altogether, and a request without it must not get
        // gzip.
        if (header.Length > 0)
            request.Headers.AcceptEncoding = header;
        Assert.Equal(gzip, StudentRecordReply.TakesGzip(request));
    }
}
