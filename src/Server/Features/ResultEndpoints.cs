using Pimbarello.Protocol;
using Pimbarello.Server.Data;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Features;

/// <summary>Level and test results: applied by the rules, stored once per session.</summary>
public static class ResultEndpoints
{
    public const int MAX_RECORD_LENGTH = 512 * 1024;

    public static void MapResults(this RouteGroupBuilder secure)
    {
        secure.MapPost("/student_data", async (HttpContext ctx, StudentStore students, string? student_id) =>
        {
            var caller = Http.CallerOf(ctx);
            if (string.IsNullOrEmpty(student_id) || student_id.Length > 64)
                return Http.Error(400, ServerCodes.MALFORMED_REQUEST_ERROR, "student_id is missing");
            var form = await Http.FormAsync(ctx.Request);
            bool level = form.ContainsKey("levelinfo"), test = form.ContainsKey("test");
            if (level == test)
                return Http.Error(400, ServerCodes.MALFORMED_REQUEST_ERROR, "send exactly one of 'levelinfo' and 'test'");
            StudentData? student;
            if (level)
            {
                var results = Http.Record<ExerciceResults>(form, "levelinfo", MAX_RECORD_LENGTH);
                ProgressionRules.Validate(results);
                student = await students.PostResultAsync(caller.AccountId, student_id, "level", "level:" + results.sessionId,
                    Http.Field(form, "levelinfo", MAX_RECORD_LENGTH), s => ProgressionRules.ApplyLevelResult(s, results));
            }
            else
            {
                string body = Http.Field(form, "test", MAX_RECORD_LENGTH);
                var results = Http.Record<TestResults>(form, "test", MAX_RECORD_LENGTH);
                ProgressionRules.Validate(results);
                // A test record has no session id; the same record sent twice is the same test.
                student = await students.PostResultAsync(caller.AccountId, student_id, "test", "test:" + Ids.Sha256(body), body,
                    s => ProgressionRules.ApplyTestResult(s, results));
            }
            return student is null
                ? StudentEndpoints.UnknownStudent()
                : Http.Answer(new APIStudentDataResponse { code = ApiCodes.OK, message = "", student = student });
        });

    }
}
