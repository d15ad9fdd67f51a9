/*
 * Generates odd HTTP requests, sends them and tallies the answers. Fuzzer.Next takes a well-formed
 * request from Valid, bends its form, path, token, type, method or bytes, and returns a
 * FuzzRequest, which FuzzRun.SendAsync turns into a status for Count to record. Every choice draws
 * on the Fuzzer's one Random, so adding, removing or reordering a draw changes the requests that
 * follow for a given seed. A Fuzzer therefore belongs to one worker, while a FuzzRun may be shared
 * during the run because Count locks; Report is meant for the end, once Elapsed is set.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pimbarello.Protocol;

namespace Pimbarello.Server.Tests.Fuzz;

/// <summary>One request as the fuzzer sends it; <see cref="Describe"/> is enough to replay it by hand.</summary>
public sealed record FuzzRequest(string Method, string Path, string? Token, string? ContentType, byte[]? Body)
{
    public string Describe()
    {
        // Shows at most 600 characters, but the number after the ellipsis counts the bytes of the
        // whole body: 1000 times é, sent raw, is cut at 600 and marked as 2000 bytes.
        string body = Body is null ? "" : Encoding.UTF8.GetString(Body);
        if (body.Length > 600)
            body = body[..600] + $"… ({Body!.Length} bytes)";
        return $"{Method} {Path}\n  Content-Type: {ContentType ?? "(none)"}\n  Token: {(Token is null ? "none" : "yes")}\n  {body}";
    }
}

/// <summary>What the fixture's accounts give the generator to aim at.</summary>
public sealed record FuzzTargets(string Uid, string Token, string Tag, string Student, string License, string Email, string Password,
    string OtherToken, string OtherStudent, Func<string> RegisterKey);

/// <summary>
/// Makes requests for every endpoint: a valid request first, then one to three mutations of it (fields
/// dropped, doubled or replaced by odd values, records changed member by member, bodies cut or re-typed,
/// queries and paths bent, tokens lost or swapped). A fixed seed gives the same requests in the same order.
/// </summary>
public sealed class Fuzzer(int seed, FuzzTargets t)
{
    /// <summary>
    /// Not safe for use by several threads. The seed fixes the choices, while values taken from t,
    /// such as the email, come from the caller's setup.
    /// </summary>
    private readonly Random _random = new(seed);

    /// <summary>
    /// Used as field values, suffixes and names. BodyOf escapes them, so "%00" travels as %2500 and
    /// the server decodes it back to three characters; broken escapes come from MutateBytes and
    /// MutatePath instead. The 5000 é grow to 30,000 bytes, six for each.
    /// </summary>
    private static readonly string[] OddValues =
    [
        "", " ", "\0", "a\0b", "null", "[]", "{}", "[null]", "0", "-1", "1e309", "99999999999999999999", "true", "\"\"", "%", "%00",
        "\u202e", "\uFFFD", "é\u0301", "🦊", "<script>", "' OR 1=1 --", "../../etc/passwd", "\r\n", new string('a', 300), new string('é', 5000),
    ];

    /// <summary>
    /// Null sends no Content-Type at all. The last entry names the boundary that the multipart text
    /// in MutateBytes uses, so the two mutations together give an upload whose delimiter matches.
    /// </summary>
    private static readonly string?[] ContentTypes =
    [
        null, "application/json", "text/plain", "multipart/form-data", "multipart/form-data; boundary=", "application/x-www-form-urlencoded; charset=utf-7",
        "application/x-www-form-urlencoded; charset=latin1", "application/x-www-form-urlencoded; charset=nope", "application/x-www-form-urlencoded; charset=",
        "application/x-www-form-urlencoded;;", "multipart/form-data; boundary=x",
    ];

    /// <summary>
    /// Gives 0 to n - 1, which is why callers that want a full length included pass the length plus
    /// one.
    /// </summary>
    private int Pick(int n) => _random.Next(n);
    /// <summary>
    /// The list must not be empty: Next(0) gives 0, and reading index 0 would then throw.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> list) => list[_random.Next(list.Count)];
    private bool Chance(double p) => _random.NextDouble() < p;

    private static string Infos(string uid) => GameClient.Infos(uid);

    private string Level() => Play.Level(0, Pick(2), Pick(5), Pick(5), -1, Pick(4)).ToJson();

    private string Test() => JsonSerializer.Serialize(Play.Test((EvaluationId)Pick(4), 1 + Pick(5), Pick(2)));

    /// <summary>A valid request of one endpoint, as method, path (with query), token and form.</summary>
    private (string Method, string Path, string? Token, List<(string, string)>? Form) Valid()
    {
        // Half the requests name the known device, the others one of fifty made-up ones, so the
        // same made-up device comes back during a run.
        string uid = Chance(0.5) ? t.Uid : "fuzz-" + Pick(50);
        // The bound must match the arms: with 24, the last arm stands for 23 alone, and a new arm
        // numbered 24 would not be reached until the bound is raised. Level records hold two
        // numbers and so come up twice as often. A null form means no body and no content type,
        // whereas an empty list, as for register_key, means a form without fields.
        return Pick(24) switch
        {
            0 => ("GET", "/api/version_check?version=1.0." + Pick(9) + "&platform=Android", null, null),
            1 => ("POST", "/api/device_login", null, [("uid", uid), ("infos", Infos(uid))]),
            2 => ("POST", "/api/device_select", null, [("uid", t.Uid), ("infos", Infos(t.Uid)), ("license", t.License)]),
            3 => ("POST", "/api/device_logout", null, [("uid", "fuzz-" + Pick(50)), ("infos", Infos(uid)), ("license", t.License)]),
            4 => ("POST", "/api/mail_login", null, [("uid", uid), ("email", t.Email), ("password", Chance(0.5) ? t.Password : "faux"), ("infos", Infos(uid))]),
            5 => ("POST", "/api/recovery_login", null, Chance(0.5)
                ? [("uid", uid), ("infos", Infos(uid))]
                : [("uid", uid), ("email", t.Email), ("password", t.Password), ("infos", Infos(uid))]),
            6 => ("POST", "/api/mail_forget", null, [("email", Chance(0.3) ? t.Email : $"x{Pick(9)}@exemple.fr")]),
            7 => ("POST", "/api/secure/student_add", t.Token, [("name", "Léo"), ("personnal_info", "{\"avatar\":\"Olivia\"}")]),
            8 => ("GET", "/api/secure/student_data?student_id=" + t.Student, t.Token, null),
            9 or 10 => ("POST", "/api/secure/student_data?student_id=" + t.Student, t.Token, [("levelinfo", Level())]),
            11 => ("POST", "/api/secure/student_data?student_id=" + t.Student, t.Token, [("test", Test())]),
            12 => ("POST", "/api/secure/student_account_link", t.Token, [("tag", t.Tag), ("student_token", "tok" + Pick(9))]),
            13 => ("POST", "/api/secure/add_sub", t.Token, [("email", $"abonne{Pick(30)}@exemple.fr")]),
            14 => ("POST", "/api/secure/remove_sub", t.Token, [("email", $"abonne{Pick(30)}@exemple.fr")]),
            15 => ("POST", "/api/secure/register_key", t.Token, []),
            16 => ("GET", "/register/" + t.Tag + "?key=" + Uri.EscapeDataString(t.RegisterKey()), null, null),
            17 => ("POST", "/register/" + t.Tag, null, [("key", t.RegisterKey()), ("email", $"p{Pick(99)}@exemple.fr"), ("password", "cerf-volant-42"), ("confirm", "cerf-volant-42")]),
            18 => ("GET", "/account", null, null),
            19 => ("POST", "/account", null, [("email", t.Email), ("password", Chance(0.5) ? t.Password : "faux")]),
            20 => ("GET", "/qr?t=p&c=abc", null, null),
            21 => ("GET", "/reset?t=abc", null, null),
            22 => ("POST", "/reset", null, [("t", "abc"), ("password", "cerf-volant-42"), ("confirm", "cerf-volant-42")]),
            _ => ("GET", Chance(0.5) ? "/bundles/letters.bundle" : "/api/ping", null, null),
        };
    }

    /// <summary>
    /// Valid builds a new list at each call, so the mutations can change the form in place without
    /// touching later requests.
    /// </summary>
    public FuzzRequest Next()
    {
        var (method, path, token, form) = Valid();
        string? contentType = form is null ? null : "application/x-www-form-urlencoded";
        byte[]? body = null;
        int mutations = 1 + Pick(3);
        for (int m = 0; m < mutations; m++)
        {
            // A case whose guard fails falls to default. With a filled form, 2 draws in 10 reach
            // the byte mutation; with no form, 0 to 3 do so as well, which makes 6 in 10.
            switch (Pick(10))
            {
                case 0 or 1 or 2 when form is { Count: > 0 }:
                    MutateRecordOrField(form);
                    break;
                case 3 when form is not null:
                    MutateFormShape(form);
                    break;
                case 4:
                    path = MutatePath(path);
                    break;
                case 5:
                    // The last arm also works without a token: null + "x" is "x", so an anonymous
                    // request gains a bad token.
                    token = Pick(4) switch { 0 => null, 1 => "garbage", 2 => t.OtherToken, _ => token + "x" };
                    // Independent of the token chosen above, so the request may ask for another
                    // account's student, or match token and student of the other account.
                    if (Chance(0.3))
                        path = path.Replace(t.Student, t.OtherStudent);
                    break;
                case 6:
                    contentType = Pick(ContentTypes);
                    break;
                case 7:
                    method = Pick(new[] { "GET", "POST", "PUT", "DELETE", "PATCH" });
                    break;
                default:
                    // Starts again from the form, so two byte mutations do not add up. Once body
                    // is set, later changes to the form no longer show unless this case is drawn
                    // again, because the bytes are kept below.
                    body = BodyOf(form ?? []);
                    body = MutateBytes(body);
                    break;
            }
        }
        // The pattern covers both methods before && applies, so GET and DELETE alike lose their
        // body four times in five, along with any byte mutation made to it. The rest go out with a
        // body, which for these methods is itself odd.
        if (method is "GET" or "DELETE" && Chance(0.8))
            return new FuzzRequest(method, path, token, null, null);
        // Without a form this gives a zero-length body, not a null one, so SendAsync still
        // attaches content.
        body ??= BodyOf(form ?? []);
        return new FuzzRequest(method, path, token, contentType, body);
    }

    private static byte[] BodyOf(List<(string Name, string Value)> form) =>
        Encoding.UTF8.GetBytes(string.Join("&", form.Select(f => Escape(f.Name) + "=" + Escape(f.Value))));

    private static string Escape(string text) => Uri.EscapeDataString(text);

    private void MutateRecordOrField(List<(string Name, string Value)> form)
    {
        int i = Pick(form.Count);
        var (name, value) = form[i];
        // Records are mostly changed as JSON, to stay readable and get past the parser; one time
        // in five they are treated as plain text like other fields.
        if (value.StartsWith('{') && Chance(0.8))
        {
            form[i] = (name, MutateJson(value));
            return;
        }
        // The third arm repeats the first character, or x for an empty value, 255 times or 1 to
        // 70,000 times. The last keeps a prefix of any length: "Léo" gives "", "L", "Lé" or stays
        // whole.
        form[i] = (name, Pick(4) switch
        {
            0 => Pick(OddValues),
            1 => value + Pick(OddValues),
            2 => new string(value.FirstOrDefault('x'), Pick(2) == 0 ? 255 : 1 + Pick(70_000)),
            _ => value[..Pick(value.Length + 1)],
        });
    }

    private void MutateFormShape(List<(string Name, string Value)> form)
    {
        // An empty form fails the first two guards and gets an odd field instead, so nothing is
        // picked from an empty list.
        switch (Pick(4))
        {
            case 0 when form.Count > 0:
                form.RemoveAt(Pick(form.Count));
                break;
            case 1 when form.Count > 0:
                // Repeats a field under the same name, so the server meets two values for one key.
                form.Add(form[Pick(form.Count)]);
                break;
            case 2:
                // The bound is drawn again at every pass: 60 fields are certain, 69 the most, and
                // each pass costs one draw from the seed's sequence.
                for (int k = 0; k < 60 + Pick(10); k++)
                    form.Add(("f" + k, "v"));
                break;
            default:
                form.Add((Pick(OddValues), Pick(OddValues)));
                break;
        }
    }

    private string MutatePath(string path)
    {
        int q = path.IndexOf('?');
        string query = q >= 0 ? path[q..] : "";
        string bare = q >= 0 ? path[..q] : path;
        // Arms that look for text the path lacks leave it unchanged. Replacing "student_id=" or
        // "key=" puts the odd text before the old value, so ?student_id=abc becomes
        // ?student_id=%00abc. The arm that doubles slashes keeps a single one in front (/api/ping
        // gives /api//ping), since a leading // would be read as a host name.
        return Pick(8) switch
        {
            0 => bare + "/" + query,
            1 => bare + "/." + query,
            2 => bare + "%00" + query,
            3 => bare + query.Replace("student_id=", "student_id=" + Pick(new[] { "%00", "%FF", "%", "%2F..", "'", new string('9', 80), "" })),
            4 => bare + (query.Length > 0 ? query + "&" : "?") + "student_id=" + t.OtherStudent,
            5 => bare.Replace(t.Tag, Pick(new[] { "", "%00", "..", new string('A', 500), t.Tag.ToLowerInvariant(), "NOSUCHTAG9" })) + query,
            6 => "/" + bare.TrimStart('/').Replace("/", "//") + query,
            _ => bare + query.Replace("key=", "key=" + Pick(new[] { "", "%00", new string('k', 200), "x" })),
        };
    }

    private static byte[] Truncate(byte[] b, int length) => b.AsSpan(0, Math.Min(length, b.Length)).ToArray();

    /// <summary>
    /// Works on bytes already escaped, so a cut can fall inside an escape and the appended pieces
    /// arrive raw. The last arm ignores the body and sends a multipart text that stops in the
    /// middle of a header.
    /// </summary>
    private byte[] MutateBytes(byte[] body) => Pick(5) switch
    {
        0 => Truncate(body, Pick(body.Length + 1)),
        1 => [.. body, .. "%"u8],
        2 => [.. body, .. "&%ZZ=%C3&x=%ED%A0%80%C3%28"u8],
        3 => [.. body, 0xff, 0xfe, 0x00],
        _ => Encoding.UTF8.GetBytes("--x\r\nContent-Disposition: form-data; name=\"uid\"\r\n\r\n" + t.Uid + "\r\n--x\r\nContent-Disposition: form-da"),
    };

    /// <summary>Changes one member somewhere in a JSON record: its value, its type, or whether it is there.</summary>
    private string MutateJson(string json)
    {
        JsonNode? root;
        try
        {
            // A record cut short by an earlier mutation no longer parses; it is then returned as
            // it is and this mutation has no effect.
            root = JsonNode.Parse(json);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return json;
        }
        if (root is null)
            return json;
        // Collects the root and all nested values that are not null, so each is equally likely to
        // be hit: {"a":1,"b":[2,null]} gives four nodes. A null member has no node and cannot be
        // chosen.
        var nodes = new List<JsonNode>();
        void Walk(JsonNode n)
        {
            nodes.Add(n);
            if (n is JsonObject o)
                foreach (var (_, v) in o.ToList())
                    if (v is not null) Walk(v);
            if (n is JsonArray a)
                foreach (var v in a.ToList())
                    if (v is not null) Walk(v);
        }
        Walk(root);
        var target = Pick(nodes);
        // The replacement is built anew each time, because a JsonNode can have only one parent. A
        // null here is written as JSON null.
        JsonNode? replacement = Pick(12) switch
        {
            0 => null,
            1 => JsonValue.Create("\0"),
            2 => JsonValue.Create(new string('z', 1 + Pick(20_000))),
            3 => JsonValue.Create(-1),
            4 => JsonValue.Create(int.MaxValue),
            5 => JsonValue.Create(1e300),
            6 => new JsonArray(),
            7 => new JsonObject(),
            8 => new JsonArray(Enumerable.Range(0, 1 + Pick(200)).Select(_ => (JsonNode?)null).ToArray()),
            9 => JsonValue.Create(true),
            10 => JsonValue.Create(DEEP),
            _ => new JsonArray(Enumerable.Range(0, Pick(80)).Select(i => (JsonNode?)JsonValue.Create(99 + i)).ToArray()),
        };
        // The root has no parent to change, so the replacement becomes the whole value.
        if (target == root)
            return Deepen(replacement?.ToJsonString() ?? "null");
        var parent = target.Parent!;
        if (parent is JsonObject po)
        {
            // Compares references, not contents, so in {"a":1,"b":1} the member that was picked is
            // the one found.
            string key = po.First(kv => kv.Value == target).Key;
            // Removal drops the replacement already drawn. Array elements are only replaced, so an
            // array keeps its length.
            if (Chance(0.15))
                po.Remove(key);
            else
                po[key] = replacement;
        }
        else if (parent is JsonArray pa)
        {
            int index = pa.IndexOf(target);
            pa[index] = replacement;
        }
        try
        {
            return Deepen(root.ToJsonString());
        }
        catch (ArgumentException)
        {
            // A lone surrogate put in by an earlier mutation cannot be written as JSON; the text stays as it was.
            return json;
        }
    }

    // Nesting deeper than any reader allows cannot be built as nodes; it is spliced into the text.
    private const string DEEP = "\u0001deep\u0001";
    /// <summary>
    /// Seventy levels exceed the default limit of 64 in System.Text.Json. The brackets balance, so
    /// depth is the only thing wrong. A later MutateJson cannot parse the result either and leaves
    /// it alone.
    /// </summary>
    private static readonly string DeepText = new string('[', 70) + new string(']', 70);

    private static string Deepen(string json) => json.Replace("\"\\u0001deep\\u0001\"", DeepText);
}

/// <summary>Sends requests and keeps the figures a long run reports.</summary>
public sealed class FuzzRun
{
    public long Sent;
    /// <summary>
    /// Key 0 counts requests whose connection failed before a full answer.
    /// </summary>
    public readonly Dictionary<int, long> Statuses = new();
    /// <summary>
    /// Holds at most 20 descriptions to keep the report short; the full number of 5xx answers comes
    /// from Statuses.
    /// </summary>
    public readonly List<string> ServerErrors = new();
    public readonly List<string> Unexpected = new();
    /// <summary>
    /// Set by the caller before Report, which derives the request rate from it.
    /// </summary>
    public TimeSpan Elapsed;

    public void Count(int status, FuzzRequest request, int? expected, string name)
    {
        // Workers call this at the same time, and neither the dictionary, the lists nor Sent++
        // would stand that without the lock.
        lock (this)
        {
            Sent++;
            Statuses[status] = Statuses.GetValueOrDefault(status) + 1;
            if (status >= 500 && ServerErrors.Count < 20)
                ServerErrors.Add($"{status} for {name}:\n{request.Describe()}");
            // Generated requests pass null for expected and so cannot land here.
            if (expected is int e && e != status && Unexpected.Count < 20)
                Unexpected.Add($"{name}: {status} instead of {e}");
        }
    }

    public string Report(string backend, int seed, long logLines, long logBytes)
    {
        var text = new StringBuilder();
        // The floor of 0.001 s avoids dividing by zero when Elapsed was not set; 3000 requests in
        // 12 s give 250 req/s.
        text.Append($"backend {backend}, seed {seed}: {Sent} requests in {Elapsed.TotalSeconds:0.0} s ({Sent / Math.Max(0.001, Elapsed.TotalSeconds):0} req/s)\n");
        text.Append("statuses: ").Append(string.Join(", ", Statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}"))).Append('\n');
        text.Append($"5xx: {Statuses.Where(s => s.Key >= 500).Sum(s => s.Value)}\n");
        text.Append($"server log: {logLines} lines, {logBytes} bytes ({(double)logBytes / Math.Max(1, Sent):0} bytes per request)\n");
        foreach (string e in ServerErrors)
            text.Append(e).Append('\n');
        return text.ToString();
    }

    public static async Task<int> SendAsync(HttpClient http, FuzzRequest r)
    {
        using var request = new HttpRequestMessage(new HttpMethod(r.Method), r.Path);
        // Added without validation, here and for the content type, because the typed headers would
        // reject malformed values before they reached the server.
        if (r.Token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + r.Token);
        if (r.Body is not null)
        {
            request.Content = new ByteArrayContent(r.Body);
            if (r.ContentType is not null)
                request.Content.Headers.TryAddWithoutValidation("Content-Type", r.ContentType);
        }
        try
        {
            // Reads the whole answer before returning, so the status is reported only for a
            // response that arrived complete.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
            return (int)response.StatusCode;
        }
        catch (HttpRequestException)
        {
            // Kestrel may close the connection on a body it refused before reading all of it.
            return 0;
        }
    }
}
