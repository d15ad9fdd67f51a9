/*
 * Prices the steps of one level results post by calling the server's own methods directly.
 * RunAsync starts a server, makes an account and a child through the API, then prepares the token,
 * profile row, form body, parsed result and answer record that the steps share. Step warms up,
 * repeats and prints one table row per call. It also keeps the time under the step's name, so that
 * a later row can subtract an earlier one, which makes the order of those calls matter.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.JsonWebTokens;
using Pimbarello.Protocol;
using Pimbarello.Server;
using Pimbarello.Server.Auth;
using Pimbarello.Server.Content;
using Pimbarello.Server.Data;
using Pimbarello.Server.Features;
using Pimbarello.Server.Rules;

namespace Pimbarello.ServerBench;

/// <summary>
/// Where one level results post spends its CPU, step by step, on one thread with nothing else running:
/// each step is repeated and timed alone, with the bytes it allocates. The database steps run against
/// a real SQLite server in this process (the writer's commit and its flush are the writer's, not here).
/// </summary>
public static class Breakdown
{
    public static async Task RunAsync(int repeat, string levelRecord)
    {
        string root = Path.Combine(Path.GetTempPath(), "pimbarello-bench", Guid.NewGuid().ToString("N"));
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(root, "data"),
            BundlesFolder = Path.Combine(root, "bundles"),
            Configure = s => s.RateLimiting = false,
            Logging = l => l.ClearProviders(),
        });
        var services = server.Services;
        var curriculum = services.GetRequiredService<Curriculum>();
        var tokens = services.GetRequiredService<Tokens>();
        var students = services.GetRequiredService<StudentStore>();
        var accounts = services.GetRequiredService<AccountStore>();

        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var login = JsonSerializer.Deserialize<APIAccountResponse>(await (await http.PostAsync("/api/device_login",
            new FormUrlEncodedContent([new("uid", "breakdown-" + Guid.NewGuid().ToString("N")), new("infos", "{\"Version\":\"1.0\"}")]))).Content.ReadAsStringAsync())!;
        var addRequest = new HttpRequestMessage(HttpMethod.Post, "/api/secure/student_add")
        {
            Content = new FormUrlEncodedContent([new("name", "Bench"), new("personnal_info", "{\"avatar\":\"Billy\"}")]),
        };
        addRequest.Headers.Authorization = new("Bearer", login.token);
        var added = JsonSerializer.Deserialize<APIAccountResponse>(await (await http.SendAsync(addRequest)).Content.ReadAsStringAsync())!;
        string student = added.account!.students[0].id!;
        // The stores take the account's number, not the token, so the login's own token is
        // validated here and the number read from its claims.
        long account = Caller.From(new JsonWebTokenHandler().ValidateTokenAsync(login.token, tokens.ValidationParameters()).Result.ClaimsIdentity is { } id
            ? new System.Security.Claims.ClaimsPrincipal(id) : null)!.Value.AccountId;
        // Written before the row is read, so that row.Progress, from which the rules steps start,
        // already has the first evaluation done.
        await students.WriteProgressAsync(student, AfterFirstTest());
        var row = (await students.FindRowAsync(account, student))!;

        byte[] formBytes = Encoding.UTF8.GetBytes(await new FormUrlEncodedContent([new("levelinfo", levelRecord)]).ReadAsStringAsync());
        var handler = new JsonWebTokenHandler();
        var validation = tokens.ValidationParameters();
        var progress = StudentStore.ReadProgress(row.Progress);
        var results = JsonSerializer.Deserialize<ExerciceResults>(levelRecord, Http.Json)!;
        // ApplyLevelResult changes the state it is given, so it gets a clone; progress stays as it
        // was before the result and serves the steps below.
        var changes = ProgressionRules.ApplyLevelResult(progress.Clone(), results);
        var record = new APIStudentDataResponse
        {
            code = ApiCodes.OK, message = "",
            student = new StudentData
            {
                id = row.PublicId, name = row.Name, token = row.Token,
                progression = ProgressionRules.BuildProgression(progress, curriculum, changes),
                personnal_info = new StudentPersonnalInfo { avatar = row.Avatar },
            },
        };
        byte[] plain = JsonSerializer.SerializeToUtf8Bytes(record, Http.Json);

        Console.WriteLine($"# one level results post, step by step: {repeat} times each on one thread; form {formBytes.Length} B, record {plain.Length} B of JSON");
        Console.WriteLine("| step | µs | bytes allocated |");
        Console.WriteLine("|---|---:|---:|");
        await Step("token check (signature, claims)", repeat, async () => await handler.ValidateTokenAsync(login.token, validation));
        // Made outside the step, so it lives through the repetitions: the untimed calls of the
        // warm-up meet the token first.
        var kept = new ValidatedTokens();
        await Step("token check (kept token, as the server does)", repeat, async () => await kept.ValidateTokenAsync(login.token!, validation));
        // A Caller comes from a validated token, so this step repeats the full check and has the
        // first row's time taken off. The name given to subtract must match that row's exactly and
        // that step must have run before; otherwise the whole time is shown. The bytes are not
        // reduced and include the check.
        await Step("token version (cached)", repeat, async () => await accounts.TokenVersionAsync(Caller.From(
            new System.Security.Claims.ClaimsPrincipal((await handler.ValidateTokenAsync(login.token, validation)).ClaimsIdentity))!.Value.DeviceUid), subtract: "token check (signature, claims)");
        // A new request per repetition, because reading the form uses up the body stream; making
        // it is part of the figure.
        await Step("form read (framework)", repeat, async () => await Http.FormAsync(FormRequest(formBytes)));
        await Step("form read (quick reader)", repeat, async () => await Http.ResultsFormAsync(FormRequest(formBytes)));
        var form = await Http.FormAsync(FormRequest(formBytes));
        await Step("record parse and check", repeat, () =>
        {
            var r = Http.Record<ExerciceResults>(form, "levelinfo", ResultEndpoints.MAX_LEVEL_RECORD_LENGTH);
            ProgressionRules.Validate(r);
            _ = Http.Field(form, "levelinfo", ResultEndpoints.MAX_LEVEL_RECORD_LENGTH);
            return Task.CompletedTask;
        });
        await Step("profile row read (SQLite)", repeat, async () => await students.FindRowAsync(account, student));
        // Starts again from the stored text at each repetition, so results do not pile up on one
        // state. The indented rows below time parts of this alone and need not add up to it.
        await Step("rules: progression read, applied, written", repeat, () =>
        {
            var next = StudentStore.ReadProgress(row.Progress);
            var c = ProgressionRules.ApplyLevelResult(next, results);
            _ = JsonSerializer.Serialize(next);
            return Task.CompletedTask;
        });
        await Step("  of which the progression read", repeat, () => { _ = StudentStore.ReadProgress(row.Progress); return Task.CompletedTask; });
        {
            // As a child's next post finds it: the text the last post stored, kept parsed.
            var child = (await students.FindRowAsync(account, student))!;
            // The new key makes this a post of its own. child is read again afterwards, since the
            // kept progress belongs to the text this post stored; row, read earlier, still holds
            // the older text.
            await students.PostResultAsync(account, student, StoredResults.LEVEL, "level:" + Guid.NewGuid(), levelRecord,
                s => ProgressionRules.ApplyLevelResult(s, JsonSerializer.Deserialize<ExerciceResults>(levelRecord, Http.Json)!));
            child = (await students.FindRowAsync(account, student))!;
            await Step("  the progression copied from the one kept (as the server does)", repeat, () => { _ = students.ProgressOf(child); return Task.CompletedTask; });
        }
        await Step("  of which the rules applied", repeat, () => { _ = ProgressionRules.ApplyLevelResult(progress.Clone(), results); return Task.CompletedTask; });
        await Step("  of which the progression written", repeat, () => { _ = JsonSerializer.Serialize(progress); return Task.CompletedTask; });
        await Step("record built (objects)", repeat, () =>
        {
            _ = ProgressionRules.BuildProgression(progress, curriculum, changes);
            return Task.CompletedTask;
        });
        await Step("answer written (gzip client)", repeat, async () => await new StudentRecordReply(record).ExecuteAsync(ReplyContext("gzip")));
        await Step("answer written (plain client)", repeat, async () => await new StudentRecordReply(record).ExecuteAsync(ReplyContext(null)));
        {
            var marks = new List<CachedContentConverter.ContentMark>();
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 * 1024);
            // Marks must be set before the serialiser runs and cleared after it: while it is set,
            // serialising notes the cached content in the list, which the plain serialisations
            // further down must not do.
            CachedContentConverter.Marks = marks;
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Http.Json.Encoder }))
                JsonSerializer.Serialize(w, record, Http.Json);
            CachedContentConverter.Marks = null;
            // A copy, because the next step writes over the same buffer while the gzip step after
            // it still needs these bytes.
            byte[] json = buffer.WrittenSpan.ToArray();
            StudentRecordReply.Gzip(json, marks, out var sample);
            // One byte of the JSON is taken off per mark, so what remains is counted as the
            // child's own.
            Console.WriteLine($"# the child's own bytes: {json.Length - marks.Count} B of the record's {plain.Length} B");
            System.Buffers.ArrayPool<byte>.Shared.Return(sample);
            await Step("record's own bytes serialised (content marked)", repeat, () =>
            {
                buffer.ResetWrittenCount();
                // A list of its own, because marks has to stay paired with json for the gzip step.
                var again = new List<CachedContentConverter.ContentMark>(48);
                CachedContentConverter.Marks = again;
                using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Http.Json.Encoder }))
                    JsonSerializer.Serialize(w, record, Http.Json);
                CachedContentConverter.Marks = null;
                return Task.CompletedTask;
            });
            await Step("gzip assembled from the marks", repeat, () =>
            {
                StudentRecordReply.Gzip(json, marks, out var o);
                // The array goes back to the shared pool, so it can serve the next repetition
                // instead of a new allocation counted against the step.
                System.Buffers.ArrayPool<byte>.Shared.Return(o);
                return Task.CompletedTask;
            });
        }
        await Step("CRC-32 of the whole record JSON", repeat, () =>
        {
            _ = System.IO.Hashing.Crc32.HashToUInt32(plain);
            return Task.CompletedTask;
        });
        await Step("record JSON by the plain serialiser", repeat, () =>
        {
            _ = JsonSerializer.SerializeToUtf8Bytes(record, Http.Json);
            return Task.CompletedTask;
        });
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private static readonly Dictionary<string, double> Times = new();

    // The machine may be shared: each step runs in five batches and the quickest batch counts.
    private static async Task Step(string name, int repeat, Func<Task> step, string? subtract = null)
    {
        // Untimed calls first, so compiling and filling caches stay out of the figures: at least
        // 200, or a tenth of repeat, such as 500 for 5,000.
        for (int i = 0; i < Math.Max(200, repeat / 10); i++)
            await step();
        const int BATCHES = 5;
        // repeat is the total over the batches: 5,000 gives 1,000 a batch. Below 5 it still gives
        // one call a batch, so there is no division by zero.
        int each = Math.Max(1, repeat / BATCHES);
        double us = double.MaxValue;
        long allocated = long.MaxValue;
        for (int b = 0; b < BATCHES; b++)
        {
            // Counts the whole process, because a step may continue on another thread after an
            // await; what the server allocates in the background is therefore in it, and taking
            // the smallest batch keeps that share low.
            long total = GC.GetTotalAllocatedBytes(precise: false);
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < each; i++)
                await step();
            us = Math.Min(us, clock.Elapsed.TotalMicroseconds / each);
            allocated = Math.Min(allocated, (GC.GetTotalAllocatedBytes(precise: false) - total) / each);
        }
        Times[name] = us;
        string shown = subtract is not null && Times.TryGetValue(subtract, out double before) ? $"{us - before:F1} (beyond the token check)" : us.ToString("F1");
        Console.WriteLine($"| {name} | {shown} | {allocated:N0} |");
    }

    /// <summary>
    /// The array is wrapped read-only, not copied, so the requests can share it. Content type and
    /// length are set by hand, as no real connection supplies them to the form readers.
    /// </summary>
    private static HttpRequest FormRequest(byte[] body)
    {
        var context = new DefaultHttpContext();
        context.Request.Method = "POST";
        context.Request.ContentType = "application/x-www-form-urlencoded; charset=utf-8";
        context.Request.Body = new MemoryStream(body, writable: false);
        context.Request.ContentLength = body.Length;
        return context.Request;
    }

    /// <summary>
    /// The body discards what is written, so sending over a network is not in the figure. A null
    /// encoding leaves the Accept-Encoding header out, which stands for a client that takes plain
    /// answers.
    /// </summary>
    private static HttpContext ReplyContext(string? encoding)
    {
        var context = new DefaultHttpContext();
        if (encoding is not null)
            context.Request.Headers.AcceptEncoding = encoding;
        context.Response.Body = Stream.Null;
        return context;
    }

    /// <summary>
    /// A new state with its first evaluation done at 1 out of 1, the starting point stored for the
    /// bench child.
    /// </summary>
    private static ProgressState AfterFirstTest()
    {
        var p = ProgressState.New();
        p.EvalCompleted[0] = true;
        p.EvalScores[0] = 1;
        p.EvalScoresMax[0] = 1;
        return p;
    }
}
