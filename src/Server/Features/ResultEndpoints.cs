using Pimbarello.Protocol;
using Pimbarello.Server.Data;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Features;

/// <summary>Level and test results: applied by the rules, stored once per session.</summary>
public static class ResultEndpoints
{
    /// <summary>
    /// The longest level record a game can send: four exercises of at most
    /// <see cref="ProgressionRules.MAX_ANSWERS_PER_EXERCISE"/> answers each, every answer with all its
    /// fields filled from the longest words of the curriculum, comes to about 90 KB (see the tests).
    /// </summary>
    public const int MAX_LEVEL_RECORD_LENGTH = 128 * 1024;

    /// <summary>The longest test record: every trial of the longest test at its most answers, about 40 KB.</summary>
    public const int MAX_TEST_RECORD_LENGTH = 64 * 1024;

    /// <summary>Profile ids are hexadecimal; anything else is refused before it reaches a query.</summary>
    public static bool IsStudentId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 64 && !id.AsSpan().ContainsAnyExcept(StudentIdChars);

    private static readonly System.Buffers.SearchValues<char> StudentIdChars =
        System.Buffers.SearchValues.Create("0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz");

    public static void MapResults(this RouteGroupBuilder secure)
    {
        secure.MapPost("/student_data", async (HttpContext ctx, StudentStore students, string? student_id) =>
        {
            var caller = Http.CallerOf(ctx);
            if (!IsStudentId(student_id))
                return Http.Error(400, ServerCodes.MALFORMED_REQUEST_ERROR, "student_id is missing or not a profile id");
            var form = await Http.ResultsFormAsync(ctx.Request);
            bool level = form.ContainsKey("levelinfo"), test = form.ContainsKey("test");
            if (level == test)
                return Http.Error(400, ServerCodes.MALFORMED_REQUEST_ERROR, "send exactly one of 'levelinfo' and 'test'");
            StudentData? student;
            if (level)
            {
                var results = Http.Record<ExerciceResults>(form, "levelinfo", MAX_LEVEL_RECORD_LENGTH);
                ProgressionRules.Validate(results);
                student = await students.PostResultAsync(caller.AccountId, student_id!, StoredResults.LEVEL, "level:" + results.sessionId,
                    Http.Field(form, "levelinfo", MAX_LEVEL_RECORD_LENGTH), s => ProgressionRules.ApplyLevelResult(s, results), results);
            }
            else
            {
                string body = Http.Field(form, "test", MAX_TEST_RECORD_LENGTH);
                var results = Http.Record<TestResults>(form, "test", MAX_TEST_RECORD_LENGTH);
                ProgressionRules.Validate(results);
                // A test record has no session id; the same record sent twice is the same test.
                student = await students.PostResultAsync(caller.AccountId, student_id!, StoredResults.TEST, "test:" + Ids.Sha256(body), body,
                    s => ProgressionRules.ApplyTestResult(s, results), results);
            }
            return student is null
                ? StudentEndpoints.UnknownStudent()
                : new StudentRecordReply(new APIStudentDataResponse { code = ApiCodes.OK, message = "", student = student });
        });

    }
}
