/*
 * Runs LevelFile over the shipped levels, the broken variants from LevelFuzzCases and a level
 * padded to the size limit. Read takes bytes and gives a message beside its result; Check takes
 * text and returns only the message, null when the level passes. The tests share no state and need
 * no order.
 */
using Xunit;

namespace CritterCrate.Protocol.Tests;

/// <summary>The shared level check: every level the game ships passes, and every damaged or hostile file gets one
/// message naming its field.</summary>
public class LevelFileTests
{
    [Fact]
    public void Every_shipped_level_passes()
    {
        var files = Directory.GetFiles(LevelFuzzCases.LevelFolder(), "level*.json");
        // Without this an empty folder would pass, as the loop would check nothing.
        Assert.NotEmpty(files);
        foreach (var f in files)
            Assert.True(LevelFile.Read(File.ReadAllBytes(f), out var message) != null, Path.GetFileName(f) + ": " + message);
    }

    [Fact]
    public void Each_damaged_or_hostile_file_gets_one_message_naming_its_field()
    {
        var cases = LevelFuzzCases.All();
        Assert.True(cases.Count >= 50, $"{cases.Count} cases");
        var failures = new List<string>();
        foreach (var c in cases)
        {
            string? message;
            try { LevelFile.Read(c.file, out message); }
            catch (Exception e) { failures.Add($"{c.label}: threw {e.GetType().Name}: {e.Message}"); continue; }
            // A null message means the bad file was accepted, and a line break means more than one
            // message. Failures are gathered so that one run shows them all.
            if (message == null || !message.Contains(c.expect, StringComparison.Ordinal) || message.Contains('\n'))
                failures.Add($"{c.label}: expected a message with «{c.expect}», got «{message}»");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Text_and_bytes_agree_and_the_caps_hold_at_their_edge()
    {
        var level = LevelFuzzCases.Level1();
        Assert.Null(LevelFile.Check(level));
        // A file exactly at the byte cap passes; one byte more does not.
        var padded = LevelFuzzCases.Insert(level, "[", new string(' ', LevelFile.MaxBytes - System.Text.Encoding.UTF8.GetByteCount(level)));
        // A space is one byte in UTF-8, so the padded text is exactly MaxBytes long.
        Assert.Null(LevelFile.Check(padded));
        Assert.Contains("over", LevelFile.Check(padded + " "));
        Assert.NotNull(LevelFile.Read(System.Text.Encoding.UTF8.GetBytes(padded), out _));
        Assert.Null(LevelFile.Read(System.Text.Encoding.UTF8.GetBytes(padded + " "), out var over));
        Assert.Contains("over", over);
    }
}
