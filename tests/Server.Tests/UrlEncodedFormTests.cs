using System.Text;
using Microsoft.AspNetCore.Http;
using Pimbarello.Protocol;
using Pimbarello.Server.Features;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Tests;

/// <summary>
/// The results post reads its form with its own quick reader. For every body it must end exactly as the
/// framework's reader does: the same fields and values, or the same refusal.
/// </summary>
public sealed class UrlEncodedFormTests
{
    private static HttpRequest Request(byte[] body, string contentType = "application/x-www-form-urlencoded")
    {
        var context = new DefaultHttpContext();
        context.Request.Method = "POST";
        context.Request.ContentType = contentType;
        context.Request.Body = new MemoryStream(body, writable: false);
        context.Request.ContentLength = body.Length;
        return context.Request;
    }

    /// <summary>What a reader made of a body: its fields in order, or the refusal's code.</summary>
    private static async Task<string> Outcome(Func<HttpRequest, Task<IFormCollection>> read, byte[] body, string contentType)
    {
        try
        {
            var form = await read(Request(body, contentType));
            return string.Join("\n", form.Select(f => f.Key.ToLowerInvariant() + "=" + string.Join("|", f.Value.Select(v => Convert.ToHexString(Encoding.UTF8.GetBytes(v ?? "<null>"))))).Order());
        }
        catch (RuleViolation v)
        {
            return "refused " + v.Status + " " + v.Code;
        }
    }

    private static string GameRecord()
    {
        var r = Play.Level(0, 2, 3, 2, -1, 4);
        r.Exo1Answers[0].answered = "é";
        r.Exo1Answers[0].fullWord = "l’épée « d’or » & 100 % + = ?";
        r.Exo2Answers[0].sylpos = [[0, 1], [2]];
        return r.ToJson();
    }

    public static TheoryData<string, string> Bodies()
    {
        string game = new FormUrlEncodedContent([new("levelinfo", GameRecord())]).ReadAsStringAsync().Result;
        const string FORM = "application/x-www-form-urlencoded";
        return new TheoryData<string, string>
        {
            { game, FORM },                                            // what the game sends
            { game, FORM + "; charset=utf-8" },
            { game, FORM + "; charset=UTF-8" },
            { game, FORM + "; charset=iso-8859-1" },                   // refused by both
            { game, "multipart/form-data; boundary=x" },               // not url-encoded at all
            { "levelinfo=%7B%7D&test=%7B%7D", FORM },                  // both fields: the endpoint refuses it after
            { "levelinfo=a+b%20c%2Bd%25e%3D", FORM },                  // '+', %20, an encoded '+', '%' and '='
            { "levelinfo=%2541", FORM },                               // an encoded '%' is not decoded twice
            { "levelinfo=%C3%A9t%C3%A9", FORM },                       // été
            { "levelinfo=%F0%9F%90%BB", FORM },                        // a character past the BMP
            { "levelinfo=%C3", FORM },                                 // a lone lead byte
            { "levelinfo=%E9t%E9", FORM },                             // Latin-1 bytes, not UTF-8
            { "levelinfo=%ED%A0%80", FORM },                           // an encoded surrogate
            { "levelinfo=%C0%AF", FORM },                              // an overlong '/'
            { "levelinfo=\u00e9t\u00e9", FORM },                       // raw UTF-8 bytes, not encoded
            { "levelinfo=100%", FORM },                                // a stray '%' at the end
            { "levelinfo=%4", FORM },
            { "levelinfo=%zz", FORM },
            { "levelinfo=a%00b", FORM },                               // an encoded NUL
            { "levelinfo=a\0b", FORM },                                // a raw NUL
            { "level%69nfo=x", FORM },                                 // an encoded name
            { "level+info=x", FORM },
            { "levelinfo=x&levelinfo=y", FORM },                       // the same name twice
            { "levelinfo=x&LevelInfo=y", FORM },                       // names compare without case
            { "LEVELINFO=x", FORM },
            { "levelinfo=", FORM },                                    // an empty value
            { "levelinfo", FORM },                                     // no '='
            { "=x", FORM },                                            // no name
            { "levelinfo=x&", FORM },                                  // a trailing '&'
            { "&levelinfo=x", FORM },
            { "levelinfo=x&&other=y", FORM },
            { "levelinfo=a=b", FORM },                                 // '=' inside the value
            { "levelinfo=%20%20x%0A", FORM },                          // spaces around (the field is trimmed later)
            { "", FORM },                                              // no body
            { string.Join("&", Enumerable.Range(0, 64).Select(i => $"f{i}=v")), FORM },  // the most fields allowed
            { string.Join("&", Enumerable.Range(0, 65).Select(i => $"f{i}=v")), FORM },  // one too many
            { "levelinfo=" + new string('a', 70_000), FORM },          // longer than a pipe's segment
        };
    }

    [Theory, MemberData(nameof(Bodies))]
    public async Task The_quick_reader_ends_as_the_frameworks_reader_does(string body, string contentType)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        string framework = await Outcome(Http.FormAsync, bytes, contentType);
        string quick = await Outcome(Http.ResultsFormAsync, bytes, contentType);
        Assert.Equal(framework, quick);
    }

    [Fact]
    public async Task The_game_s_form_is_read_by_the_quick_reader_itself()
    {
        // Else every post would take the slow way and the table above would prove nothing about speed.
        string record = GameRecord();
        byte[] body = Encoding.UTF8.GetBytes(await new FormUrlEncodedContent([new("levelinfo", record)]).ReadAsStringAsync());
        Assert.True(UrlEncodedForm.TryParse(body, out var fields));
        Assert.Equal(record, fields["levelinfo"].ToString());
        Assert.Equal("l’épée « d’or » & 100 % + = ?", ExerciceResults.FromJson(fields["levelinfo"]!)!.Exo1Answers[0].fullWord);
    }

    [Fact]
    public async Task Random_bodies_end_the_same_way_through_both_readers()
    {
        // Bytes drawn from what matters to a form: separators, escapes, hex digits, non-ASCII, NUL.
        byte[] alphabet = Encoding.UTF8.GetBytes("ab=&%+2C3A9fF0 é\0");
        var random = new Random(1234);
        for (int n = 0; n < 3000; n++)
        {
            var body = new byte[random.Next(0, 24)];
            for (int i = 0; i < body.Length; i++)
                body[i] = alphabet[random.Next(alphabet.Length)];
            if (random.Next(2) == 0)
                body = [.. "levelinfo="u8.ToArray(), .. body];
            const string FORM = "application/x-www-form-urlencoded";
            Assert.True(await Outcome(Http.FormAsync, body, FORM) == await Outcome(Http.ResultsFormAsync, body, FORM), Convert.ToHexString(body));
        }
    }
}
