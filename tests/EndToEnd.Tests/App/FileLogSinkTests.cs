/*
 * Checks the log file writer: the stamp on each line, the folding of repeated lines into a count,
 * and rotation by size. Sink builds a writer with a fixed clock, so whole lines can be compared
 * exactly. The writer is disposed before the file is read, because a pending repeat count is
 * written only when a different line arrives or the writer closes.
 */
using GameHost.App;
using GameHost.Foundation.Logging;

namespace GameHost.EndToEnd.Tests.App;

public sealed class FileLogSinkTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 27, 12, 0, 1, 250);
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gamehost-log");

    /// <summary>
    /// The test does not create the "logs" folder, so the writer has to.
    /// </summary>
    private string LogPath => Path.Combine(_dir.FullName, "logs", "gamehost.log");

    private FileLogSink Sink(long maxBytes = FileLogSink.DefaultMaxBytes) => new(LogPath, maxBytes, () => Noon);

    [Fact]
    public void Lines_carry_their_time_and_a_repeated_line_is_written_once_with_its_count()
    {
        using (var sink = Sink())
        {
            sink.Write(new LogLine(LogLevel.Info, "start", 0));
            // Only the frame number changes, and it does not make a line different. Of 300 equal
            // lines the first is written and the other 299 are counted.
            for (var frame = 1; frame <= 300; frame++) sink.Write(new LogLine(LogLevel.Warning, "every frame", frame));
            sink.Write(new LogLine(LogLevel.Error, "done", 301));
            sink.Write(new LogLine(LogLevel.Error, "done", 302));
        }

        Assert.Equal(
        [
            "2026-12-27 12:00:01.250 start",
            "2026-12-27 12:00:01.250 [warn] every frame",
            "2026-12-27 12:00:01.250 [warn] (the line above repeated 299 more times)",
            "2026-12-27 12:00:01.250 [error] done",
            "2026-12-27 12:00:01.250 [error] (the line above repeated 1 more time)",
        ], File.ReadAllLines(LogPath));
    }

    [Fact]
    public void The_file_rotates_by_size_and_keeps_a_few_older_ones()
    {
        using (var sink = Sink(maxBytes: 400))
        {
            // Each line takes 24 characters of stamp, 49 of text and a line break, 74 bytes in all
            // with a one-byte break. Five fit in 400 bytes (370) and a sixth would not (444), so
            // 100 lines rotate many times.
            for (var i = 0; i < 100; i++) sink.Write(new LogLine(LogLevel.Info, $"line {i:D3} " + new string('x', 40), i));
        }

        var files = Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["gamehost.log", "gamehost.log.1", "gamehost.log.2", "gamehost.log.3"], files);
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(_dir.FullName, "logs", f)).Length <= 400));
        Assert.EndsWith("line 099 " + new string('x', 40), File.ReadAllLines(LogPath)[^1]);
        var newestOld = File.ReadAllLines(LogPath + ".1");
        var current = File.ReadAllLines(LogPath);
        // Characters 29 to 31 are the line's number, after the 24 of the stamp and the 5 of "line
        // ". With five lines a file, ".1" ends at 094 and the current file starts at 095, so
        // nothing is lost at a rotation.
        Assert.Equal(int.Parse(newestOld[^1][29..32], System.Globalization.CultureInfo.InvariantCulture) + 1,
            int.Parse(current[0][29..32], System.Globalization.CultureInfo.InvariantCulture));

        // a later run that finds a full file starts a new one
        using (var again = Sink(maxBytes: 400)) again.Write(new LogLine(LogLevel.Info, "next run", 0));
        // The file left behind holds 370 bytes and this line needs 33, which would make 403, so it
        // has to go into a new file.
        Assert.Equal(["2026-12-27 12:00:01.250 next run"], File.ReadAllLines(LogPath));
    }

    public void Dispose() => _dir.Delete(recursive: true);
}
