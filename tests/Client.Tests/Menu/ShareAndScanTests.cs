/*
 * Passes a child's profile from one headless game to another through a QR code, with the server,
 * the picture file and the reading all real. OnKids opens a game on the Kids panel, and
 * SharedPicture creates a profile there and returns the path of its saved code. A second game then
 * takes that picture as a dropped file, a camera frame or a choice from a list, and the import
 * ends in the chosekid state. Other tests cover damaged pictures, empty folders, foreign codes and
 * odd tokens. Two games can live in one process while AccountManager.Instance and Network.Instance
 * are static, so Client.Bind comes before direct work on a game.
 */
using System.Diagnostics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Protocol;

namespace Pimbarello.Client.Tests.Menu;

/// <summary>A profile shared by the QR code of one device and scanned by another, on the real server.</summary>
public sealed class ShareAndScanTests : IClassFixture<RealServer>
{
    private readonly RealServer _server;

    public ShareAndScanTests(RealServer server)
    {
        _server = server;
        // xUnit builds this class anew for each test while the fixture's server lives on, and
        // PutBundles creates its zips with a mode that fails on an existing file. The images
        // bundle is written first and stands for both.
        if (!File.Exists(Path.Combine(server.BundlesFolder, "images.bundle"))) MenuGame.PutBundles(server, "images", "sounds");
    }

    /// <summary>
    /// Find throws when CancelButton is not shown, so this suits a start on which the email popup
    /// is up. The caller owns the game and disposes it.
    /// </summary>
    private static MenuGame OnKids(string address)
    {
        var game = new MenuGame(address);
        game.UntilPanel(Panels.Kids);
        game.Click(MenuGame.Find(game.Welcome.EmailsInputPopup!.gameObject, "CancelButton"));
        return game;
    }

    /// <summary>
    /// Creates the profile through the form as a parent would, then opens the share panel and saves
    /// the code. The returned path lies outside this method's care: the file is left for the caller
    /// to read.
    /// </summary>
    private static string SharedPicture(MenuGame sharer, string childName, KidAvatar? avatar = null)
    {
        var kids = sharer.Screen<KidsScreen>(Panels.Kids);
        // The last button of the list is the one that opens the form for a new profile.
        sharer.Click(kids.ListButtons[^1]);
        // The choice is named after the enum value, so Olivia gives OliviaChoice. With no avatar
        // given, the form keeps its own.
        if (avatar is { } chosen) sharer.ClickNamed(kids.gameObject, chosen + "Choice");
        sharer.TypeInto(kids.nameInput!, childName);
        sharer.Click(kids.createButton!);
        sharer.Until(() => kids.state == KidsScreenState.chosekid, "the new profile");
        sharer.Client.Bind();
        // The profile is selected directly, without pressing its button. Single throws if two
        // profiles of the account bear this name, so a test must use a new one.
        AccountManager.Instance.SelectedStudent = AccountManager.Instance.Account!.students.Single(s => s.name == childName);
        sharer.Welcome.ActivateScreen(Panels.Share);
        var share = sharer.Screen<ShareScreen>(Panels.Share);
        Assert.True(share.codeImage!.gameObject.activeSelf);
        Assert.Equal(256, share.codeImage.sprite!.texture.width);
        // The code holds a link: the account address, then t=p and the profile's token as c.
        Assert.Equal(_serverAccountAddress(sharer) + "/qr?t=p&c=" + AccountManager.Instance.SelectedStudent!.token, share.sharedText);
        sharer.Click(MenuGame.Find(share.gameObject, "SaveButton"));
        // Cuts off the label to leave the path. A changed label would give a wrong path, which the
        // next assert catches.
        var file = share.savedText!.text["Image enregistrée : ".Length..];
        Assert.True(File.Exists(file));
        return file;
    }

    private static string _serverAccountAddress(MenuGame game) => Network.Instance.CurrentServerInfos.AccountAddress;

