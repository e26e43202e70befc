/*
 * Compares our JSON module with an installed lua5.4 by running one case file in both and matching
 * the output text. The reference runs first in a child process; if it cannot be used, RunReference
 * writes the reason to the test output, returns null, and the test ends without comparing.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace GameHost.Lua.Tests.Json;

/// Runs the same script through the reference interpreter with its JSON module (Debian's
/// lua5.4 and lua-cjson) and through ours, and compares what both print line by line.
public sealed class JsonDifferentialTests(ITestOutputHelper output)
{
    [Fact]
    public void The_json_module_answers_like_the_reference_module()
    {
        var script = Path.Combine(AppContext.BaseDirectory, "Json", "json_cases.lua");
        var reference = RunReference(script);
        if (reference is null) return;

        using var lua = TestLua.Create();
        var ours = (string)lua.Env.DoString(File.ReadAllBytes(script), "@" + script)[0]!;

        var expected = reference.Split('\n');
        var actual = ours.Split('\n');
        // Zip stops at the shorter list, so the line counts are compared separately below.
        var differences = expected.Zip(actual)
            .Where(p => p.First != p.Second)
            .Select(p => $"reference: {p.First}\nours:      {p.Second}")
            .ToList();
        Assert.True(differences.Count == 0 && expected.Length == actual.Length,
            $"{differences.Count} of {expected.Length} lines differ ({actual.Length} lines from ours):\n" + string.Join("\n", differences));
    }

    private string? RunReference(string script)
    {
        try
        {
            var start = new ProcessStartInfo("lua5.4")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-e");
            // Backslashes are doubled before quotes are escaped; in the other order, the backslash
            // added for a quote would be doubled too. The assert turns a load failure into a
            // non-zero exit code.
            start.ArgumentList.Add($"io.write(assert(loadfile('{script.Replace("\\", "\\\\").Replace("'", "\\'")}'))())");
            using var process = Process.Start(start)!;
            // One stream is read in the background while the other is drained, since a child that
            // fills an unread pipe would block and never exit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                output.WriteLine($"reference lua5.4 with lua-cjson not usable, comparison skipped: {stderr}");
                return null;
            }
            return stdout.Result;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output.WriteLine($"lua5.4 is not installed, comparison skipped: {e.Message}");
            return null;
        }
    }
}
