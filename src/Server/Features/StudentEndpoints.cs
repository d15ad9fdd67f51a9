/*
 * Maps the profile routes onto the route group it is given: adding a profile, reading its record
 * and linking one by a sharing token. Each handler takes the account from the caller and never
 * from the form or query, then checks its input before it touches a profile. Adding and linking
 * both end in the same signed-in answer for the caller's account and device, while reading hands
 * the stored row to a reply that writes the record.
 */
using System.Text.Json;
using Pimbarello.Protocol;
using Pimbarello.Server.Auth;
using Pimbarello.Server.Data;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Features;

/// <summary>Profiles: creation, the student record, sharing.</summary>
public static class StudentEndpoints
{
    public static void MapStudents(this RouteGroupBuilder secure)
    {
        secure.MapPost("/student_add", async (HttpContext ctx, StudentStore students, AccountStore accounts, Db db, Tokens tokens) =>
        {
            var caller = Http.CallerOf(ctx);
            var form = await Http.FormAsync(ctx.Request);
            string name = Http.Field(form, "name", StudentStore.MAX_NAME_LENGTH);
            if (name.Any(char.IsControl))
                return Http.Error(400, ServerCodes.MALFORMED_REQUEST_ERROR, "the name holds control characters");
            // The field is read twice: this typed record supplies the avatar to store, and the raw
            // JSON below shows what was really sent. An object without an avatar, such as {},
            // passes that check; a number, null or a name in different letter case is refused,
            // since names are compared exactly.
            var info = Http.Record<StudentPersonnalInfo>(form, "personnal_info", 1024);
            // The game reads an unknown avatar as the first one; the server refuses to store one.
            using (var doc = JsonDocument.Parse(Http.Field(form, "personnal_info", 1024)))
                if (doc.RootElement.ValueKind != JsonValueKind.Object
                    || (doc.RootElement.TryGetProperty("avatar", out var avatar)
                        && (avatar.ValueKind != JsonValueKind.String || !Enum.GetNames<KidAvatar>().Contains(avatar.GetString()))))
                    return Http.Error(400, ServerCodes.MALFORMED_RECORD_ERROR, "personnal_info.avatar is not an avatar name");
            // The group stays null when the field is absent or empty; "12" gives 12, and "12a" is
            // refused with 400.
            long? group = null;
            string? groupText = Http.Optional(form, "owner_group_id", 32);
            if (!string.IsNullOrEmpty(groupText))
            {
                if (!long.TryParse(groupText, out long g))
                    return Http.Error(400, ServerCodes.MALFORMED_REQUEST_ERROR, "owner_group_id is not a group id");
                group = g;
            }
            // Creation comes after all the checks above, so a refused form leaves no profile
            // behind.
            await students.CreateAsync(caller.AccountId, group, name, info.avatar);
            return await AccountEndpoints.SignedInAsync(db, accounts, tokens, caller.AccountId, caller.DeviceUid);
        });

        secure.MapGet("/student_data", async (HttpContext ctx, StudentStore students, RecordMemo memo, string? student_id) =>
        {
            var caller = Http.CallerOf(ctx);
            if (!ResultEndpoints.IsStudentId(student_id))
                return Http.Error(400, ServerCodes.MALFORMED_REQUEST_ERROR, "student_id is missing or not a profile id");
            // The row is read, with the caller's right to it, on every call; only the answer made from it may be reused.
            var row = await students.FindRowAsync(caller.AccountId, student_id!);
            // No record is built here: the reply does that when it executes, and skips it if the
            // client takes gzip and the memo holds an answer for an equal row.
            return row is null ? UnknownStudent() : new StudentRecordReply(students, row, memo);
        });

        secure.MapPost("/student_account_link", async (HttpContext ctx, StudentStore students, AccountStore accounts, Db db, Tokens tokens) =>
        {
            var caller = Http.CallerOf(ctx);
            var form = await Http.FormAsync(ctx.Request);
            string tag = Http.Field(form, "tag", 32);
            string token = Http.Field(form, "student_token", 128);
            long? tagged = await accounts.AccountIdByTagAsync(tag);
            // A null lookup result also differs from the caller's id, so it gets the same 403 as
            // another account's tag, and the token is not tried.
            if (tagged != caller.AccountId)
                return Http.Error(403, ServerCodes.FORBIDDEN_ERROR, "the tag is not the signed-in account's");
            if (!await students.LinkByTokenAsync(caller.AccountId, token))
                return Http.Error(404, ApiCodes.UNKNOWN_TAG_ERROR, "no profile matches this sharing token");
            return await AccountEndpoints.SignedInAsync(db, accounts, tokens, caller.AccountId, caller.DeviceUid);
        });

    }

    // The same answer for a profile that does not exist and one of another account: no probing.
    internal static IResult UnknownStudent() => Http.Error(404, ServerCodes.UNKNOWN_STUDENT_ERROR, "no such profile in this account");
}
