/*
 * Fabricates the results of a child's play and posts them to the server, so that tests have known
 * data to read back. ChildPlay makes the records: Level answers the tasks of a real curriculum
 * level on a made-up clock, and Test fills an evaluation with identical trials. GameApi sends them
 * as form fields and keeps the token and the latest account from the answers. A sign-in must come
 * first, as it gives the bearer token for the secure paths and the account tag RegisterAsync uses;
 * children are added next, and their ids go with each posted result.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Pimbarello.Protocol;
using Pimbarello.Server.Content;

namespace Pimbarello.Dashboard.Tests;

/// <summary>
/// Builds the results a child's play would post, from the real level content: every answer is what
/// the exercise records, right or wrong as <c>right</c> decides for each question.
/// </summary>
public sealed class ChildPlay(Curriculum curriculum)
{
    /// <summary>content/curriculum of the checkout this program was built from.</summary>
    public static string CurriculumFolder()
    {
        // Climbs from the folder of the running binaries, one parent at a time, until a folder
        // holds Pimbarello.sln. Binaries copied outside the checkout reach the root of the disk
        // and end in the exception below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pimbarello.sln")))
                return Path.Combine(dir.FullName, "content", "curriculum");
        throw new DirectoryNotFoundException("Pimbarello.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A level session in which <paramref name="right"/>(exercise, question) tells whether each first try is right.</summary>
    public ExerciceResults Level(int world, int level, int timeStart, Func<int, int, bool> right, bool secondTryRight = true)
    {
        var content = curriculum.Level(world, level);
        var r = new ExerciceResults
        {
            appVersion = "1.0.0", sessionId = Guid.NewGuid().ToString(), worldIdx = world, levelIdx = level, phonemeId = content.id,
            timeStart = timeStart, currentExercise = 4, exo1Done = true, exo2Done = true, exo3Done = true, exo4Done = true,
        };
        // One clock runs through the whole session: "t += 12" moves it while the answer is being
        // built, so the next answer starts where this one ended. With timeStart 1000, the first
        // answer runs from 1020 to 1032 and the second from 1032 to 1044.
        int t = timeStart + 20;
        // Questions got right in each exercise, on either try. Exercise 1 records a single try per
        // question, so a wrong answer there is never made up for, whatever secondTryRight says.
        float[] good = new float[4];
        var q1 = content.tasks_1!;
        for (int i = 0; i < q1.Count; i++)
        {
            bool ok = right(0, i);
            r.Exo1Answers.Add(new ExerciceAnswer { taskId = q1[i].id, timeStart = t, timeEnd = t += 12, answered = ok ? q1[i].trueword : q1[i].falseword, expected = q1[i].trueword });
            if (ok) good[0]++;
        }
        var q2 = content.tasks_2!;
        for (int i = 0; i < q2.Count; i++)
        {
            string hide = JsonSerializer.Serialize(q2[i].hidechar);
            // One more number than hidechar holds, and larger than its maximum, so the two texts
            // cannot be equal: [1,3] gives [1,3,4]. Max throws on an empty hidechar.
            string wrong = JsonSerializer.Serialize(q2[i].hidechar!.Append(q2[i].hidechar!.Max() + 1).ToArray());
            bool ok = right(1, i);
            // A failed try is a mismatch between the two fields: answered holds hidechar either
            // way, and expected is what changes.
            r.Exo2Answers.Add(new ExerciceAnswer { taskId = q2[i].id, timeStart = t, timeEnd = t += 10, answered = hide, expected = ok ? hide : wrong, fullWord = q2[i].word });
            if (ok) good[1]++;
            else
            {
                // The second try is a further record with the same taskId, later on the clock. If
                // it fails too, the question stays out of the count.
                r.Exo2Answers.Add(new ExerciceAnswer { taskId = q2[i].id, timeStart = t, timeEnd = t += 10, answered = hide, expected = secondTryRight ? hide : wrong, fullWord = q2[i].word });
                if (secondTryRight) good[1]++;
            }
        }
        var q3 = content.tasks_3!;
        for (int i = 0; i < q3.Count; i++)
        {
            // A wrong grouping: the syllables run together, or a lone syllable cut after its first letter.
            var letters = q3[i].sylpos!.SelectMany(s => s).ToArray();
            // Two cases, because joining a lone syllable would give back the right grouping:
            // [[0,1],[2,3]] becomes [[0,1,2,3]], while [[0,1,2]] becomes [[0],[1,2]].
            int[][] wrong = q3[i].sylpos!.Length > 1 ? [letters] : [[letters[0]], letters[1..]];
            bool ok = right(2, i);
            r.Exo3Answers.Add(new ExerciceAnswer { taskId = q3[i].id, timeStart = t, timeEnd = t += 20, fullWord = q3[i].word, sylpos = q3[i].sylpos, syllabes = ok ? q3[i].sylpos : wrong, syllabeCount = q3[i].sylpos!.Length });
            if (ok) good[2]++;
            else
            {
                r.Exo3Answers.Add(new ExerciceAnswer { taskId = q3[i].id, timeStart = t, timeEnd = t += 20, fullWord = q3[i].word, sylpos = q3[i].sylpos, syllabes = secondTryRight ? q3[i].sylpos : wrong });
                if (secondTryRight) good[2]++;
            }
        }
        var q4 = content.tasks_4!;
        // Help starts at 3 and stays between 0 and 3: a right try lowers it by one, a wrong try
        // raises it. Each record holds the level in force before its own outcome counts. A first
        // word missed and then spelt right is recorded with 3 and 3, and the next word starts at
        // 2.
        int help = 3;
        for (int i = 0; i < q4.Count; i++)
        {
            string word = string.Concat(q4[i].word!);
            // Changes the last letter alone, to "e", or to "a" when it is "e" already, so the
            // result differs from the word: "ami" gives "ame" and "lune" gives "luna".
            string misspelt = word[..^1] + (word[^1] == 'e' ? 'a' : 'e');
            bool ok = right(3, i);
            r.Exo4Answers.Add(new ExerciceAnswer { taskId = q4[i].id, timeStart = t, timeEnd = t += 25, answered = ok ? word : misspelt, expected = word, helpLevel = help, fixedChars = q4[i].fixedchar });
            help = ok ? Math.Max(help - 1, 0) : Math.Min(help + 1, 3);
            if (ok) good[3]++;
            else
            {
                r.Exo4Answers.Add(new ExerciceAnswer { taskId = q4[i].id, timeStart = t, timeEnd = t += 25, answered = secondTryRight ? word : misspelt, expected = word, helpLevel = help, fixedChars = q4[i].fixedchar });
                help = secondTryRight ? Math.Max(help - 1, 0) : Math.Min(help + 1, 3);
                if (secondTryRight) good[3]++;
            }
        }
        (r.exercice1Good, r.exercice2Good, r.exercice3Good, r.exercice4Good) = (good[0], good[1], good[2], good[3]);
        // The exercise times are fixed shares of this span, not sums of the answers' own times. It
        // includes the 20 seconds before the first answer, but not the 15 that timeEnd adds.
        int span = t - timeStart;
        (r.exercice1Time, r.exercice2Time, r.exercice3Time, r.exercice4Time) = (span * 0.2f, span * 0.2f, span * 0.3f, span * 0.3f);
        r.timeEnd = t + 15;
        return r;
    }

    /// <summary>A finished evaluation whose every trial got <paramref name="right"/> of its questions right.</summary>
    public static TestResults Test(EvaluationId id, int timeStart, int questions, int right)
    {
        var t = new TestResults { id = id, appVersion = "1.0.0", token = "t", timeStart = timeStart, timeEnd = timeStart + 600 };
        // The id is used as the index into the sequences; ToList gives this record a list of its
        // own.
        t.epreuves = Server.Rules.ProgressionRules.EVALUATION_SEQUENCES[(int)id].ToList();
        foreach (var _ in t.epreuves)
        {
            // Keep right within 0 and questions: the score takes it as given, while the answers
            // can show no more right ones than there are questions. With 4 questions and 1 right,
            // the score is 1 and the answers are a, b, b, b.
            t.score.Add(right);
            t.answers.Add(Enumerable.Range(0, questions).Select(i => new TestAnswer
            {
                timeStart = timeStart, timeEnd = timeStart + 5, options = ["a", "b"], answered = i < right ? "a" : "b", expected = "a",
            }).ToList());
        }
        return t;
    }
}

/// <summary>Talks to the account server as the game does: device sign-in, profiles, results posts.</summary>
public sealed class GameApi(Uri baseAddress) : IDisposable
{
    private readonly HttpClient _http = new() { BaseAddress = baseAddress };
    /// <summary>
    /// Fresh for each instance, so two GameApi objects sign in as two devices.
    /// </summary>
    private readonly string _uid = "device-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Null until either sign-in sets it; from then on PostAsync sends it with each request.
    /// </summary>
    public string? Token { get; private set; }
    public AccountData? Account { get; private set; }

    private static string Infos(string uid) => JsonSerializer.Serialize(new ClientInformations
    {
        Version = "1.0.0", Platform = "Linux", DeviceUID = uid, OperatingSystem = "Linux", DeviceModel = "test",
        DeviceName = "test", iOSID = "", Resolution = "1920x1080",
    });

    /// <summary>
    /// Any status but 200 throws with the path, the status and the body, so a test stops at the
    /// refused post instead of failing later on missing data.
    /// </summary>
    private async Task<T> PostAsync<T>(string path, params (string, string)[] form) where T : APIErrorReponse
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (Token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        using var response = await _http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"{path} answered {(int)response.StatusCode}: {body}");
        return JsonSerializer.Deserialize<T>(body)!;
    }

    public async Task<AccountData> SignInAsync()
    {
        var r = await PostAsync<APIAccountResponse>("/api/device_login", ("uid", _uid), ("infos", Infos(_uid)));
        Token = r.token;
        return Account = r.account!;
    }

    public async Task<StudentData> AddChildAsync(string name)
    {
        var r = await PostAsync<APIAccountResponse>("/api/secure/student_add", ("name", name), ("personnal_info", "{\"avatar\":\"Olivia\"}"));
        Account = r.account!;
        // The last of that name in the returned account, so a namesake listed earlier is not taken
        // for the new child.
        return r.account!.students.Last(s => s.name == name);
    }

    /// <summary>Adds a profile to a group; gives its id.</summary>
    public async Task<string> AddChildAsync(string name, string group)
    {
        var r = await PostAsync<APIAccountResponse>("/api/secure/student_add", ("name", name), ("personnal_info", "{\"avatar\":\"Billy\"}"), ("owner_group_id", group));
        Account = r.account!;
        return r.account!.groups.SelectMany(All).Last(s => s.name == name).id!;
    }

    /// <summary>
    /// Walks the tree of groups: a group's own students first, then those of its child groups,
    /// however deep.
    /// </summary>
    private static IEnumerable<StudentData> All(GroupData g) => g.owned_students.Concat(g.children.SelectMany(All));

    /// <summary>E-mail sign-in, as the game does for teachers' and schools' accounts.</summary>
    public async Task SignInByMailAsync(string email, string password)
    {
        var r = await PostAsync<APIAccountResponse>("/api/mail_login", ("uid", _uid), ("email", email), ("password", password), ("infos", Infos(_uid)));
        Token = r.token;
        Account = r.account!;
    }

    /// <summary>Saves the account under an e-mail address through the real registration page.</summary>
    public async Task RegisterAsync(string email, string password)
    {
        // The page opens only with the key the signed-in device asks for, as the game does.
        string key = (await PostAsync<APIRegisterKeyResponse>("/api/secure/register_key")).key!;
        // Goes straight through _http, as the answer is a page and not JSON. No bearer header is
        // sent here: the key in the form and the tag in the path say which account is meant, so
        // Account must be set by a sign-in before.
        using var response = await _http.PostAsync("/register/" + Account!.tag, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["email"] = email, ["password"] = password, ["confirm"] = password, ["key"] = key,
        }));
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException("registration answered " + (int)response.StatusCode);
    }

    /// <summary>
    /// The child goes in the query and the record in a form field. Levels and tests share the path;
    /// the field's name, levelinfo or test, is what differs.
    /// </summary>
    public Task<APIStudentDataResponse> PostLevelAsync(string child, ExerciceResults r) =>
        PostAsync<APIStudentDataResponse>("/api/secure/student_data?student_id=" + child, ("levelinfo", r.ToJson()));

    public Task<APIStudentDataResponse> PostTestAsync(string child, TestResults t) =>
        PostAsync<APIStudentDataResponse>("/api/secure/student_data?student_id=" + child, ("test", JsonSerializer.Serialize(t)));

    public void Dispose() => _http.Dispose();
}
