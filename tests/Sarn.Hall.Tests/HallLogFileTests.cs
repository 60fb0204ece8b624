/*
 * Checks in a temporary folder that the hall's log continues an existing file when opened again
 * and, once that file is full, keeps it under the same name plus ".1" while writing goes on in a
 * fresh one.
 */
namespace Sarn.Hall.Tests;

public sealed class HallLogFileTests
{
    [Fact]
    public void Lines_are_appended_across_opens_and_a_full_file_is_kept_as_the_one_before()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"sarn-log-{Guid.NewGuid():N}");
        try
        {
            using (var log = new HallLogFile(folder)) log.WriteLine("[hall] first");
            var line = new string('x', 1023);
            using (var log = new HallLogFile(folder))
            {
                log.WriteLine("[hall] second");
                Assert.Equal(["[hall] first", "[hall] second"], ReadShared(log.FilePath).Take(2));
                // A line is 1,023 characters and a line break, at least 1,024 bytes, so MaxBytes /
                // 1024 + 1 of them pass the limit on their own and force a roll.
                for (var i = 0; i < HallLogFile.MaxBytes / 1024 + 1; i++) log.WriteLine(line);
                log.WriteLine("[hall] after the roll");
            }
            var path = Path.Combine(folder, HallLogFile.FileName);
            Assert.Equal("[hall] first", File.ReadLines(path + ".1").First());
            Assert.Equal("[hall] after the roll", File.ReadLines(path).Last());
            Assert.True(new FileInfo(path).Length < 4096);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Shares write access because the log still holds the file open for writing; a plain
    /// File.ReadLines could be refused.
    /// </summary>
    private static List<string> ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } l) lines.Add(l);
        return lines;
    }
}
