using System.IO.Compression;
using System.IO.Hashing;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Pimbarello.Protocol;
using Pimbarello.Server.Content;
using Pimbarello.Server.Features;
using Pimbarello.Server.Rules;

namespace Pimbarello.Server.Tests;

/// <summary>
/// The gzip answer is put together from pieces: the level content's blocks and CRC computed once, the
/// child's own bytes per answer. Whatever the record, the stream must decode to the plain writer's JSON
/// and carry that JSON's CRC and length, or the game's decompression refuses it.
/// </summary>
public sealed class GzipPiecesTests
{
    private static readonly Curriculum Curriculum = Curriculum.Load(Paths.DefaultContentFolder());

    [Theory]
    [InlineData(new int[0])]          // nothing at all
    [InlineData(new[] { 0, 0, 5 })]   // empty pieces between and around
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 1, 1, 1, 1 })]
    [InlineData(new[] { 3, 70_000, 255, 1 })]
    [InlineData(new[] { 4096, 12, 65_536, 0, 7 })]
    public void A_crc_appended_piece_by_piece_is_the_crc_of_the_whole(int[] lengths)
    {
        var random = new Random(lengths.Sum() + lengths.Length);
        var pieces = lengths.Select(n => { var b = new byte[n]; random.NextBytes(b); return b; }).ToArray();
        byte[] whole = pieces.SelectMany(p => p).ToArray();
        uint expected = Crc32.HashToUInt32(whole);

        // Every piece read through the table.
        uint read = 0;
        foreach (var p in pieces)
            read = Crc32Pieces.Append(read, p);
        Assert.Equal(expected, read);

        // Every piece known ahead by its own CRC and length only, alternating with read ones.
        uint mixed = 0;
        for (int i = 0; i < pieces.Length; i++)
            mixed = i % 2 == 0
                ? Crc32Pieces.Combine(mixed, Crc32.HashToUInt32(pieces[i]), Crc32Pieces.ShiftFor(pieces[i].Length))
                : Crc32Pieces.Append(mixed, pieces[i]);
        Assert.Equal(expected, mixed);
    }

    /// <summary>Children at different points: their own parts (states, stars, totals, tests, change record) differ.</summary>
    public static TheoryData<string> Children() => new() { "new", "after the first test", "stars and an opened level", "a world opened", "everything", "a repeat with nothing new" };

    private static APIStudentDataResponse RecordOf(string child)
    {
        var s = ProgressState.New();
        ShowUnlockedData? changes = null;
        var test = Play.Test(EvaluationId.Eval1);
        switch (child)
        {
            case "new":
                break;
            case "after the first test":
                changes = ProgressionRules.ApplyTestResult(s, test);
                break;
            case "stars and an opened level":
                ProgressionRules.ApplyTestResult(s, test);
                changes = ProgressionRules.ApplyLevelResult(s, Play.Level(0, 0, 3, 2, 3, -1));
                Assert.Equal(0, changes.unlockedLevelIdxWorld);
                Assert.Equal(1, changes.unlockedLevelIdxLevel);
                break;
            case "a world opened":
                ProgressionRules.ApplyTestResult(s, test);
                for (int l = 0; l < 5; l++)
                    ProgressionRules.ApplyLevelResult(s, Play.Level(0, l, 3, 3, -1, -1));
                changes = ProgressionRules.ApplyLevelResult(s, Play.Level(0, 5, 3, 3, -1, -1));
                Assert.Equal(1, changes.unlockedWorldIdx);
                break;
            case "everything":
                foreach (var world in s.Stars) foreach (var level in world) Array.Fill(level, true);
                foreach (var world in s.Played) for (int l = 0; l < world.Count; l++) world[l] = true;
                Array.Fill(s.EvalCompleted, true);
                s.EvalScores = [3, 5, 0, 12];
                s.EvalScoresMax = [4, 5, 9, 12];
                break;
            case "a repeat with nothing new":
                ProgressionRules.ApplyTestResult(s, test);
                ProgressionRules.ApplyLevelResult(s, Play.Level(0, 0, 3, 3, 3, 3));
                changes = ProgressionRules.ApplyLevelResult(s, Play.Level(0, 0, 3, 3, 3, 3));
                break;
        }
        return new APIStudentDataResponse
        {
            code = ApiCodes.OK,
            message = "",
            student = new StudentData
            {
                id = "0123abcd",
                name = child == "everything" ? "Zoé « la grande » d’Aubigné <b>" : "Léa",
                token = "t0k3n",
                progression = ProgressionRules.BuildProgression(s, Curriculum, changes),
                personnal_info = new StudentPersonnalInfo { avatar = KidAvatar.Billy },
            },
        };
    }

    private static async Task<(byte[] Body, IHeaderDictionary Headers)> Reply(APIStudentDataResponse record, string? acceptEncoding)
    {
        var context = new DefaultHttpContext();
        if (acceptEncoding is not null)
            context.Request.Headers.AcceptEncoding = acceptEncoding;
        var body = new MemoryStream();
        context.Response.Body = body;
        await new StudentRecordReply(record).ExecuteAsync(context);
        return (body.ToArray(), context.Response.Headers);
    }

    private static byte[] Gunzip(byte[] gzip)
    {
        using var decoder = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        using var output = new MemoryStream();
        decoder.CopyTo(output);
        return output.ToArray();
    }

    [Theory, MemberData(nameof(Children))]
    public async Task The_gzip_answer_decodes_to_the_plain_writers_record(string child)
    {
        var record = RecordOf(child);
        // The plain writer with nothing cached: the content as the serialiser itself writes it.
        var uncached = new JsonSerializerOptions { PropertyNamingPolicy = null, Encoder = Http.Json.Encoder };
        byte[] plain = JsonSerializer.SerializeToUtf8Bytes(record, uncached);
        Assert.Equal(plain, JsonSerializer.SerializeToUtf8Bytes(record, Http.Json));

        var (gzip, headers) = await Reply(record, "gzip, deflate, br");
        Assert.Equal("gzip", headers.ContentEncoding.ToString());
        Assert.Equal(gzip.Length, int.Parse(headers.ContentLength.ToString()!));
        byte[] decoded = Gunzip(gzip);
        Assert.Equal(plain, decoded);
        // The trailer carries the CRC-32 and the length of the whole text.
        Assert.Equal(Crc32.HashToUInt32(plain), BitConverter.ToUInt32(gzip, gzip.Length - 8));
        Assert.Equal((uint)plain.Length, BitConverter.ToUInt32(gzip, gzip.Length - 4));

        // The level content went as its cached blocks: the answer is a fraction of the text.
        Assert.True(gzip.Length * 3 < plain.Length, $"{gzip.Length} of {plain.Length}");

        // A client that takes no gzip gets the same text as it is.
        var (identity, plainHeaders) = await Reply(record, null);
        Assert.Equal(plain, identity);
        Assert.Equal("", plainHeaders.ContentEncoding.ToString());

        // And what the game reads of it is the record: names, accents, the change record.
        var read = JsonSerializer.Deserialize<APIStudentDataResponse>(decoded, GameClient.Json)!;
        Assert.Equal(record.student!.name, read.student!.name);
        Assert.Equal(JsonSerializer.Serialize(record.student.progression!.changes), JsonSerializer.Serialize(read.student.progression!.changes));
        Assert.Equal(Curriculum.Level(5, 6).phoneme, read.student.progression.worlds[5].levels[6].phoneme!.phoneme);
    }

    [Fact]
    public async Task Answers_written_together_on_many_threads_do_not_mix()
    {
        // The marks of a record being written are the thread's own: records written at the same moment
        // must each get their own child's bytes.
        string[] children = ["new", "after the first test", "stars and an opened level", "a world opened", "everything"];
        var records = children.Select(RecordOf).ToArray();
        var expected = records.Select(r => JsonSerializer.SerializeToUtf8Bytes(r, Http.Json)).ToArray();
        await Parallel.ForAsync(0, 400, async (i, _) =>
        {
            int k = i % records.Length;
            var (gzip, _) = await Reply(records[k], "gzip");
            Assert.Equal(expected[k], Gunzip(gzip));
        });
    }
}
