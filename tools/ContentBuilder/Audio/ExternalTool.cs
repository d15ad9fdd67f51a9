/*
 * Starts a command-line program, passes it optional text and returns what it prints, blocking
 * until it exits. A program that cannot be started raises ToolMissingException, and one that exits
 * with a non-zero code raises InvalidOperationException with its error text.
 */
using System.Diagnostics;
using System.Text;

namespace Pimbarello.ContentBuilder.Audio;

/// <summary>
/// Runs a helper program with an argument list (never through a shell), feeding text on standard input so
/// that no content text is ever read as an option.
/// </summary>
internal static class ExternalTool
{
    public static string Run(string program, IEnumerable<string> arguments, string? stdin = null)
    {
        // UTF8Encoding(false) writes no byte order mark, which the program would otherwise receive
        // as the start of the text.
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {program}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new ToolMissingException(program, e);
        }
        using (process)
        {
            // Both reads start before anything is written. If a pipe filled up with nobody reading
            // it, the program would block and so would this method.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (stdin is not null) process.StandardInput.Write(stdin);
            // Closing signals the end of input, even when there is no text. Without it, a program
            // that reads to the end would wait forever, and so would WaitForExit.
            process.StandardInput.Close();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {error.Result.Trim()}");
            return output.Result;
        }
    }
}

/// <summary>
/// Separate from a failed run so that callers can tell a missing program from bad input. The
/// install hint is the same whichever program is absent.
/// </summary>
internal sealed class ToolMissingException(string program, Exception inner)
    : Exception($"'{program}' is not installed; on Debian/Ubuntu: apt-get install -y espeak-ng vorbis-tools librsvg2-bin", inner);