    [Fact]
    public void The_code_drawn_by_one_device_imports_the_profile_on_another_and_an_independent_reader_agrees()
    {
        using var sharer = OnKids(_server.Address);
        // Not the avatar a profile gets when its avatar is lost on the way.
        var png = SharedPicture(sharer, "Léonie", KidAvatar.Olivia);
        // Checked on the first device too, so that a wrong face on the second one can be blamed on
        // the sharing.
        Assert.Equal(KidAvatar.Olivia, AccountManager.Instance.Account!.students.Single(s => s.name == "Léonie").personnal_info!.avatar);
        var shared = sharer.Screen<ShareScreen>(Panels.Share).sharedText!;

        // zbarimg (zbar-tools), a reader that owes nothing to ours, reads the same text from the saved picture.
        var zbar = Process.Start(new ProcessStartInfo("zbarimg") { ArgumentList = { "--raw", "-q", png }, RedirectStandardOutput = true })!;
        // The output is read to its end before the wait, since a process blocked on a full pipe
        // would not exit. Trim drops the final line break.
        var read = zbar.StandardOutput.ReadToEnd().Trim();
        zbar.WaitForExit();
        Assert.Equal(shared, read);

        using var scanner = OnKids(_server.Address);
        var kids = scanner.Screen<KidsScreen>(Panels.Kids);
        scanner.Click(MenuGame.Find(kids.gameObject, "ScanButton"));
        scanner.Until(() => kids.is_reading, "the scan to listen");
        Assert.Equal("Recherche d'un code Profil en cours...\nDéposez ici l'image du code Profil, touchez « Choisir une image » ou écrivez le chemin du fichier.", kids.qrResultText!.text);
        // The picture arrives as a file dropped on the window.
        scanner.Client.Bind();
        FileDrops.Of(scanner.Host.Runtime).Deliver([png]);
        scanner.Until(() => kids.state == KidsScreenState.chosekid, "the import");
        Assert.Equal("Bravo ! Le profil partagé a été ajouté à votre compte.", kids.kidErrorText!.text);
        Assert.True(kids.kidErrorText.gameObject.activeSelf);
        Assert.Contains("Léonie", kids.ListButtons.Select(b => b.GetComponentInChildren<Text>(true)!.text));
        // The line stands apart from the buttons under it and from the list above it.
        var said = kids.kidErrorText.rectTransform.worldRect;
        // The y axis runs downwards, so yMax is the bottom of the line. If it ends at 140, a
        // button must start at 164 or lower.
        foreach (var name in new[] { "AnotherAccountButton", "ScanButton" })
            Assert.True(MenuGame.Find(kids.gameObject, name).rectTransform!.worldRect.y - said.yMax >= 24, "the result line sits on the " + name);
        // The top of the line must be at or below the bottom of the list's visible area.
        Assert.True(said.y >= MenuGame.Find(kids.gameObject, "Viewport").rectTransform!.worldRect.yMax, "the result line covers the list");
        // The profile comes with the face the child chose on the first device.
        scanner.Client.Bind();
        Assert.Equal(KidAvatar.Olivia, AccountManager.Instance.Account!.students.Single(s => s.name == "Léonie").personnal_info!.avatar);
        var button = kids.ListButtons.Single(b => b.GetComponentInChildren<Text>(true)!.text == "Léonie");
        // Compares references, so the button must show the very sprite that MenuPictures hands out
        // for Olivia and not just a similar one.
        Assert.Same(MenuPictures.Avatar(KidAvatar.Olivia), button.GetComponentsInChildren<Image>(true).Single(i => i.name == "Picture").sprite);
        scanner.Click(button);
        scanner.UntilPanel(Panels.Main);
        // Several user panels may exist under the menu, hidden ones included; the one on screen is
        // the one that counts.
        var panel = scanner.Welcome.GetComponentsInChildren<UserPanel>(true).First(u => u.gameObject.activeInHierarchy);
        Assert.Same(MenuPictures.Avatar(KidAvatar.Olivia), panel.avatarImage!.sprite);
    }

