/*
 * Feeds StageMapReader a thousand damaged texts, made from random bytes or by altering built-in
 * stage 7. Each must be either accepted with no errors or refused with errors that carry the file,
 * a plausible place and a message. Nothing here catches exceptions, so a throw from the reader
 * fails the test. The random source has a fixed seed, so a failing text comes up again on the next
 * run.
 */
using Brickfront.Content;

namespace Brickfront.Tests.Stages;

/// <summary>Map files are outside input: random and mutated ones are refused with file, line and column, never a crash.</summary>
public class StageMapFuzzTests
{
    private static readonly string[] Hostile =
        ["", "\u0000", "\t", "-1", "99999999999999999999", "NaN", "1e400", "é", "\uFFFF", "\uD800", "name:", "enemies:", "H", "HH", new string('#', 500), "\r", ":"];

    [Fact]
    public void Random_and_mutated_map_files_are_refused_with_a_place_never_a_crash()
    {
        var sound = StageLibrary.Text(StageLibrary.FileName(7))!;
        // The starting text has to be sound, or the refusals would say nothing about the changes
        // made to it.
        Assert.True(StageMapReader.Read("fuzz", sound).Ok);
        var lines = sound.Split('\n');
        var random = new Random(1010);
        var refused = 0;
        for (var n = 0; n < 1000; n++)
        {
            string mutant;
            // The six kinds of damage take turns, so each gets 166 or 167 of the thousand rounds.
            switch (n % 6)
            {
                case 0:
                    var bytes = new byte[random.Next(0, 400)];
                    random.NextBytes(bytes);
                    // Invalid byte sequences decode to replacement characters instead of throwing,
                    // so the reader always receives a string.
                    mutant = System.Text.Encoding.UTF8.GetString(bytes);
                    break;
                case 1:
                    var chars = sound.ToCharArray();
                    // Replaces one to three characters, picked from valid cells, separators and
                    // characters foreign to a grid. A pick may equal what stood there, so some
                    // texts stay sound.
                    for (var k = random.Next(1, 4); k > 0; k--) chars[random.Next(chars.Length)] = "#@~*H.\n :;x0"[random.Next(12)];
                    mutant = new string(chars);
                    break;
                case 2:
                    var list = lines.ToList();
                    var at = random.Next(list.Count);
                    if (random.Next(2) == 0) list.RemoveAt(at);
                    else list.Insert(at, list[at]);
                    mutant = string.Join('\n', list);
                    break;
                case 3:
                    var l = lines.ToArray();
                    var i = random.Next(l.Length);
                    // The + 1 lets the cut fall after the last character, so the fragment can also
                    // land at the end of a line.
                    var cut = random.Next(l[i].Length + 1);
                    l[i] = l[i][..cut] + Hostile[random.Next(Hostile.Length)] + l[i][cut..];
                    mutant = string.Join('\n', l);
                    break;
                case 4:
                    // The upper bound is exclusive, so at least the last character is lost.
                    mutant = sound[..random.Next(sound.Length)];
                    break;
                default:
                    mutant = (random.Next(2) == 0 ? "enemies: " : "name: ") + Hostile[random.Next(Hostile.Length)] + " " + Hostile[random.Next(Hostile.Length)] + "\n" + sound;
                    break;
            }

            var result = StageMapReader.Read("fuzz", mutant);
            var lineCount = mutant.Replace("\r\n", "\n").Split('\n').Length;
            if (result.Ok)
            {
                Assert.Empty(result.Errors);
                continue;
            }
            refused++;
            Assert.NotEmpty(result.Errors);
            foreach (var e in result.Errors)
            {
                Assert.Equal("fuzz", e.File);
                Assert.InRange(e.Line, 1, lineCount + 1);
                Assert.True(e.Column >= 1, e.ToString());
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
            }
        }
        // Guards the test itself: if most texts were accepted, the checks on errors above would
        // hardly run.
        Assert.True(refused > 500, $"only {refused} refused");
    }
}
