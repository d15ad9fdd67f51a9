/*
 * Builds the dashboard's French HTML as strings. Document wraps a title and a ready-made body in
 * the common page frame, and Page turns that into an HTTP result; SignIn and Message end in Page,
 * while Overview, Child and ConfirmRemove return a bare body that still has to be wrapped. The
 * private Append helpers write into the StringBuilder they are given, so the order of the calls is
 * the order on the page, and each closes the tags it opens. Text that comes from data goes through
 * E at the place where it is written, because Document inserts the body as it stands. No request
 * state is kept here: what a page shows comes from its arguments.
 */
using System.Text;
using Pimbarello.Protocol;
using static Pimbarello.Server.Dashboard.Html;

namespace Pimbarello.Server.Dashboard;

/// <summary>The dashboard's HTML. Pages are plain documents: headings, lists, tables and inline SVG, no script.</summary>
public static class DashboardPages
{
    /// <summary>A child who has not played for this many days is named on the overview.</summary>
    public const int IDLE_DAYS = 14;

    /// <summary>
    /// The index is the exercise number minus one, in step with the Questions and FirstRight arrays
    /// of a level. AppendLevels reads indexes 0 to 3, so a shorter list would throw and another
    /// order would put the wrong name on a column.
    /// </summary>
    public static readonly string[] EXERCISE_NAMES = ["Entendre le son", "Cacher les lettres", "Colorier les syllabes", "Dictée"];

