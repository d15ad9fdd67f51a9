using System.Security.Cryptography;
using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.Tests.Support;

namespace Pimbarello.Game.Tests.Content;

/// <summary>
/// The hand gestures the committed bundles ship: one for every sound of the curriculum, readable in size, and one
/// gesture per sound: spellings of one sound share theirs (au and eau sign like o), different sounds never do.
/// </summary>
public sealed class GestureContentTests
{
    private static List<(int Id, string Sound)> CurriculumSounds()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(RepoFiles.PathOf("content", "curriculum", "curriculum.json")));
        return doc.RootElement.GetProperty("worlds").EnumerateArray()
            .SelectMany(w => w.GetProperty("levels").EnumerateArray())
            .Select(l => (l.GetProperty("id").GetInt32(), l.GetProperty("phoneme").GetString()!))
            .ToList();
    }

    [Fact]
    public void Every_sound_of_the_curriculum_has_a_big_gesture_and_only_spellings_of_one_sound_share_one()
    {
        var bundle = AssetBundle.LoadFromFile(RepoFiles.PathOf("assets", "bundles", "gestures.bundle"));
        var byPicture = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (id, sound) in CurriculumSounds())
        {
            var path = "pictures/gestures/kavri_" + id + "_img.png";
            Assert.True(bundle.AssetPaths.Contains(path), $"no gesture for the sound \"{sound}\" (id {id})");
            var texture = bundle.LoadAsset<Texture2D>(path)!;
            Assert.True(texture.width >= 256 && texture.height >= 256, $"the gesture of \"{sound}\" is {texture.width}×{texture.height}");
            var hash = Convert.ToHexString(SHA256.HashData(bundle.LoadAsset<byte[]>(path)!));
            if (!byPicture.TryGetValue(hash, out var sounds)) byPicture[hash] = sounds = new();
            sounds.Add(sound);
        }
        var shared = byPicture.Values.Where(s => s.Count > 1).Select(s => string.Join(" ", s.Order(StringComparer.Ordinal))).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "(ai) è", "(er|ez|et) é", "(ge|gi|gé|gè|gê|gî) j", "au eau o", "f ph" }, shared);
    }
}
