using System.Globalization;

namespace Pimbarello.Server.Dashboard;

/// <summary>Encoding and French wording shared by the dashboard's pages and plots.</summary>
public static class Html
{
    /// <summary>Every value written into a page goes through here.</summary>
    public static string E(string? text) => (text ?? "").Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;")
        .Replace("\"", "&quot;").Replace("'", "&#39;");

    /// <summary>Names in the order of a French class list: accents and case do not move a name to the end.</summary>
    public static readonly StringComparer Names = StringComparer.Create(CultureInfo.GetCultureInfo("fr-FR"), CompareOptions.IgnoreCase);

    private static readonly string[] Days = ["dimanche", "lundi", "mardi", "mercredi", "jeudi", "vendredi", "samedi"];
    private static readonly string[] Months = ["janvier", "février", "mars", "avril", "mai", "juin", "juillet", "août", "septembre", "octobre", "novembre", "décembre"];

    /// <summary>"14/12", for axes.</summary>
    public static string DayShort(DateOnly d) => $"{d.Day:00}/{d.Month:00}";

    /// <summary>"lundi 14 décembre 2026".</summary>
    public static string DayLong(DateOnly d) => $"{Days[(int)d.DayOfWeek]} {(d.Day == 1 ? "1er" : d.Day.ToString(CultureInfo.InvariantCulture))} {Months[d.Month - 1]} {d.Year}";

    public static string Percent(double share) => ((int)Math.Round(share * 100, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture) + "\u00a0%";

    /// <summary>"45 min", "1 h 05", "3 h".</summary>
    public static string Duration(int seconds)
    {
        int minutes = (int)Math.Round(seconds / 60.0);
        if (minutes < 60)
            return $"{minutes}\u00a0min";
        return minutes % 60 == 0 ? $"{minutes / 60}\u00a0h" : $"{minutes / 60}\u00a0h\u00a0{minutes % 60:00}";
    }

    /// <summary>How long ago, in the words a parent would use.</summary>
    public static string Since(DateOnly day, DateOnly today)
    {
        int days = today.DayNumber - day.DayNumber;
        return days switch
        {
            <= 0 => "aujourd’hui",
            1 => "hier",
            < 7 => $"il y a {days} jours",
            _ => $"le {DayLong(day)}",
        };
    }

    public static string Plural(int n, string one, string many) => $"{n}\u00a0{(n > 1 ? many : one)}";
}
