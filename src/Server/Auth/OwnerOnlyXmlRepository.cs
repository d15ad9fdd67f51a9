using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Pimbarello.Server.Auth;

/// <summary>
/// Keeps the framework's data-protection keys in the server's data folder, in a folder and files only
/// the owner can read, written atomically like every other file of the server.
/// </summary>
public sealed class OwnerOnlyXmlRepository(string folder) : IXmlRepository
{
    public const string FOLDER = "data-protection-keys";

    public string Folder { get; } = folder;

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        if (!Directory.Exists(Folder))
            return [];
        var elements = new List<XElement>();
        foreach (string file in Directory.EnumerateFiles(Folder, "*.xml"))
            elements.Add(XElement.Load(file));
        return elements;
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        Paths.CreatePrivateFolder(Folder);
        string name = friendlyName.Length is > 0 and <= 80 && friendlyName.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            ? friendlyName
            : Guid.NewGuid().ToString("N");
        using var buffer = new MemoryStream();
        element.Save(buffer, SaveOptions.DisableFormatting);
        Paths.WriteAtomically(Path.Combine(Folder, name + ".xml"), buffer.ToArray());
    }
}
