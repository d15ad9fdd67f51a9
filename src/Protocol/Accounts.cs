using System.Text.Json.Serialization;

namespace Pimbarello.Protocol;

public enum AccountType
{
    PRIVATE = 0,
    ADMIN = 1,
    TEACHER = 2,
    SCHOOL = 3,
    TOWNHALL = 4,
    OTHER = 5,
}

public enum KidAvatar
{
    Billy = 0,
    Olivia = 1,
}

/// <summary>Selects a group's picture.</summary>
public enum GroupImage
{
    GROUP = 0,
    CLASS = 1,
    SCHOOL = 2,
}

public sealed class AccountData
{
    public int id { get; set; }

    /// <summary>Public tag, shown as "#" + tag and used to link shared profiles.</summary>
    public string? tag { get; set; }

    [JsonConverter(typeof(EnumNameConverter<AccountType>))]
    public AccountType type { get; set; }

    public List<string> emails { get; set; } = new();
    public LicenseData? license { get; set; }
    public List<ConnexionData> connexions { get; set; } = new();
    public List<StudentData> students { get; set; } = new();
    public List<GroupData> groups { get; set; } = new();
    public PersonnalInfo? personnal_info { get; set; }
}

public sealed class LicenseData
{
    /// <summary>Names this account in the device selection and removal requests.</summary>
    public string? license_key { get; set; }
}

public sealed class PersonnalInfo
{
    public string? name { get; set; }
    public string? surname { get; set; }
}

/// <summary>A sign-in method of an account; "LOCAL" is e-mail and password.</summary>
public sealed class ConnexionData
{
    public string? id { get; set; }
    public bool active { get; set; }
    public string? method { get; set; }
    public string? identifier { get; set; }
}

/// <summary>A child profile.</summary>
public sealed class StudentData
{
    public string? id { get; set; }
    public string? name { get; set; }

    /// <summary>The profile's sharing token.</summary>
    public string? token { get; set; }

    public PlayerProgressionData? progression { get; set; }
    public StudentPersonnalInfo? personnal_info { get; set; }
}

public sealed class StudentPersonnalInfo
{
    [JsonConverter(typeof(EnumNameConverter<KidAvatar>))]
    public KidAvatar avatar { get; set; }
}

public sealed class GroupData
{
    public string? id { get; set; }
    public string? name { get; set; }

    [JsonConverter(typeof(EnumNameConverter<GroupImage>))]
    public GroupImage type { get; set; }

    /// <summary>Carried as text, not interpreted by the client.</summary>
    public string? max_students { get; set; }

    public List<StudentData> owned_students { get; set; } = new();
    public List<GroupData> children { get; set; } = new();
}

/// <summary>The client information sent as the form field "infos"; key order is the wire order.</summary>
public sealed class ClientInformations
{
    public string? Version { get; set; }
    public string? Platform { get; set; }
    public string? DeviceUID { get; set; }
    public string? OperatingSystem { get; set; }
    public string? DeviceModel { get; set; }
    public string? DeviceName { get; set; }
    public string? iOSID { get; set; }
    public string? Resolution { get; set; }
}