    /// <summary>
    /// The body must already be HTML. The status changes only the HTTP code, so an error page keeps
    /// the same frame as a normal one.
    /// </summary>
    public static IResult Page(string title, string body, DashboardSession? session, int status = 200) =>
        Results.Content(Document(title, body, session), "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>
    /// Only the title goes through E here, for both the title element and the h1; the body is
    /// appended unchanged, so whoever builds it answers for its markup.
    /// </summary>
    public static string Document(string title, string body, DashboardSession? session)
    {
        // The 2048 extra characters are room for the frame around the body. It is a starting
        // capacity, not a limit: the builder grows when needed.
        var sb = new StringBuilder(body.Length + 2048);
        sb.Append("<!DOCTYPE html>\n<html lang=\"fr\"><head><meta charset=\"utf-8\">")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
          .Append("<meta name=\"referrer\" content=\"no-referrer\">")
          .Append($"<title>{E(title)} – Pimbarello</title>")
          .Append($"<link rel=\"stylesheet\" href=\"{DashboardStyle.PATH}\"></head><body>")
          .Append("<a class=\"skip\" href=\"#contenu\">Aller au contenu</a>")
          .Append("<header class=\"top\"><a class=\"brand\" href=\"/suivi\">Pimbarello · <span>Suivi</span></a>");
        // Signing out is a posted form carrying the session's token, not a link. Without a session
        // there is no token to send, so the sign-in page gets no button.
        if (session is not null)
            sb.Append("<form method=\"post\" action=\"/suivi/deconnexion\">").Append(CsrfField(session))
              .Append("<button type=\"submit\" class=\"quiet\">Se déconnecter</button></form>");
        sb.Append("</header><main id=\"contenu\">")
          .Append($"<h1>{E(title)}</h1>")
          .Append(body)
          .Append("</main><footer><p>Ces pages ne chargent rien d’ailleurs : ni police, ni script, ni mesure d’audience. ")
          .Append("Les résultats des enfants restent sur ce serveur.</p></footer></body></html>");
        return sb.ToString();
    }

    /// <summary>
    /// The token was derived from the session's secret by DashboardSessions.FormToken. The field
    /// name comes from the shared constant, so the form and the code that reads the post use the
    /// same one.
    /// </summary>
    public static string CsrfField(DashboardSession session) =>
        $"<input type=\"hidden\" name=\"{DashboardSessions.CSRF_FIELD}\" value=\"{E(session.Csrf)}\">";

    /// <summary>
    /// Shown before any session exists, hence the null passed to Page and the token received as an
    /// argument instead of through CsrfField. The status lets the same page answer a failed
    /// attempt.
    /// </summary>
    public static IResult SignIn(string formToken, string? email, string? error, int status = 200, bool needsHttps = false, string? back = null)
    {
        var sb = new StringBuilder();
        sb.Append("<p>Connectez-vous avec l’adresse e-mail et le mot de passe du compte pour voir la progression de chaque enfant.</p>");
        if (needsHttps)
            sb.Append("<p class=\"alert\" role=\"alert\">Cette page doit être ouverte par une adresse sécurisée (https://) : ")
              .Append("sans elle, le mot de passe et les résultats des enfants passeraient en clair sur le réseau. ")
              .Append("Demandez à la personne qui gère ce serveur de l’installer derrière https.</p>");
        if (error is not null)
            sb.Append($"<p class=\"error\" role=\"alert\">{E(error)}</p>");
        // The token field has the same name as in CsrfField. The back field is left out when there
        // is no value to carry, and the e-mail is filled in again after an error, while the
        // password has to be retyped.
        sb.Append("<form class=\"card\" method=\"post\" action=\"/suivi/connexion\">")
          .Append($"<input type=\"hidden\" name=\"{DashboardSessions.CSRF_FIELD}\" value=\"{E(formToken)}\">")
          .Append(back is null ? "" : $"<input type=\"hidden\" name=\"{DashboardEndpoints.BACK_FIELD}\" value=\"{E(back)}\">")
          .Append($"<label for=\"email\">Adresse e-mail</label><input id=\"email\" name=\"email\" type=\"email\" autocomplete=\"username\" required value=\"{E(email)}\">")
          .Append("<label for=\"password\">Mot de passe</label><input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"current-password\" required>")
          .Append("<div class=\"actions\"><button type=\"submit\">Se connecter</button></div></form>")
          .Append("<p class=\"muted\">Pas encore d’adresse e-mail pour ce compte ? Enregistrez-le d’abord depuis les options du jeu, avec « Sauvegarder ma progression ».</p>");
        return Page("Suivi des enfants", sb.ToString(), null, status);
    }

    /// <summary>
    /// The text goes through E but cssClass is written as it is, so pass a fixed class name and
    /// never a value from a request.
    /// </summary>
    public static IResult Message(string title, string text, DashboardSession? session, int status, string cssClass = "error") =>
        Page(title, $"<p class=\"{cssClass}\">{E(text)}</p><p><a href=\"/suivi\">Revenir à la liste des enfants</a></p>", session, status);

    public static IResult NotFound(DashboardSession session) =>
        Message("Enfant introuvable", "Aucun enfant de ce compte ne correspond à cette adresse.", session, 404);

    /// <summary>
    /// The session may be null because a form can also expire before sign-in; the page then simply
    /// has no sign-out button.
    /// </summary>
    public static IResult FormExpired(DashboardSession? session) =>
        Message("Formulaire expiré", "Ce formulaire n’est plus valable. Rechargez la page et recommencez.", session, 403);

    /// <summary>
    /// The last arm serves InProgress and would also take any status added later, as it does in
    /// StatusClass; extend both together.
    /// </summary>
    public static string StatusName(SoundStatus s) => s switch
    {
        SoundStatus.Mastered => "Acquis",
        SoundStatus.Struggling => "En difficulté",
        _ => "En cours",
    };

    private static string StatusClass(SoundStatus s) => s switch { SoundStatus.Mastered => "m", SoundStatus.Struggling => "s", _ => "p" };

    /// <summary>
    /// Keeps the order of the list and drops sounds of another status, so AppendSounds calls it
    /// once per status.
    /// </summary>
    private static string Chips(IEnumerable<SoundLine> sounds, SoundStatus status) =>
        string.Join(" ", sounds.Where(s => s.Status == status).Select(s => $"<span class=\"chip {StatusClass(status)}\">{E(s.Sound)}</span>"));

    /// <summary>The three lines of sounds, each with its status written out, so colour is never the only cue.</summary>
    private static void AppendSounds(StringBuilder sb, ChildOverview c)
    {
        // Without this case a child who has not played would get an empty list element.
        if (c.Sounds.Count == 0)
        {
            sb.Append("<p class=\"muted\">Aucun son joué pour l’instant.</p>");
            return;
        }
        sb.Append("<ul class=\"sounds\">");
        // The order is deliberate on the page: difficulties first, mastered sounds last. A status
        // missing from this array would make its sounds vanish without an error.
        foreach (var status in new[] { SoundStatus.Struggling, SoundStatus.InProgress, SoundStatus.Mastered })
        {
            // A status with no sound gets no line: 2 struggling, 0 in progress and 5 mastered give
            // two lines, marked (2) and (5).
            int n = c.Sounds.Count(s => s.Status == status);
            if (n > 0)
                sb.Append($"<li><strong>{StatusName(status)}</strong> ({n}) : {Chips(c.Sounds, status)}</li>");
        }
        sb.Append("</ul>");
    }

    /// <summary>
    /// Expects one entry per day, oldest first, with today last. The wording says four weeks
    /// whatever the length, so the caller must supply 28 entries for it to be true.
    /// </summary>
    public static string MinutesSummary(int[] minutes)
    {
        // Days counts the entries above zero, not the length of the array. With 10 and 20 minutes
        // on the last two days and zeros before, total is 30 and days is 2.
        int total = minutes.Sum(), days = minutes.Count(m => m > 0);
        // Duration is given seconds here, hence the factor 60: 30 minutes become 1800. "Cette
        // semaine" is the last seven entries, today included, not the calendar week.
        return total == 0
            ? "Pas de jeu ces 4 dernières semaines."
            : $"{Duration(total * 60)} de jeu sur les 4 dernières semaines, en {Plural(days, "jour", "jours")}" +
              $" ; cette semaine : {Duration(minutes.TakeLast(7).Sum() * 60)}.";
    }

    /// <summary>
    /// The pattern both tests for null and unwraps the time. The time is turned into a local day
    /// first, so the wording depends on calendar days and not on elapsed hours.
    /// </summary>
    private static string LastActivity(DashboardModel model, long? at) =>
        at is long t ? $"Dernière activité : {Since(model.LocalDay(t), model.Today)}" : "Pas encore joué";

    /// <summary>
    /// Escaping the id keeps a character such as a slash from changing the path. The result has no
    /// trailing slash; callers append /export or /supprimer to it.
    /// </summary>
    private static string ChildLink(ChildRow c) => "/suivi/enfant/" + Uri.EscapeDataString(c.PublicId);

    /// <summary>
    /// Returns the body only. A child can be named in the summary card as needing help and as idle,
    /// and is then shown in detail further down under its group, outside groups or among the shared
    /// profiles.
    /// </summary>
    public static string Overview(DashboardModel model, List<ChildOverview> children, List<GroupRow> groups, string? notice)
    {
        var sb = new StringBuilder(4096 + children.Count * 2048);
        if (notice is not null)
            sb.Append($"<p class=\"notice\" role=\"status\">{E(notice)}</p>");
        // The child with the most struggling sounds comes first; equal counts are ordered by name
        // with the comparer shared by the dashboard.
        var needing = children.Where(c => c.NeedsHelp).OrderByDescending(c => c.Struggling.Count()).ThenBy(c => c.Child.Name, Html.Names).ToList();
        sb.Append("<section class=\"card\" aria-labelledby=\"today\"><h2 id=\"today\">Aujourd’hui</h2>");
        // An account without children must be tested first: its needing list is empty too, and the
        // next branch would announce that none of 0 children is in difficulty.
        if (children.Count == 0)
            sb.Append("<p>Ce compte n’a encore aucun profil d’enfant. Créez-en un dans le jeu.</p>");
        else if (needing.Count == 0)
            sb.Append($"<p class=\"ok\">Aucun enfant n’est en difficulté sur un son ({Plural(children.Count, "enfant suivi", "enfants suivis")}).</p>");
        else
        {
            sb.Append($"<p><strong>{Plural(needing.Count, "enfant a", "enfants ont")} besoin d’aide</strong> sur {Plural(children.Count, "enfant suivi", "enfants suivis")} :</p><ul>");
            foreach (var c in needing)
                sb.Append($"<li><a href=\"{E(ChildLink(c.Child))}\">{E(c.Child.Name)}</a> : en difficulté sur {string.Join(", ", c.Struggling.Select(s => $"« {E(s.Sound)} »"))}</li>");
            sb.Append("</ul>");
        }
        // A child who never played counts as idle, since the first test is true on null and the
        // second is then skipped. Otherwise whole days are compared: last played on the 1st, a
        // child is listed from the 15th (15 - 1 = 14) but not on the 14th.
        var idle = children.Where(c => c.LastActivity is not long at || model.Today.DayNumber - model.LocalDay(at).DayNumber >= IDLE_DAYS)
            .OrderBy(c => c.Child.Name, Html.Names).ToList();
        if (idle.Count > 0)
            sb.Append($"<p>Aucune partie depuis {IDLE_DAYS} jours ou plus : ")
              .Append(string.Join(", ", idle.Select(c => $"<a href=\"{E(ChildLink(c.Child))}\">{E(c.Child.Name)}</a>{(c.LastActivity is null ? " (jamais joué)" : "")}")))
              .Append(".</p>");
        sb.Append("</section>");

        // Splits the children three ways with one key: null for owned profiles outside groups, the
        // group id for owned profiles in a group, and -1 for shared ones, whatever group they
        // carry. This relies on no group having the id -1. A lookup accepts a null key and gives
        // an empty sequence for a missing one, so the reads below need no test.
        var byGroup = children.ToLookup(c => c.Child.Owned ? c.Child.GroupId : -1L);
        var own = byGroup[null].ToList();
        // With no groups this part is written even when empty, so the page says "Aucun profil.";
        // with groups it appears only if it has children, and then needs a heading to set it
        // apart.
        if (own.Count > 0 || groups.Count == 0)
        {
            if (groups.Count > 0)
                sb.Append("<h2>Profils hors groupe</h2>");
            AppendChildren(sb, model, own);
        }
        // A group whose parent is not in the list is filed under null and so becomes a top-level
        // group instead of disappearing. With group 5 (parent 2, absent) and group 7 (parent 5), 5
        // is at the top and 7 below it.
        var childrenOf = groups.ToLookup(g => g.ParentId is long p && groups.Any(x => x.Id == p) ? p : (long?)null);
        // The depth starts at 2 because Document has already used h1 for the page title.
        foreach (var g in childrenOf[null])
            AppendGroup(sb, model, g, childrenOf, byGroup, 2);
        var shared = byGroup[-1L].ToList();
        if (shared.Count > 0)
        {
            sb.Append("<h2>Profils partagés avec ce compte</h2>");
            AppendChildren(sb, model, shared);
        }
        AppendRule(sb);
        return sb.ToString();
    }

    /// <summary>
    /// Writes one group, then calls itself for its subgroups before closing the section, so the
    /// HTML nests as the groups do.
    /// </summary>
    private static void AppendGroup(StringBuilder sb, DashboardModel model, GroupRow g, ILookup<long?, GroupRow> childrenOf,
        ILookup<long?, ChildOverview> byGroup, int depth)
    {
        // HTML has no heading below h6, so deeper groups all use h6 while depth keeps counting:
        // depth 3 gives h3, depth 8 gives h6.
        int h = Math.Min(depth, 6);
        // Direct members only. The two counts in the heading leave out children of subgroups, who
        // are counted under their own heading.
        var members = byGroup[g.Id].ToList();
        int help = members.Count(c => c.NeedsHelp);
        string kind = g.Type switch { GroupImage.CLASS => "Classe", GroupImage.SCHOOL => "École", _ => "Groupe" };
        sb.Append($"<section aria-labelledby=\"g{g.Id}\"><h{h} id=\"g{g.Id}\">{E(g.Name)} <span class=\"muted\">({kind}, {Plural(members.Count, "enfant", "enfants")}");
        if (help > 0)
            sb.Append($", {help} en difficulté");
        sb.Append($")</span></h{h}>");
        // Skipped when empty, because AppendChildren would print "Aucun profil." under a school
        // that only holds classes.
        if (members.Count > 0)
            AppendChildren(sb, model, members);
        foreach (var sub in childrenOf[g.Id])
            AppendGroup(sb, model, sub, childrenOf, byGroup, depth + 1);
        sb.Append("</section>");
    }

    private static void AppendChildren(StringBuilder sb, DashboardModel model, List<ChildOverview> children)
    {
        if (children.Count == 0)
        {
            sb.Append("<p class=\"muted\">Aucun profil.</p>");
            return;
        }
        sb.Append("<ul class=\"children\">");
        foreach (var c in children)
        {
            // The database id makes the element ids unique as long as a child is listed once per
            // page. The chart receives id + "-t" and the span below carries it, so change both
            // together.
            string id = "c" + c.Child.Id;
            sb.Append(c.NeedsHelp ? "<li class=\"help\">" : "<li>");
            sb.Append($"<div class=\"child-head\"><span><a class=\"child-name\" href=\"{E(ChildLink(c.Child))}\">{E(c.Child.Name)}</a>");
            if (c.NeedsHelp)
                sb.Append(" <span class=\"flag\">Besoin d’aide</span>");
            sb.Append($"</span><span class=\"muted\">{E(LastActivity(model, c.LastActivity))}</span></div>");
            AppendSounds(sb, c);
            // The same figures as the chart, in words, so the activity can be read without seeing
            // the drawing.
            string summary = MinutesSummary(c.MinutesPerDay);
            sb.Append("<div class=\"activity\">")
              .Append(Svg.MinutesPerDay(c.MinutesPerDay, model.Today, $"Minutes de jeu par jour de {c.Child.Name}", id + "-t", compact: true))
              .Append($"<span id=\"{id}-t\">{E(summary)}</span></div></li>");
        }
        sb.Append("</ul>");
    }

    /// <summary>
    /// The lines are built from the constants that DashboardRules.Classify tests, so a changed
    /// threshold shows up here without touching this class.
    /// </summary>
    private static void AppendRule(StringBuilder sb)
    {
        sb.Append("<section class=\"card\" aria-labelledby=\"regle\"><h2 id=\"regle\">Comment les sons sont classés</h2><ul class=\"rule\">");
        foreach (string line in DashboardRules.Explanation())
            sb.Append($"<li>{E(line)}</li>");
        sb.Append("</ul></section>");
    }

    /// <summary>
    /// The glyphs keep the order of the array, so they show which exercise earned its star, while
    /// the label gives only the count: true, true, false, true reads ★★☆★ and "3 étoiles sur 4".
    /// </summary>
    private static string Stars(bool[] stars) =>
        $"<span class=\"stars\" aria-label=\"{stars.Count(s => s)} étoiles sur {stars.Length}\">" +
        string.Concat(stars.Select(s => s ? "★" : "☆")) + "</span>";

    /// <summary>
    /// Any value without an arm of its own reads as "no comparison", which is also what a new enum
    /// member would get.
    /// </summary>
    private static string TrendName(EvaluationProgression p) => p switch
    {
        EvaluationProgression.VeryPositive => "en forte hausse",
        EvaluationProgression.Positive => "en hausse",
        EvaluationProgression.Neutral => "stable",
        EvaluationProgression.Negative => "en baisse",
        EvaluationProgression.VeryNegative => "en forte baisse",
        _ => "pas de comparaison",
    };

    /// <summary>
    /// The last arm catches whatever is not listed, so a trial added to the enum would be labelled
    /// "Écriture de mots" until it has its own arm.
    /// </summary>
    public static string TrialName(EvaluationEpreuveId t) => t switch
    {
        EvaluationEpreuveId.LetterKnowledge => "Lettres",
        EvaluationEpreuveId.SoundKnowledge => "Sons",
        EvaluationEpreuveId.Syllabes => "Syllabes",
        EvaluationEpreuveId.Digramme => "Deux lettres, un son",
        EvaluationEpreuveId.Words => "Mots",
        EvaluationEpreuveId.Trigrammes => "Trois lettres, un son",
        EvaluationEpreuveId.ComplexWords => "Mots difficiles",
        _ => "Écriture de mots",
    };

    /// <summary>
    /// Returns the body only. The overview part supplies status, sounds and daily minutes, and the
    /// rest of the detail feeds the sections on levels, history, missed words and tests.
    /// </summary>
    public static string Child(DashboardModel model, ChildDetail d, DashboardSession session)
    {
        var c = d.Overview;
        var sb = new StringBuilder(16384);
        sb.Append("<p><a href=\"/suivi\">← Tous les enfants</a></p>");
        sb.Append($"<p class=\"muted\">{E(LastActivity(model, c.LastActivity))} · temps de jeu en tout : {Duration(d.TotalSeconds)}</p>");
        if (c.NeedsHelp)
            sb.Append($"<p class=\"alert\"><strong>Besoin d’aide</strong> : en difficulté sur {string.Join(", ", c.Struggling.Select(s => $"« {E(s.Sound)} »"))}.</p>");

        // The chart is given the id of its caption, temps-t; the two must stay equal for the
        // caption to describe the drawing.
        sb.Append("<section aria-labelledby=\"temps\"><h2 id=\"temps\">Temps de jeu par jour</h2><figure>")
          .Append(Svg.MinutesPerDay(c.MinutesPerDay, model.Today, "Minutes de jeu par jour sur les 4 dernières semaines", "temps-t", compact: false))
          .Append($"<figcaption id=\"temps-t\">{E(MinutesSummary(c.MinutesPerDay))} {E(BestDay(model, c.MinutesPerDay))}</figcaption></figure></section>");

        sb.Append("<section aria-labelledby=\"sons\"><h2 id=\"sons\">Les sons</h2>");
        AppendSounds(sb, c);
        sb.Append("</section>");

        AppendLevels(sb, d);
        AppendHistory(sb, model, d);

        sb.Append("<section aria-labelledby=\"mots\"><h2 id=\"mots\">Mots les plus souvent ratés</h2>");
        if (d.Missed.Count == 0)
            sb.Append("<p class=\"muted\">Aucun mot raté pour l’instant.</p>");
        else
        {
            sb.Append("<ol class=\"missed\">");
            foreach (var (word, count) in d.Missed)
                sb.Append($"<li><strong>{E(word)}</strong> ({Plural(count, "fois", "fois")})</li>");
            sb.Append("</ol>");
        }
        sb.Append("</section>");

        AppendTests(sb, model, d);

        // Ownership decides the wording: an owned profile is deleted with its results, a shared
        // one only leaves this account. The remove link changes nothing by itself; it leads to the
        // address where the form of ConfirmRemove is posted.
        sb.Append("<section class=\"card\" aria-labelledby=\"donnees\"><h2 id=\"donnees\">Les données de l’enfant</h2>")
          .Append("<p>Vous pouvez télécharger tout ce que le serveur garde sur cet enfant (fichier JSON), ")
          .Append(c.Child.Owned ? "ou supprimer son profil avec tous ses résultats.</p>" : "ou retirer ce profil partagé de votre compte.</p>")
          .Append("<div class=\"actions\">")
          .Append($"<a class=\"button\" href=\"{E(ChildLink(c.Child))}/export\" download>Exporter les données (JSON)</a>")
          .Append($"<a class=\"button danger\" href=\"{E(ChildLink(c.Child))}/supprimer\">{(c.Child.Owned ? "Supprimer ce profil…" : "Retirer ce profil…")}</a>")
          .Append("</div></section>");
        return sb.ToString();
    }

    private static string BestDay(DashboardModel model, int[] minutes)
    {
        // Max throws on an empty sequence of int, so an empty array is treated as a single zero
        // and ends in the empty string below.
        int max = minutes.DefaultIfEmpty(0).Max();
        if (max == 0)
            return "";
        // When several days tie for the maximum, the most recent one is named.
        int day = Array.LastIndexOf(minutes, max);
        // The last index stands for today, so the offset is the index minus the length plus one:
        // with 28 entries, index 27 gives 0 and index 25 gives -2, two days ago.
        return $"Le plus long : {Duration(max * 60)} le {DayLong(model.Today.AddDays(day - minutes.Length + 1))}.";
    }

    /// <summary>
    /// Writes one table per world that has something to show, and gathers the names of the other
    /// worlds into a single closing line.
    /// </summary>
    private static void AppendLevels(StringBuilder sb, ChildDetail d)
    {
        sb.Append("<section aria-labelledby=\"niveaux\"><h2 id=\"niveaux\">Mondes et niveaux</h2>")
          .Append("<p class=\"muted\">Les quatre étoiles sont celles des exercices 1 à 4, dans l’ordre. Pour chaque exercice : la part des questions réussies du premier coup. ");
        // The non-breaking space keeps "Ex." and its number on one line. Only the fourth name ends
        // with a full stop instead of a separator.
        for (int e = 0; e < 4; e++)
            sb.Append($"Ex.\u00a0{e + 1} : {E(EXERCISE_NAMES[e])}{(e < 3 ? " · " : ".")}");
        sb.Append("</p>");
        var notOpen = new List<string>();
        // GroupBy keeps the order in which worlds first appear in the list. The key is used as an
        // index into WORLD_NAMES, so worlds are numbered from 0 and each needs a name there.
        foreach (var world in d.Levels.GroupBy(l => l.World))
        {
            // A level with sessions stays listed even if its state is not playable, so results
            // already earned are not hidden.
            var shown = world.Where(l => l.Sessions > 0 || Rules.ProgressionRules.IsPlayable(l.State)).ToList();
            if (shown.Count == 0)
            {
                notOpen.Add(DashboardModel.WORLD_NAMES[world.Key]);
                continue;
            }
            string name = DashboardModel.WORLD_NAMES[world.Key];
            sb.Append($"<h3>{E(name)}</h3><div class=\"scroll\" tabindex=\"0\" role=\"region\" aria-label=\"{E(name)} : tableau des niveaux\"><table><caption class=\"sr\">{E(name)} : niveaux joués ou ouverts</caption><thead><tr>")
              .Append("<th scope=\"col\">Niveau</th><th scope=\"col\">Son</th><th scope=\"col\">Étoiles</th>");
            for (int e = 0; e < 4; e++)
                sb.Append($"<th scope=\"col\" class=\"num\"><abbr title=\"{E(EXERCISE_NAMES[e])}\">Ex.\u00a0{e + 1}</abbr></th>");
            sb.Append("<th scope=\"col\" class=\"num\"><abbr title=\"Temps passé sur les exercices\">Temps</abbr></th><th scope=\"col\">État</th></tr></thead><tbody>");
            foreach (var l in shown)
            {
                sb.Append($"<tr><th scope=\"row\">{l.Level + 1}</th><td class=\"sound\">« {E(l.Sound)} »</td><td>{Stars(l.Stars)}</td>");
                // A dash stands for an exercise without questions, which also avoids 0 divided by
                // 0. The cast forces a real division: 7 of 8 gives 0.875, where integers would
                // give 0.
                for (int e = 0; e < 4; e++)
                    sb.Append(l.Questions[e] == 0
                        ? "<td class=\"num\">—</td>"
                        : $"<td class=\"num\">{Percent((double)l.FirstRight[e] / l.Questions[e])} <span class=\"muted\">({l.FirstRight[e]}/{l.Questions[e]})</span></td>");
                sb.Append($"<td class=\"num\">{(l.Sessions == 0 ? "—" : Duration(l.Seconds.Sum()))}</td>");
                // Without a status the wording falls back on the sessions: played if there are
                // some, otherwise open but not played, which is the only case left after the
                // filter above.
                string state = l.Status is SoundStatus st ? StatusName(st) : l.Sessions > 0 ? "Joué" : "Ouvert, pas encore joué";
                sb.Append($"<td>{E(state)}</td></tr>");
            }
            sb.Append("</tbody></table></div>");
            // Counts the levels the filter left out: 10 in the world and 3 shown give 7.
            int locked = world.Count() - shown.Count;
            if (locked > 0)
                sb.Append($"<p class=\"muted\">{Plural(locked, "autre niveau pas encore ouvert", "autres niveaux pas encore ouverts")}.</p>");
        }
        if (notOpen.Count > 0)
            sb.Append($"<p class=\"muted\">Pas encore ouverts : {E(string.Join(", ", notOpen))}.</p>");
        sb.Append("</section>");
    }

    private static void AppendHistory(StringBuilder sb, DashboardModel model, ChildDetail d)
    {
        sb.Append("<section aria-labelledby=\"evolution\"><h2 id=\"evolution\">Réussite par son au fil du temps</h2>");
        var played = d.Levels.Where(l => l.History.Count > 0).ToList();
        // This early return has to close the section itself, as the closing tags at the end are
        // not reached.
        if (played.Count == 0)
        {
            sb.Append("<p class=\"muted\">Aucune partie jouée pour l’instant.</p></section>");
            return;
        }
        sb.Append("<p class=\"muted\">Chaque point est une partie : la part des questions réussies du premier coup. La ligne en pointillés marque le seuil de difficulté.</p><div class=\"plots\">");
        foreach (var l in played)
        {
            // World and level together make the id unique on the page; the chart refers to it and
            // the caption carries it.
            string id = $"h{l.World}-{l.Level}";
            var shares = l.History.Select(h => h.Share).ToList();
            // One session has no first and last to compare, so it gets its own sentence. Otherwise
            // the ends of the list are quoted, which requires the history to be in the order
            // played: shares 0.4, 0.6 and 0.9 go from 0.4 to 0.9 over 3 sessions.
            string summary = shares.Count == 1
                ? $"Son « {l.Sound} » : une partie, {Percent(shares[0])} réussi du premier coup."
                : $"Son « {l.Sound} » : {shares.Count} parties, de {Percent(shares[0])} à la première ({DayShort(model.LocalDay(l.History[0].At))}) " +
                  $"à {Percent(shares[^1])} à la dernière ({DayShort(model.LocalDay(l.History[^1].At))}).";
            sb.Append("<figure>")
              .Append(Svg.SuccessOverTime(shares, $"Réussite du premier coup, son « {l.Sound} »", id))
              .Append($"<figcaption id=\"{id}\">{E(summary)}</figcaption></figure>");
        }
        sb.Append("</div></section>");
    }

    private static void AppendTests(StringBuilder sb, DashboardModel model, ChildDetail d)
    {
        sb.Append("<section aria-labelledby=\"evals\"><h2 id=\"evals\">Évaluations</h2>");
        // Runs parallel to d.Tests, one entry per test, with null for a test that is not completed
        // or has a maximum of 0. A score of 14 out of 20 gives 0.7. The sentence, the chart and
        // the table all use these values, so they agree on what counts as done.
        var shares = d.Tests.Select(t => t.Completed && t.Max > 0 ? (double?)((double)t.Score / t.Max) : null).ToList();
        var words = d.Tests.Select((t, i) => shares[i] is double s
            ? $"évaluation {t.Id + 1} : {t.Score} sur {t.Max} ({Percent(s)}, {TrendName(t.Trend)})"
            : $"évaluation {t.Id + 1} : pas encore faite").ToList();
        string summary = "Scores : " + string.Join(" ; ", words) + ".";
        sb.Append("<figure>").Append(Svg.Evaluations(shares, "Réussite aux quatre évaluations", "evals-t"))
          .Append($"<figcaption id=\"evals-t\">{E(summary)}</figcaption></figure>");
        sb.Append("<div class=\"scroll\" tabindex=\"0\" role=\"region\" aria-label=\"Tableau des évaluations\"><table><thead><tr><th scope=\"col\">Évaluation</th><th scope=\"col\">Passée le</th><th scope=\"col\" class=\"num\">Score</th>")
          .Append("<th scope=\"col\" class=\"num\">Réussite</th><th scope=\"col\">Par rapport à la précédente</th><th scope=\"col\">Épreuves</th></tr></thead><tbody>");
        // Loops by index because the share of a test is found at the same position in shares.
        for (int i = 0; i < d.Tests.Count; i++)
        {
            var t = d.Tests[i];
            sb.Append($"<tr><th scope=\"row\">Évaluation {t.Id + 1}</th>");
            // The single cell spans the five columns after the row heading; adjust colspan if a
            // column is added or removed.
            if (shares[i] is not double s)
            {
                sb.Append("<td colspan=\"5\" class=\"muted\">Pas encore faite</td></tr>");
                continue;
            }
            // The date can be missing even for a completed test, and a dash then takes its place.
            sb.Append($"<td>{(t.TakenAt is long at ? E(DayLong(model.LocalDay(at))) : "—")}</td><td class=\"num\">{t.Score}/{t.Max}</td>")
              .Append($"<td class=\"num\">{Percent(s)}</td><td>{E(TrendName(t.Trend))}</td><td>")
              .Append(E(string.Join(" · ", t.Trials.Select(x => $"{TrialName(x.Trial)} {x.Score}/{x.Max}"))))
              .Append("</td></tr>");
        }
        sb.Append("</tbody></table></div></section>");
    }

    /// <summary>
    /// Only asks for confirmation and removes nothing. The results count is used in the text for an
    /// owned profile only, as leaving a shared one erases no results.
    /// </summary>
    public static string ConfirmRemove(ChildRow child, int results, DashboardSession session, string? error)
    {
        var sb = new StringBuilder();
        string link = ChildLink(child);
        if (error is not null)
            sb.Append($"<p class=\"error\" role=\"alert\">{E(error)}</p>");
        if (child.Owned)
            sb.Append($"<p>Le profil de <strong>{E(child.Name)}</strong>, sa progression et ses {Plural(results, "résultat enregistré", "résultats enregistrés")} ")
              .Append("seront effacés définitivement de ce serveur, pour tous les comptes et tous les appareils. Cela ne peut pas être annulé.</p>")
              .Append($"<p>Pensez à <a href=\"{E(link)}/export\" download>exporter ses données</a> avant, si vous voulez les garder.</p>");
        else
            sb.Append($"<p>Le profil de <strong>{E(child.Name)}</strong> a été partagé avec ce compte. Il sera retiré de votre liste ; ")
              .Append("le compte qui l’a créé le garde, avec ses résultats.</p>");
        // Posts to the address of the confirmation page with the session's token. The browser
        // holds the form back until the box is ticked, and an unticked box would send no confirmer
        // field at all.
        sb.Append($"<form class=\"card\" method=\"post\" action=\"{E(link)}/supprimer\">").Append(CsrfField(session))
          .Append($"<p><input type=\"checkbox\" id=\"confirmer\" name=\"confirmer\" value=\"oui\" required> ")
          .Append($"<label for=\"confirmer\" class=\"inline\">{(child.Owned ? $"Je veux supprimer définitivement le profil de {E(child.Name)}" : $"Je veux retirer le profil de {E(child.Name)} de ce compte")}</label></p>")
          .Append("<div class=\"actions\">")
          .Append($"<button type=\"submit\" class=\"danger\">{(child.Owned ? "Supprimer définitivement" : "Retirer de mon compte")}</button>")
          .Append($"<a href=\"{E(link)}\">Annuler</a></div></form>");
        return sb.ToString();
    }
}
