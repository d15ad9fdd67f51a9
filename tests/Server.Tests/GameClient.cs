/*
 * Drives a running server over HTTP as one device and builds the play results that tests post to
 * it. A test signs in first, because that call stores the bearer token which later requests carry.
 * The request helpers share one send path that returns the status, the raw body and the parsed
 * record, so a refusal can be checked like a success. The result builders make no requests; they
 * fill in plausible sessions and tests, which the client then serialises into a form field.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Pimbarello.Protocol;

namespace Pimbarello.Server.Tests;

/// <summary>Talks to the server the way the game does: URL-encoded forms, bearer token, JSON answers.</summary>
public sealed class GameClient(Uri baseAddress, string uid) : IDisposable
{
    /// <summary>
    /// With no naming policy, JSON names must match the C# property names exactly, so "token" fills
    /// token but "Token" would not.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null };

    private HttpClient _http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All }) { BaseAddress = baseAddress };

    /// <summary>Talks to the same server started again elsewhere, keeping the device and its token.</summary>
    public void Rebase(Uri address)
    {
        // HttpClient refuses a new BaseAddress once it has sent a request, so moving means a new
        // client; Uid and Token sit outside it and survive.
        _http.Dispose();
        _http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All }) { BaseAddress = address };
    }

    public string Uid { get; } = uid;
    public string? Token { get; set; }

    public static string Infos(string uid) => JsonSerializer.Serialize(new ClientInformations
    {
        Version = "1.0.0", Platform = "Linux", DeviceUID = uid, OperatingSystem = "Linux", DeviceModel = "test",
        DeviceName = "test", iOSID = "", Resolution = "1920x1080",
    });

    public sealed record Reply<T>(HttpStatusCode Status, T? Record, string Body);

    /// <summary>
    /// Error statuses come back in the reply instead of throwing. The form is sent only with POST;
    /// other methods ignore it.
    /// </summary>
    public async Task<Reply<T>> Send<T>(HttpMethod method, string path, params (string, string)[] form)
    {
        using var request = new HttpRequestMessage(method, path);
        if (method == HttpMethod.Post)
            request.Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        if (!string.IsNullOrEmpty(Token))
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        using var response = await _http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        T? record = default;
        // Pages and empty bodies leave Record at its default, so a test must check Status before
        // it relies on Record.
        if (response.Content.Headers.ContentType?.MediaType == "application/json" && body.Length > 0)
            record = JsonSerializer.Deserialize<T>(body, Json);
        return new Reply<T>(response.StatusCode, record, body);
    }

    public Task<Reply<T>> Post<T>(string path, params (string, string)[] form) => Send<T>(HttpMethod.Post, path, form);
    public Task<Reply<T>> Get<T>(string path) => Send<T>(HttpMethod.Get, path);

    /// <summary>Device sign-in; keeps the token it gets.</summary>
    public async Task<APIAccountResponse> DeviceLogin()
    {
        var r = await Post<APIAccountResponse>("/api/device_login", ("uid", Uid), ("infos", Infos(Uid)));
        Assert.Equal(HttpStatusCode.OK, r.Status);
        // Stored only after the status check, so a refused sign-in leaves the earlier token in
        // place.
        Token = r.Record!.token;
        return r.Record;
    }

    public Task<Reply<APIAccountResponse>> AddStudent(string name, string avatar = "Olivia", string? group = null)
    {
        // The avatar is pasted into the JSON unescaped, giving {"avatar":"Olivia"}, so pass a
        // plain name without quotes or backslashes.
        var form = new List<(string, string)> { ("name", name), ("personnal_info", $"{{\"avatar\":\"{avatar}\"}}") };
        if (group is not null)
            form.Add(("owner_group_id", group));
        return Post<APIAccountResponse>("/api/secure/student_add", form.ToArray());
    }

    /// <summary>Makes a profile and gives its id.</summary>
    public async Task<StudentData> NewStudent(string name = "Léa")
    {
        var r = await AddStudent(name);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        // Last settles which profile is returned when the account already has one of the same
        // name.
        return r.Record!.account!.students.Last(s => s.name == name);
    }

    public Task<Reply<APIStudentDataResponse>> Student(string id) =>
        Get<APIStudentDataResponse>("/api/secure/student_data?student_id=" + id);

    public Task<Reply<APIStudentDataResponse>> PostLevel(string studentId, ExerciceResults results) =>
        Post<APIStudentDataResponse>("/api/secure/student_data?student_id=" + studentId, ("levelinfo", results.ToJson()));

    public Task<Reply<APIStudentDataResponse>> PostTest(string studentId, TestResults results) =>
        Post<APIStudentDataResponse>("/api/secure/student_data?student_id=" + studentId, ("test", JsonSerializer.Serialize(results)));

    public void Dispose() => _http.Dispose();
}

/// <summary>Builds the results a child's play would post.</summary>
public static class Play
{
    /// <summary>A level session where each exercise is done with <paramref name="good"/> right answers out of that many tries.</summary>
    public static ExerciceResults Level(int world, int level, params int[] good)
    {
        // Each call draws a new session id; to test a repeat, post the same object twice.
        var r = new ExerciceResults
        {
            appVersion = "1.0.0", sessionId = Guid.NewGuid().ToString(), worldIdx = world, levelIdx = level,
            timeStart = 1_800_000_000, timeEnd = 1_800_000_300, currentExercise = 4,
        };
        for (int e = 0; e < good.Length && e < 4; e++)
        {
            // Negative means not done, while 0 means done with no right answer: Level(0, 0, 3, -1,
            // -1, -1) finishes only the first exercise, with 3 right.
            if (good[e] < 0)
                continue;
            switch (e)
            {
                case 0: r.exo1Done = true; r.exercice1Good = good[e]; break;
                case 1: r.exo2Done = true; r.exercice2Good = good[e]; break;
                case 2: r.exo3Done = true; r.exercice3Good = good[e]; break;
                default: r.exo4Done = true; r.exercice4Good = good[e]; break;
            }
            // AnswersOf counts exercises from 1, hence e + 1. Only right answers are added, so
            // their number equals the good count.
            for (int i = 0; i < good[e]; i++)
                r.AnswersOf(e + 1).Add(new ExerciceAnswer { taskId = i, answered = "ami", expected = "ami" });
        }
        return r;
    }

    /// <summary>A finished test whose trials each got <paramref name="right"/> of <paramref name="questions"/>.</summary>
    public static TestResults Test(EvaluationId id, int questions = 4, int right = 3)
    {
        var t = new TestResults { id = id, appVersion = "1.0.0", token = "t", timeStart = 1_800_000_000, timeEnd = 1_800_000_600 };
        t.epreuves = Rules.ProgressionRules.EVALUATION_SEQUENCES[(int)id].ToList();
        foreach (var _ in t.epreuves)
        {
            // Scores and answers are added in step with epreuves, one entry per trial. With the
            // defaults a trial scores 3 and answers a, a, a, b where a is expected; keep right no
            // larger than questions.
            t.score.Add(right);
            t.answers.Add(Enumerable.Range(0, questions).Select(i => new TestAnswer
            {
                timeStart = 1, timeEnd = 2, options = ["a", "b"], answered = i < right ? "a" : "b", expected = "a",
            }).ToList());
        }
        return t;
    }
}
