/*
 * Delivers one plain-text message by one of two paths, chosen on each call by whether an SMTP host
 * is set. A successful SMTP send ends the method; without a host, the message is built as .eml
 * text and handed to Paths.WriteAtomically, which also creates the folder. Nothing is caught here,
 * so a failure on either path reaches the caller.
 */
using System.Net;
using System.Net.Mail;
using System.Text;

namespace Pimbarello.Server.Mail;

/// <summary>
/// Sends the server's messages: through SMTP when a host is set, otherwise as .eml files in the
/// outbox folder, which an operator or a test can read.
/// </summary>
public sealed class Mailer(ServerSettings settings, ILogger<Mailer> log)
{
    public async Task SendAsync(string to, string subject, string body)
    {
        if (!string.IsNullOrWhiteSpace(settings.SmtpHost))
        {
            using var client = new SmtpClient(settings.SmtpHost, settings.SmtpPort) { EnableSsl = settings.SmtpSsl };
            if (!string.IsNullOrEmpty(settings.SmtpUser))
                client.Credentials = new NetworkCredential(settings.SmtpUser, settings.SmtpPassword);
            using var message = new MailMessage(settings.MailFrom, to, subject, body) { BodyEncoding = Encoding.UTF8, SubjectEncoding = Encoding.UTF8 };
            await client.SendMailAsync(message);
            log.LogInformation("Mail sent through SMTP");
            return;
        }
        string folder = settings.ResolvedOutbox;
        // The subject travels as base64 of its UTF-8 bytes, keeping the header ASCII: "é" becomes
        // =?utf-8?B?w6k=?=. The body should use bare \n, since each one gains a \r.
        var text = new StringBuilder()
            .Append("From: ").Append(settings.MailFrom).Append("\r\n")
            .Append("To: ").Append(to).Append("\r\n")
            .Append("Subject: =?utf-8?B?").Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(subject))).Append("?=\r\n")
            .Append("Date: ").Append(DateTimeOffset.UtcNow.ToString("r")).Append("\r\n")
            .Append("MIME-Version: 1.0\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Transfer-Encoding: 8bit\r\n\r\n")
            .Append(body.Replace("\n", "\r\n"));
        // The GUID keeps messages of the same millisecond apart; the write would replace a file of
        // the same name.
        string name = $"{DateTimeOffset.UtcNow:yyyyMMddHHmmssfff}-{Guid.NewGuid():N}.eml";
        Paths.WriteAtomically(Path.Combine(folder, name), Encoding.UTF8.GetBytes(text.ToString()));
        log.LogInformation("Mail written to the outbox");
    }
}