    [Fact]
    public void A_camera_s_pictures_are_read_until_one_holds_a_code_and_the_camera_stops_then()
    {
        using var sharer = OnKids(_server.Address);
        var png = SharedPicture(sharer, "Anaïs");

        using var scanner = OnKids(_server.Address);
        Action<Texture2D>? camera = null;
        var stopped = 0;
        // Plays the camera: it keeps the callback so the test can hand over pictures when it
        // likes, and returns the action that counts stops. It is in place before ScanButton is
        // pressed, because the scan asks for the camera then.
        HostServices.Of(scanner.Host.Runtime).StartCamera = deliver => { camera = deliver; return () => stopped++; };
        var kids = scanner.Screen<KidsScreen>(Panels.Kids);
        scanner.Click(MenuGame.Find(kids.gameObject, "ScanButton"));
        scanner.Until(() => kids.is_reading, "the scan to listen");
        Assert.Equal("Recherche d'un code Profil en cours...\nMontrez le code Profil à la caméra, ou déposez ici son image.", kids.qrResultText!.text);

        // Pictures without a code go by silently, as a camera's do.
        scanner.Client.Bind();
        camera!(Mascot.Sprite(MascotFace.Nice).texture);
        // A few frames let the reading run; without them, the asserts below could pass before the
        // picture had been looked at.
        scanner.Host.Steps(10);
        Assert.True(kids.is_reading);
        Assert.StartsWith("Recherche d'un code Profil en cours...", kids.qrResultText.text);
        Assert.Equal(0, stopped);

        camera(Texture2D.Decode("code", File.ReadAllBytes(png)));
        scanner.Until(() => kids.state == KidsScreenState.chosekid, "the import");
        Assert.Equal("Bravo ! Le profil partagé a été ajouté à votre compte.", kids.kidErrorText!.text);
        // Exactly one stop: the camera is neither left running after the import nor stopped twice.
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void A_damaged_picture_or_a_picture_without_a_code_says_so_in_french_and_changes_nothing()
    {
        using var game = OnKids(_server.Address);
        var kids = game.Screen<KidsScreen>(Panels.Kids);
        var before = AccountManager.Instance.Account!.students.Count;
        game.Click(MenuGame.Find(kids.gameObject, "ScanButton"));
        game.Until(() => kids.is_reading, "the scan to listen");

        var damaged = Path.Combine(game.Client.DataFolder, "abime.png");
        // Starts with the first four bytes of the PNG signature and then breaks off, so a look at
        // the start alone would take it for a picture.
        File.WriteAllBytes(damaged, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4, 5]);
        game.TypeInto(kids.pathInput!, damaged);
        // The path is opened with Enter here and with OpenButton further down, so both ways are
        // covered. The refusal is asserted without a wait.
        game.Host.PressKey(Key.Enter);
        Assert.Equal("Cette image ne peut pas être lue. Choisissez une image PNG ou JPEG.", kids.qrResultText!.text);

        // A real picture of the robot holds no code.
        var robot = Path.Combine(game.Client.DataFolder, "robot.png");
        File.WriteAllBytes(robot, Png(Mascot.Sprite(MascotFace.Nice).texture));
        game.Client.Bind();
        kids.pathInput!.SetTextWithoutNotify(robot);
        game.Click(MenuGame.Find(kids.gameObject, "OpenButton"));
        // Waits for the earlier message to go, since that text would otherwise still be there
        // while the new picture is read.
        game.Until(() => kids.qrResultText.text != "Cette image ne peut pas être lue. Choisissez une image PNG ou JPEG.", "the reading");
        Assert.Equal("Je ne trouve pas de code dans cette image. Essayez avec une autre image.", kids.qrResultText.text);
        // A failed reading keeps the scan open, so another picture can be tried at once.
        Assert.Equal(KidsScreenState.qrcode, kids.state);
        Assert.True(kids.is_reading);
        Assert.Equal(before, AccountManager.Instance.Account!.students.Count);
    }

