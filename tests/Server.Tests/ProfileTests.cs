/*
 * Tests accounts, profiles and wire formats through the server's HTTP API, the admin commands and
 * the shared protocol records. Server tests take a backend name, ask the Servers fixture for that
 * server and talk to it through a GameClient, whose token decides which account a request acts
 * for. Admin runs a command in this process against the server's own data, and SignedInTeacher
 * logs in to an account such a command made. Device login comes before the secure calls. The
 * record tests at the end need no server, but one sets a process-wide hook and has to clear it.
 */
using System.Net;
using Pimbarello.Protocol;
using Pimbarello.Server.Admin;

namespace Pimbarello.Server.Tests;

/// <summary>Professional accounts with groups, shared profiles and e-mail subscriptions.</summary>
public sealed class ProfileTests(Servers servers) : IClassFixture<Servers>
{
    /// <summary>
    /// The password goes in as one line of standard input, the way the command reads it. Standard
    /// output and standard error come back joined, so a caller can search the text without knowing
    /// which stream it was written to.
    /// </summary>
    private static async Task<(int Code, string Output)> Admin(TestServerInstance server, string password, params string[] args)
    {
        // The command has to work on the same data as the running server, or the accounts it makes
        // could not log in there.
        var all = args.Concat(["--data-folder", server.DataFolder]).ToList();
        if (server.PostgresConnection is not null)
            all.AddRange(["--postgres", server.PostgresConnection]);
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = await AdminCommands.RunAsync(all.ToArray(), new StringReader(password + "\n"), output, error);
        return (code, output + error.ToString());
    }

