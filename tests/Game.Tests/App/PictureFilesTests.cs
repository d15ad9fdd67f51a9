/*
 * Checks how picture files are offered to the user: which folders are searched, which files are
 * kept and in what order, and how a file is written on one row. UsualFolders gives the labelled
 * folders and Find turns such folders into a list of pictures. The tests work on real files in two
 * temporary folders, one playing the home folder and one the game's data, deleted after each test.
 */
using Pimbarello.Game.App;

namespace Pimbarello.Game.Tests.App;

public sealed class PictureFilesTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so no test sees the folders of
    /// another.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("pictures-home-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("pictures-data-").FullName;

    public void Dispose()
    {
        Directory.Delete(_home, recursive: true);
        Directory.Delete(_data, recursive: true);
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_home, name)).FullName;

    [Fact]
    public void The_desktop_s_own_names_come_first_then_the_usual_names_and_each_folder_is_listed_once()
    {
        var config = Folder(".config");
        Folder("Téléchargements");
        Folder("Bureau");
        // As a French desktop writes it; the desktop set to the home folder means it has none.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"),
            "# written by the desktop\nXDG_DOWNLOAD_DIR=\"$HOME/Téléchargements\"\nXDG_PICTURES_DIR=\"/srv/photos de \\\"famille\\\"\"\nXDG_DESKTOP_DIR=\"$HOME/\"\nXDG_MUSIC_DIR=relative/ignored\n");

        // With no configuration folder given, the file is looked for in .config under the home
        // folder.
        var folders = PictureFiles.UsualFolders(_home, null, _data);

        // "Téléchargements" is both named by the file and a usual name, yet appears once. The /srv
        // folder is unquoted, labelled by its last part and listed although the test never creates
        // it. The desktop entry is only the home folder, so "Bureau" comes from the usual names.
        // The relative music path is dropped.
        Assert.Equal(
            [
                (Path.Combine(_data, "partage"), "Codes enregistrés ici"),
                (Path.Combine(_home, "Téléchargements"), "Téléchargements"),
                ("/srv/photos de \"famille\"", "photos de \"famille\""),
                (Path.Combine(_home, "Bureau"), "Bureau"),
                (_home, "Dossier personnel"),
            ],
            folders.Select(f => (f.Path, f.Label)));
    }

    [Fact]
    public void Without_the_desktop_s_file_the_folders_that_exist_under_their_usual_names_are_taken()
    {
        Folder("Downloads");
        Folder("Images");
        Folder("Pictures");

        var folders = PictureFiles.UsualFolders(_home, Path.Combine(_home, "no-config"), _data);

        // "Images" and "Pictures" are both usual names; when both exist, both are kept.
        Assert.Equal(["Codes enregistrés ici", "Downloads", "Images", "Pictures", "Dossier personnel"], folders.Select(f => f.Label));
        // No home (a service account): only the codes saved here.
        Assert.Equal(["Codes enregistrés ici"], PictureFiles.UsualFolders(null, null, _data).Select(f => f.Label));
    }

    [Fact]
    public void Pictures_are_found_newest_first_in_the_folders_alone_and_a_missing_folder_hides_nothing()
    {
        var downloads = Folder("Downloads");
        var pictures = Folder("Images");
        var written = new DateTime(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc);
        // Writes a single byte, which is no real picture: Find goes by the name and the time of
        // writing, not by the content.
        void Put(string folder, string name, int hoursLater)
        {
            var file = Path.Combine(folder, name);
            File.WriteAllBytes(file, [1]);
            File.SetLastWriteTimeUtc(file, written.AddHours(hoursLater));
        }
        // The files that must be left out are all newer than the best valid one, at 5 hours: the
        // PDF and the hidden file at 9, the one in a subfolder at 8. Letting any of them in would
        // change the top of the list.
        Put(downloads, "ancien.png", 0);
        Put(downloads, "code.JPG", 5);
        Put(downloads, "lettre.pdf", 9);
        Put(downloads, ".cache.png", 9);
        Put(pictures, "photo.jpeg", 3);
        Put(Directory.CreateDirectory(Path.Combine(pictures, "vacances")).FullName, "plage.png", 8);

        var folders = new[]
        {
            new PictureFolder(Path.Combine(_home, "absent"), "Absent"),
            new PictureFolder(downloads, "Downloads"),
            new PictureFolder(pictures, "Images"),
            new PictureFolder(downloads, "Downloads again"),
        };

        var found = PictureFiles.Find(folders, 10);
        // The capitals of ".JPG" do not matter, and a folder given twice adds its files once,
        // under its first label.
        Assert.Equal([("code.JPG", "Downloads"), ("photo.jpeg", "Images"), ("ancien.png", "Downloads")], found.Select(f => (f.Name, f.Folder)));
        Assert.Equal(Path.Combine(downloads, "code.JPG"), found[0].Path);
        // The limit applies after files from all the folders are sorted together, so the two kept
        // come from two different folders.
        Assert.Equal(["code.JPG", "photo.jpeg"], PictureFiles.Find(folders, 2).Select(f => f.Name));
    }

    /// <summary>
    /// A row holds at most 42 characters, 5 of them for the separator. A folder is cut to 21,
    /// ellipsis included, and the name gets the rest: with "Téléchargements" (15) that leaves 22,
    /// which is 10 from the start, the ellipsis and 11 from the end. "Codes enregistrés ici" is
    /// exactly 21 long and stays whole.
    /// </summary>
    [Theory]
    [InlineData("profil-Lea.png", "Téléchargements", "profil-Lea.png  ·  Téléchargements")]
    [InlineData("code-classe-CP-madame-Martin-2026.png", "Téléchargements", "code-class…in-2026.png  ·  Téléchargements")]
    [InlineData("IMG_20261220_154512.jpg", "Codes enregistrés ici", "IMG_202…4512.jpg  ·  Codes enregistrés ici")]
    [InlineData("a.png", "Dossier des photos de classe", "a.png  ·  Dossier des photos d…")]
    public void A_row_shortens_a_long_name_in_its_middle_and_keeps_its_end(string name, string folder, string row)
    {
        var text = KidsScreen.RowText(new PictureFile("/x/" + name, name, folder, DateTime.UnixEpoch));
        Assert.Equal(row, text);
        Assert.True(text.Length <= 42);
    }
}