    [Fact]
    public void The_saved_code_is_chosen_from_the_list_of_pictures_and_imported_and_the_list_pages_and_closes()
    {
        using var sharer = OnKids(_server.Address);
        var png = SharedPicture(sharer, "Timéo");
        // Where the code landed on the second device: a downloads folder with other, older pictures in it.
        var downloads = Directory.CreateTempSubdirectory("downloads-").FullName;
        var code = Path.Combine(downloads, "profil-Timeo.png");
        File.Copy(png, code);
        var older = new DateTime(2026, 11, 2, 9, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < 5; i++)
        {
            // The dates go back one day per photo: photo-0 is the newest of them and photo-4 the
            // oldest, which fixes their order in the list.
            var other = Path.Combine(downloads, $"photo-{i}.jpg");
            // Two bytes are no readable picture, yet these files get their rows: the list does not
            // need to decode what it shows.
            File.WriteAllBytes(other, [0xFF, 0xD8]);
            File.SetLastWriteTimeUtc(other, older.AddDays(-i));
        }
        // Must not appear: five photos and the code make the six entries counted below.
        File.WriteAllText(Path.Combine(downloads, "notes.txt"), "pas une image");

        using var scanner = OnKids(_server.Address);
        var kids = scanner.Screen<KidsScreen>(Panels.Kids);
        // The missing folder comes first, so the search has to get past it to reach the pictures.
        // Both are set before the chooser opens.
        kids.pictureFolders = () => [new PictureFolder(Path.Combine(downloads, "absent"), "Absent"), new PictureFolder(downloads, "Téléchargements")];
        scanner.Click(MenuGame.Find(kids.gameObject, "ScanButton"));
        scanner.Until(() => kids.is_reading, "the scan to listen");
        scanner.Click(MenuGame.Find(kids.gameObject, "ChooseButton"));
        scanner.Until(() => kids.chooserHint!.text != "Recherche des images...", "the list of pictures");
        Assert.Equal("Touchez l'image du code Profil. Les plus récentes sont en premier.", kids.chooserHint!.text);
        Assert.True(kids.IsChoosingPicture);
        string Row(int i) => kids.PictureRows[i].GetComponentInChildren<Text>(true)!.text;
        // Six pictures, four a page, the newest (the code) first.
        Assert.Equal("profil-Timeo.png  ·  Téléchargements", Row(0));
        // Row 0 is the code, so rows 1 to 3 are photo-0 to photo-2, and the other two photos go to
        // the second page.
        Assert.Equal("photo-2.jpg  ·  Téléchargements", Row(3));
        Assert.False(kids.previousPictures!.gameObject.activeSelf);
        scanner.Click(kids.nextPictures!);
        // Rows without a picture are hidden rather than removed, hence the filter on activeSelf.
        Assert.Equal(["photo-3.jpg  ·  Téléchargements", "photo-4.jpg  ·  Téléchargements"],
            kids.PictureRows.Where(r => r.gameObject.activeSelf).Select(r => r.GetComponentInChildren<Text>(true)!.text));
        Assert.False(kids.nextPictures!.gameObject.activeSelf);
        // Back closes the list, not the scan.
        scanner.Host.PressKey(Key.Escape);
        Assert.False(kids.IsChoosingPicture);
        Assert.Equal(KidsScreenState.qrcode, kids.state);

        scanner.Click(MenuGame.Find(kids.gameObject, "ChooseButton"));
        scanner.Until(() => kids.chooserHint!.text != "Recherche des images...", "the list of pictures");
        // The list was closed on its second page and must open again on the first; pages count
        // from 0.
        Assert.Equal(0, kids.picturePage);
        scanner.Click(kids.PictureRows[0]);
        Assert.False(kids.IsChoosingPicture);
        // Pressing a row puts its path in the same field a parent could type in, and the reading
        // starts without another press.
        Assert.Equal(code, kids.pathInput!.text);
        scanner.Until(() => kids.state == KidsScreenState.chosekid, "the import");
        Assert.Equal("Bravo ! Le profil partagé a été ajouté à votre compte.", kids.kidErrorText!.text);
        Assert.Contains("Timéo", kids.ListButtons.Select(b => b.GetComponentInChildren<Text>(true)!.text));
        Directory.Delete(downloads, recursive: true);
    }

    [Fact]
    public void With_no_picture_anywhere_the_chooser_says_what_else_to_do()
    {
        using var game = OnKids(_server.Address);
        var kids = game.Screen<KidsScreen>(Panels.Kids);
        kids.pictureFolders = () => [new PictureFolder(Path.Combine(game.Client.DataFolder, "absent"), "Absent")];
        game.Click(MenuGame.Find(kids.gameObject, "ScanButton"));
        game.Until(() => kids.is_reading, "the scan to listen");
        game.Click(MenuGame.Find(kids.gameObject, "ChooseButton"));
        game.Until(() => kids.chooserHint!.text != "Recherche des images...", "the list of pictures");
        // The folders named in the message are fixed text: the one searched here is called Absent
        // and is not mentioned.
        Assert.Equal("Aucune image PNG ou JPEG dans vos dossiers Téléchargements, Images ou Bureau. Déposez l'image sur la fenêtre, ou écrivez son chemin.", kids.chooserHint!.text);
        Assert.All(kids.PictureRows, r => Assert.False(r.gameObject.activeSelf));
        Assert.False(kids.nextPictures!.gameObject.activeSelf);
        game.Click(MenuGame.Find(kids.gameObject, "CloseChooser"));
        Assert.False(kids.IsChoosingPicture);
        // Closing the list leaves the scan listening, so a dropped or typed picture can still
        // follow.
        Assert.True(kids.is_reading);
    }