    /// <summary>
    /// The account must already exist with exactly this password. The device login comes first,
    /// then the mail login's token replaces the device's, so later requests act for the teacher.
    /// The caller disposes the returned client.
    /// </summary>
    private static async Task<GameClient> SignedInTeacher(TestServerInstance server, string email)
    {
        var game = server.Client();
        await game.DeviceLogin();
        var r = await game.Post<APIAccountResponse>("/api/mail_login",
            ("uid", game.Uid), ("email", email), ("password", "tableau-noir-1"), ("infos", GameClient.Infos(game.Uid)));
        Assert.Equal(HttpStatusCode.OK, r.Status);
        game.Token = r.Record!.token;
        return game;
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_school_made_by_the_admin_command_has_nested_groups_with_their_own_limits(string backend)
    {
        var server = await servers.Get(backend);
        // A random part in the address keeps the test from meeting an account left by an earlier
        // run on the same database.
        string email = $"ecole.{Guid.NewGuid():N}@exemple.fr";
        var made = await Admin(server, "tableau-noir-1", "create-school", "--email", email, "--name", "École des Tilleuls");
        Assert.True(made.Code == 0, made.Output);
        var school = await Admin(server, "", "create-group", "--account-email", email, "--name", "École", "--type", "SCHOOL");
        // The new group's id is only available in the printed text, so the wording "group"
        // followed by digits is something this test depends on.
        string schoolId = System.Text.RegularExpressions.Regex.Match(school.Output, @"group (\d+)").Groups[1].Value;
        // A limit of one lets a single added child fill the group, so the second one below must be
        // refused.
        var cp = await Admin(server, "", "create-group", "--account-email", email, "--name", "CP", "--parent", schoolId, "--max-students", "1");
        Assert.True(cp.Code == 0, cp.Output);
        string cpId = System.Text.RegularExpressions.Regex.Match(cp.Output, @"group (\d+)").Groups[1].Value;

        using var teacher = await SignedInTeacher(server, email);
        var added = await teacher.AddStudent("Jules", "Billy", cpId);
        Assert.Equal(HttpStatusCode.OK, added.Status);
        var account = added.Record!.account!;
        Assert.Equal(AccountType.SCHOOL, account.type);
        Assert.Equal("École des Tilleuls", account.personnal_info!.name);
        var top = Assert.Single(account.groups);
        Assert.Equal(("École", GroupImage.SCHOOL), (top.name, top.type));
        var child = Assert.Single(top.children);
        // No type was given for CP, so CLASS is what a group made without one gets here.
        Assert.Equal(("CP", GroupImage.CLASS, "1"), (child.name, child.type, child.max_students));
        var jules = Assert.Single(child.owned_students);
        Assert.Equal(KidAvatar.Billy, jules.personnal_info!.avatar);
        // A child put in a group is listed under that group's owned_students and not in the
        // account's own list.
        Assert.Empty(account.students);
        // The typed record hides how an enumeration was written, so the raw body is searched for
        // the names.
        Assert.Contains("\"type\":\"SCHOOL\"", added.Body);
        Assert.Contains("\"avatar\":\"Billy\"", added.Body);

        var full = await teacher.AddStudent("Lou", "Olivia", cpId);
        // Jules already takes the one place, so Lou meets the limit. The read that follows shows
        // that the refusal left Jules in place.
        Assert.Equal((HttpStatusCode.Conflict, "MAX_CHILDREN_ERROR"), (full.Status, full.Record!.code));
        Assert.Equal(HttpStatusCode.OK, (await teacher.Student(jules.id!)).Status);

        // A group of another account is not a place to put profiles.
        using var family = server.Client();
        await family.DeviceLogin();
        // This group id does exist, but under the school's account, and the family gets the
        // unknown group error for it.
        var foreign = await family.AddStudent("Intrus", "Billy", cpId);
        Assert.Equal((HttpStatusCode.NotFound, "UNKNOWN_GROUP_ERROR"), (foreign.Status, foreign.Record!.code));
        // An id that is not a number is a bad request, unlike a numeric id the account does not
        // own.
        var badGroup = await family.AddStudent("Intrus", "Billy", "abc");
        Assert.Equal(HttpStatusCode.BadRequest, badGroup.Status);
    }

    /// <summary>
    /// Each row holds a backend, a command line and the expected exit code. Code 2 stands for input
    /// refused as given, code 1 for a well-formed command that cannot be carried out, here because
    /// no such account exists.
    /// </summary>
    public static IEnumerable<object[]> BadAdminCommands()
    {
        foreach (var b in Backends.All())
        {
            yield return [b[0], new[] { "create-school" }, 2];
            yield return [b[0], new[] { "create-school", "--email", "pas-une-adresse" }, 2];
            // Nothing is wrong with this command line itself: the five-letter password "court",
            // which the test supplies on standard input, is what gets refused.
            yield return [b[0], new[] { "create-teacher", "--email", "court@exemple.fr" }, 2];
            // Standard input still holds "court" here, and a longer password given as an argument
            // must not make the command succeed.
            yield return [b[0], new[] { "create-teacher", "--email", "long@exemple.fr", "--password", "tableau-noir-1" }, 2];
            yield return [b[0], new[] { "create-group", "--account-email", "personne@exemple.fr", "--name", "CE1" }, 1];
            // The account is as unknown as in the row before, yet the code is 2 and not 1, so the
            // bad type is reported ahead of the missing account.
            yield return [b[0], new[] { "create-group", "--account-email", "personne@exemple.fr", "--name", "CE1", "--type", "ZOO" }, 2];
        }
    }

    [Theory, MemberData(nameof(BadAdminCommands))]
    public async Task Admin_commands_explain_what_is_wrong(string backend, string[] args, int expected)
    {
        var server = await servers.Get(backend);
        var (code, output) = await Admin(server, "court", args);
        Assert.Equal(expected, code);
        // Either stream may carry the explanation, since Admin joins them.
        Assert.False(string.IsNullOrWhiteSpace(output));
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_teacher_address_is_taken_once(string backend)
    {
        var server = await servers.Get(backend);
        string email = $"prof.{Guid.NewGuid():N}@exemple.fr";
        Assert.Equal(0, (await Admin(server, "tableau-noir-1", "create-teacher", "--email", email)).Code);
        // The same command a second time is still well formed, so it ends with 1, not 2.
        Assert.Equal(1, (await Admin(server, "tableau-noir-1", "create-teacher", "--email", email)).Code);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_profile_is_imported_with_its_sharing_token(string backend)
    {
        var server = await servers.Get(backend);
        using var home = server.Client();
        await home.DeviceLogin();
        var kid = await home.NewStudent("Maya");

        using var grandma = server.Client();
        var her = await grandma.DeviceLogin();
        // The request goes out with grandma's token whatever tag is passed, which lets the cases
        // below vary the tag and the child's token separately.
        async Task<GameClient.Reply<APIAccountResponse>> Link(string tag, string token) =>
            await grandma.Post<APIAccountResponse>("/api/secure/student_account_link", ("tag", tag), ("student_token", token));

        // Her own tag with a sharing token that matches no child: the error code speaks of the tag
        // although the token is the unknown part.
        var unknown = await Link(her.account!.tag!, "no-such-token");
        Assert.Equal((HttpStatusCode.NotFound, "UNKNOWN_TAG_ERROR"), (unknown.Status, unknown.Record!.code));
        // Now the child's token is right and the tag is not that of the calling account. The read
        // after it shows that neither failed attempt linked the child.
        var wrongTag = await Link("SOMEONEELS", kid.token!);
        Assert.Equal(HttpStatusCode.Forbidden, wrongTag.Status);
        Assert.Equal(HttpStatusCode.NotFound, (await grandma.Student(kid.id!)).Status);

        var linked = await Link(her.account.tag!, kid.token!);
        Assert.Equal(HttpStatusCode.OK, linked.Status);
        Assert.Contains(linked.Record!.account!.students, s => s.id == kid.id);
        // Linking a child that is already linked succeeds again, so a repeated request does no
        // harm.
        Assert.Equal(HttpStatusCode.OK, (await Link(her.account.tag!, kid.token!)).Status);

        // Both families see the same progression.
        await grandma.PostTest(kid.id!, Play.Test(EvaluationId.Eval1));
        // Grandma posted the test and the other account reads it: completed[0] is Eval1, so both
        // links lead to one stored progression.
        Assert.True((await home.Student(kid.id!)).Record!.student!.progression!.evaluations.completed[0]);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Email_subscriptions_are_added_and_removed(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        var add = await game.Post<APISubEmailReponse>("/api/secure/add_sub", ("email", "Maman@Exemple.fr"));
        Assert.Equal((HttpStatusCode.OK, "OK"), (add.Status, add.Record!.code));
        // The address was sent with capitals and comes back in lower case. That is why the next
        // request, already in lower case, counts as a duplicate and leaves one entry.
        Assert.Equal(["maman@exemple.fr"], add.Record.emails);
        var twice = await game.Post<APISubEmailReponse>("/api/secure/add_sub", ("email", "maman@exemple.fr"));
        Assert.Equal(["maman@exemple.fr"], twice.Record!.emails);
        await game.Post<APISubEmailReponse>("/api/secure/add_sub", ("email", "papa@exemple.fr"));
        // A new login returns the account as stored, which shows that the two addresses were kept
        // and not merely echoed in the replies.
        Assert.Equal(2, (await game.DeviceLogin()).account!.emails.Count);

        var remove = await game.Post<APISubEmailReponse>("/api/secure/remove_sub", ("email", "maman@exemple.fr"));
        Assert.Equal(["papa@exemple.fr"], remove.Record!.emails);
        var bad = await game.Post<APISubEmailReponse>("/api/secure/add_sub", ("email", "pas une adresse"));
        Assert.Equal((HttpStatusCode.BadRequest, "INVALID_MAIL_ERROR"), (bad.Status, bad.Record!.code));
        // The address in the last request is a valid one, so only the missing token can explain
        // the 401.
        game.Token = null;
        Assert.Equal(HttpStatusCode.Unauthorized, (await game.Post<APISubEmailReponse>("/api/secure/add_sub", ("email", "a@exemple.fr"))).Status);
    }
}

public sealed class ProfileFormTests(Servers servers) : IClassFixture<Servers>
{
    /// <summary>
    /// The fields are a flat list of names and values in turn. A missing or unacceptable form field
    /// gives MALFORMED_REQUEST_ERROR, while a personnal_info that is present but cannot be read as
    /// a record gives MALFORMED_RECORD_ERROR.
    /// </summary>
    public static IEnumerable<object[]> BadProfiles()
    {
        foreach (var b in Backends.All())
        {
            yield return [b[0], new[] { "personnal_info", "{\"avatar\":\"Olivia\"}" }, "MALFORMED_REQUEST_ERROR"];
            yield return [b[0], new[] { "name", "Léo" }, "MALFORMED_REQUEST_ERROR"];
            yield return [b[0], new[] { "name", "Léo", "personnal_info", "{avatar:Olivia}" }, "MALFORMED_RECORD_ERROR"];
            // Well-formed JSON with an avatar name that does not exist is refused here, whereas
            // the plain deserializing tested in WireRecordTests turns unknown names into the first
            // value.
            yield return [b[0], new[] { "name", "Léo", "personnal_info", "{\"avatar\":\"Dragon\"}" }, "MALFORMED_RECORD_ERROR"];
            yield return [b[0], new[] { "name", "Léo", "personnal_info", "{\"avatar\":7}" }, "MALFORMED_RECORD_ERROR"];
            yield return [b[0], new[] { "name", new string('x', 61), "personnal_info", "{\"avatar\":\"Billy\"}" }, "MALFORMED_REQUEST_ERROR"];
            // The name contains the control character U+0001, which is refused even though the
            // length is fine.
            yield return [b[0], new[] { "name", "Lé\u0001o", "personnal_info", "{\"avatar\":\"Billy\"}" }, "MALFORMED_REQUEST_ERROR"];
        }
    }

    [Theory, MemberData(nameof(BadProfiles))]
    public async Task A_malformed_profile_is_refused_and_not_made(string backend, string[] fields, string code)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        // Pairs up the flat list: four strings become two form fields. An odd number of strings
        // would fail on f[1].
        var form = fields.Chunk(2).Select(f => (f[0], f[1])).ToArray();
        var reply = await game.Post<APIAccountResponse>("/api/secure/student_add", form);
        Assert.Equal((HttpStatusCode.BadRequest, code), (reply.Status, reply.Record!.code));
        // The fresh login reads the account back, so a child stored in spite of the error reply
        // would show up.
        Assert.Empty((await game.DeviceLogin()).account!.students);
    }
}

/// <summary>The shared wire records read names the way the game needs.</summary>
public sealed class WireRecordTests
{
    [Fact]
    public void Enumerations_travel_by_name_and_an_unknown_name_reads_as_the_first_value()
    {
        // The hook is shared by the whole process, and the server tests running beside this one read names too:
        // only what this thread's reads report is this test's.
        var unknown = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var mine = Environment.CurrentManagedThreadId;
        // The handler has to be in place before the deserializing below, because unknown names are
        // reported while the text is being read.
        EnumNames.UnknownName = (type, text) =>
        {
            if (Environment.CurrentManagedThreadId == mine) unknown.Enqueue(type.Name + ":" + text);
        };
        try
        {
            var a = System.Text.Json.JsonSerializer.Deserialize<AccountData>(
                """{"id":3,"type":"WIZARD","students":[{"id":"s","personnal_info":{"avatar":"Olivia"}}],"groups":[{"type":"CASTLE"},{"type":"CLASS"}]}""")!;
            Assert.Equal(AccountType.PRIVATE, a.type);
            Assert.Equal(KidAvatar.Olivia, a.students[0].personnal_info!.avatar);
            Assert.Equal([GroupImage.GROUP, GroupImage.CLASS], a.groups.Select(g => g.type));
            // The queue keeps the order of reading: the account's type stands before the groups in
            // the JSON. Olivia and CLASS are known names and so are not reported.
            Assert.Equal(["AccountType:WIZARD", "GroupImage:CASTLE"], unknown);
            a.type = AccountType.TOWNHALL;
            Assert.Contains("\"type\":\"TOWNHALL\"", System.Text.Json.JsonSerializer.Serialize(a));
        }
        finally
        {
            // Without this the handler would stay set for the whole process after the test, even
            // when an assertion fails.
            EnumNames.UnknownName = null;
        }
    }

    [Fact]
    public void Level_states_and_trends_travel_as_numbers()
    {
        // These enumerations are exchanged by value, so renumbering their members would change
        // what a message means: LockedByEval3 must stay 6, VeryNegative 0 and Unknown 5.
        var level = new LevelData { state = LevelState.LockedByEval3, stars = [true, false, false, true] };
        Assert.Contains("\"state\":6", System.Text.Json.JsonSerializer.Serialize(level));
        var e = System.Text.Json.JsonSerializer.Deserialize<EvaluationsData>("""{"progressions":[0,5]}""")!;
        Assert.Equal([EvaluationProgression.VeryNegative, EvaluationProgression.Unknown], e.progressions);
    }

    [Fact]
    public void Each_question_kind_gives_its_expected_word()
    {
        // Tasks1 must give the true word and never the false one, and Tasks4 joins its parts:
        // "ca", "ro" and "tte" make "carotte".
        Assert.Equal("lapin", new Tasks1 { trueword = "lapin", falseword = "lune" }.GetResult());
        Assert.Equal("moto", new Tasks2 { word = "moto" }.GetResult());
        Assert.Equal("carotte", new Tasks4 { word = ["ca", "ro", "tte"] }.GetResult());
    }
}