    /// <summary>
    /// The first code has the right form, t=p with a token, but another host, so it is refused. The
    /// second is no link at all. The third is on the site but has t=g, so it opens in the browser
    /// and shows no error.
    /// </summary>
    [Theory]
    [InlineData("https://ailleurs.example/qr?t=p&c=abc", "Désolé, je ne connais pas ce code.", false)]
    [InlineData("bonjour", "Désolé, je ne connais pas ce code.", false)]
    [InlineData("{site}/qr?t=g&c=classe", null, true)]
    public void A_code_from_somewhere_else_is_refused_and_another_page_of_the_site_opens_in_the_browser(string text, string? message, bool opened)
    {
        using var game = OnKids(_server.Address);
        var kids = game.Screen<KidsScreen>(Panels.Kids);
        game.Click(MenuGame.Find(kids.gameObject, "ScanButton"));
        game.Until(() => kids.is_reading, "the scan to listen");
        game.Client.Bind();
        // Attribute values must be constants, while the site's address is known only once the
        // server runs, so {site} is filled in here.
        text = text.Replace("{site}", Network.Instance.CurrentServerInfos.AccountAddress);
        kids.ShowPicture(Game.App.QrCodes.MakePicture(text));
        game.Until(() => kids.state == KidsScreenState.chosekid, "the answer");
        if (message != null) Assert.Equal(message, kids.kidErrorText!.text);
        else Assert.False(kids.kidErrorText!.gameObject.activeSelf);
        if (opened) Assert.Equal([text], HostServices.Of(game.Host.Runtime).OpenedAddresses);
        // Checked in all cases, so a refused code must also have opened nothing.
        Assert.Equal(opened, HostServices.Of(game.Host.Runtime).OpenedAddresses.Count > 0);
    }

    [Fact]
    public void A_token_with_any_characters_is_sent_to_the_server_and_an_unknown_one_reads_as_not_found()
    {
        using var game = OnKids(_server.Address);
        var kids = game.Screen<KidsScreen>(Panels.Kids);
        game.Client.Bind();
        kids.ChangeState(KidsScreenState.qrcode);
        game.Until(() => kids.is_reading, "the scan to listen");
        // The token holds a space, a second c=, an accent, a slash and an escaped slash. The text
        // goes in as if just read, without drawing a picture.
        kids.OnCodeFound(Network.Instance.CurrentServerInfos.AccountAddress + "/qr?t=p&c=a b&c=é/..%2F");
        game.Until(() => kids.state == KidsScreenState.chosekid, "the import's answer");
        // The log must name the call, so the answer below comes from a request and not from an
        // early refusal of the odd token.
        var sent = game.Client.Logs.Messages.Any(m => m.Contains("student_account_link"));
        Assert.True(sent);
        Assert.Equal("Impossible de trouver le profil.", kids.kidErrorText!.text);
    }

    private static byte[] Png(Texture2D t)
    {
        // The robot's RGBA pixels as a plain PNG: signature, header, one zlib stream of filtered rows, end.
        using var ms = new MemoryStream();
        void Chunk(string type, byte[] data)
        {
            // PNG numbers have their high byte first, while GetBytes gives the low byte first on
            // little-endian machines. A length of 13 becomes 00 00 00 0D.
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len); ms.Write(len);
            // The checksum covers the type and the data but not the length, so these two are
            // joined first.
            var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            ms.Write(td);
            var crc = BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(td)); Array.Reverse(crc); ms.Write(crc);
        }
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BitConverter.GetBytes(t.width).Reverse().ToArray().CopyTo(ihdr, 0);
        BitConverter.GetBytes(t.height).Reverse().ToArray().CopyTo(ihdr, 4);
        // Eight bits per channel and colour type 6, which is RGBA. The last three bytes stay 0:
        // standard compression, standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        using var raw = new MemoryStream();
        // Each row is a filter byte of 0, meaning unfiltered, then width * 4 bytes of pixels. The
        // stream must be closed before raw is read, because closing it writes the end of the
        // compressed data.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            for (var y = 0; y < t.height; y++) { z.WriteByte(0); z.Write(t.Pixels, y * t.width * 4, t.width * 4); }
        Chunk("IDAT", raw.ToArray());
        Chunk("IEND", []);
        return ms.ToArray();
    }
}
