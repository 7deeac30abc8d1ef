/*
 * Runs the game as a child process on damaged copies of its content, and with bad options and
 * input scripts, then checks the exit code and the error text. The content tests share one path:
 * CopyContent makes a private folder, Break.ApplyTo damages it, RunProgram points the child at it,
 * and a finally block removes it. The damage has to be done between the copy and the run, since
 * the child reads the files itself. FileKinds and Cases hold the rows for two of the theories; the
 * test of bad options needs no copy. The real content is only read, so the rows don't disturb
 * tests that run beside them.
 */
using System.Diagnostics;
using FistStreet.Game.Level;
using Xunit;

namespace FistStreet.Tests.Desktop;

/// <summary>
/// The real program on a copy of the real content with one thing broken: every kind of mistake a
/// content author can make in a level, art, animation or sound file ends the program before play
/// with one line that names the file, the object and the field, exit code 2, no stack trace and no
/// wait. The same copy under --check gives the same problem.
/// </summary>
public class BrokenContentTests
{
    /// <summary>One way to break a copy of the content: the file (under content/) and what to do to it.</summary>
    public sealed record Break(string File, string Find = null, string Replace = null, string Whole = null, bool Delete = false, bool MakeFolder = false, bool Truncate = false, string Special = null)
    {
        /// <summary>
        /// Carries out one kind of damage, the first that is set in this order: Delete, MakeFolder,
        /// Special, Whole, Truncate, and last Find with Replace. The parameter named File hides the
        /// class of that name inside this record, which is why the calls here spell out
        /// System.IO.File.
        /// </summary>
        public void ApplyTo(string root)
        {
            string path = Path.Combine(root, File);
            if (Delete) { System.IO.File.Delete(path); return; }
            // The file has to go first: a folder can't be created under a name that a file still
            // holds.
            if (MakeFolder) { System.IO.File.Delete(path); Directory.CreateDirectory(path); return; }
            if (Special != null) { MakeSpecial(path); return; }
            string text = System.IO.File.ReadAllText(path);
            // Tested against null and not for emptiness, so that Whole: "" counts as a change and
            // writes a file of no characters, as the row "empty level file" needs.
            if (Whole != null) text = Whole;
            else if (Truncate) text = text.Substring(0, text.Length / 2);
            else
            {
                // Only the first match is changed, compared character by character without regard
                // to culture. When a text such as "fill": "#" stands in many places, the row can
                // count on the first one alone.
                int at = text.IndexOf(Find, StringComparison.Ordinal);
                // Find quotes the real content to the letter, so a reworded or reformatted content
                // file can leave it without a match. The test then fails here with the file and
                // the text, and not later with a puzzling exit code from content that was never
                // broken.
                Assert.True(at >= 0, $"{File} has no '{Find}' to break");
                // Keeps what stands before and after the match and puts Replace between them, so
                // "type": "BarFill" becomes "type": "BarFil" and the rest of the file stays as it
                // was. An empty or null Replace cuts the match out.
                text = text.Substring(0, at) + Replace + text.Substring(at + Find.Length);
            }
            System.IO.File.WriteAllText(path, text);
        }

        /// <summary>Files that are no content files: a pipe nobody writes, a link to a device that
        /// never ends, a file of good JSON far past the size of any content file.</summary>
        void MakeSpecial(string path)
        {
            // The two cases that put another kind of entry in place of the file delete it first,
            // because neither a pipe nor a link can be made under a name in use; the third keeps
            // the file and only adds to it.
            switch (Special)
            {
                // Opening a pipe to read normally waits until something opens it to write, and
                // nothing here does. A program that opened it without looking at its kind would
                // hang instead of reporting.
                case "fifo": System.IO.File.Delete(path); TempFolder.MakeFifo(path); break;
                // The path still looks like an ordinary name, but reading through the link gives
                // bytes without end, so a reader that waits for the end of the file would never
                // finish.
                case "zero": System.IO.File.Delete(path); System.IO.File.CreateSymbolicLink(path, "/dev/zero"); break;
                // 5 << 20 is 5,242,880 spaces, past the limit of 4 MiB (4,194,304 bytes) whatever
                // the file held before. They stand in a block comment after the JSON, so the
                // values in the file are unchanged and its size is the only thing wrong.
                case "big": System.IO.File.AppendAllText(path, "/*" + new string(' ', 5 << 20) + "*/"); break;
                // A misspelt Special fails the test here; passed over, it would leave the copy
                // whole and the row would test nothing.
                default: throw new ArgumentException(Special);
            }
        }
    }

    /// <summary>Each kind of content file as a pipe, a link to /dev/zero, a folder, or too big.</summary>
    public static TheoryData<string, Break, string> FileKinds()
    {
        var data = new TheoryData<string, Break, string>();
        // One file from each of the four content folders. With three kinds of damage for each and
        // the folder row for the level file alone, this gives 13 rows.
        foreach (var file in new[] { "level/hud.json", "art/props.json", "anim/walker.json", "sound/fx.json" })
        {
            data.Add("fifo", new Break(file, Special: "fifo"), "not a regular file (a named pipe)");
            data.Add("zero", new Break(file, Special: "zero"), "not a regular file (a character device)");
            // (a folder named like a recipe is no recipe and is passed over; a level file is named)
            if (file.StartsWith("level/")) data.Add("folder", new Break(file, MakeFolder: true), "not a regular file (a directory)");
            data.Add("big", new Break(file, Special: "big"), "the file is too big (more than 4 MiB)");
        }
        return data;
    }

    /// <summary>
    /// The first column only labels the row and its failure message. The exit code is compared
    /// before the line is examined, so a wrong code is reported together with everything the
    /// program wrote to standard error.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileKinds))]
    public void Content_files_that_are_no_files_or_too_big_stop_the_program_at_once(string kind, Break broken, string problem)
    {
        string root = CopyContent();
        try
        {
            broken.ApplyTo(root);
            var run = RunProgram(root, "--headless", "--frames", "30");
            Assert.True(run.Code == 2, $"{kind} {broken.File}: exit {run.Code}: {run.Err}");
            string line = Assert.Single(Host.Lines(run.Err));
            // The path is built from the copy's root, so the program must name the very file that
            // was damaged, with its full path, and add nothing between the prefix and the path.
            Assert.StartsWith($"fiststreet: bad content: {Path.Combine(root, broken.File)}: ", line);
            Assert.Contains(problem, line);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Checks the limit on the sum, which the size check on a single file can't reach. The error
    /// has to name the file at which the running total goes over, so the result depends on the
    /// order in which the files are included.
    /// </summary>
    [Fact]
    public void A_level_whose_files_pass_the_limit_together_is_refused_naming_the_file_that_passes_it()
    {
        string root = CopyContent();
        try
        {
            // Five files of 3.5 MiB each: every one is within the limit of a file, not all of them together.
            var names = Enumerable.Range(1, 5).Select(i => $"pad{i}.json").ToArray();
            // 7 << 19 is 3,670,016 spaces, or 3.5 MiB, and the braces and comment signs add 6
            // bytes. Four such files come to about 14 MiB and the fifth brings them to about 17.5,
            // over the 16 allowed. For pad5.json to be the one named, the level files counted
            // before it must stay under the 2 MiB or so that are left.
            foreach (var n in names)
                File.WriteAllText(Path.Combine(root, "level", n), "{}/*" + new string(' ', 7 << 19) + "*/");
            // Break serves here as a plain text edit: Replace repeats the name it found and adds
            // the five new ones behind it, so level.json includes "stretch_street.json",
            // "pad1.json" and so on up to "pad5.json", in that order.
            new Break("level/level.json", "\"stretch_street.json\"", "\"stretch_street.json\", " + string.Join(", ", names.Select(n => $"\"{n}\""))).ApplyTo(root);
            var run = RunProgram(root, "--check");
            Assert.Equal(2, run.Code);
            Assert.Contains("pad5.json: (file): field '(object)': the level's files hold more than 16 MiB together", run.Err);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Each row holds a label, the damage, and the texts that must all appear in the error. The
    /// file named need not be the damaged one: with anim/blast.json deleted, the error is expected
    /// to name enemies.json, which asks for it. Some edits park the old value in a spare field "x"
    /// so that the JSON stays well formed and only the value is wrong. In the row of too many
    /// fighters, Replace turns the word SPAWN into a whole component three times, ahead of the text
    /// that was found.
    /// </summary>
    public static TheoryData<string, Break, string[]> Cases => new()
    {
        // level files
        { "truncated level JSON", new Break("level/street.json", Truncate: true), new[] { "street.json", "not valid JSON" } },
        { "empty level file", new Break("level/hud.json", Whole: ""), new[] { "hud.json", "not valid JSON" } },
        { "a number given as text", new Break("level/street.json", "\"scale\": [16.5, 1]", "\"scale\": \"big\""), new[] { "street.json", "TileStrip.scale" } },
        { "an unknown component", new Break("level/hud.json", "\"type\": \"BarFill\"", "\"type\": \"BarFil\""), new[] { "hud.json", "HealthBar", "BarFil" } },
        { "a misspelt field", new Break("level/hud.json", "\"slider\": \"..\"", "\"slidr\": \"..\""), new[] { "hud.json", "Fill", "slidr" } },
        { "a missing included file", new Break("level/level.json", "\"stretch_street.json\"", "\"stretch_nowhere.json\""), new[] { "stretch_nowhere.json", "named in the field 'include' of", "level.json" } },
        { "an include cycle", new Break("level/hud.json", "{", "{ \"include\": [\"level.json\"],"), new[] { "level.json", "include" } },
        { "a missing template", new Break("level/street.json", "{ \"template\": \"attackfx4\" }", "{ \"template\": \"attackfx44\" }"), new[] { "street.json", "attackfx44" } },
        { "a duplicate template", new Break("level/effects.json", "\"name\": \"attackfx4\"", "\"name\": \"传送\""), new[] { "effects.json", "传送" } },
        { "a missing sprite", new Break("level/hud.json", "\"ui_healthbar_fill\"", "\"ui_healthbar_fil\""), new[] { "hud.json", "Fill", "Sprite", "ui_healthbar_fil" } },
        { "a missing sound clip", new Break("level/street.json", "\"Clip\": \"music_boss\"", "\"Clip\": \"music_bos\""), new[] { "street.json", "BossMusic", "AudioSource.Clip", "music_bos" } },
        { "a missing animation controller", new Break("anim/blast.json", Delete: true), new[] { "enemies.json", "Animator.Controller", "blast" } },
        { "a position past a float", new Break("level/street.json", "\"scale\": [16.5, 1]", "\"scale\": [1e39, 1]"), new[] { "street.json", "TileStrip.scale", "out of range" } },
        { "a name the code looks up", new Break("level/screens.json", "\"name\": \"Button_Start\"", "\"name\": \"Button_Begin\""), new[] { "Button_Start" } },
        { "no level at all", new Break("level/level.json", Delete: true), new[] { "level.json", "the content folder has no level" } },
        { "an unreadable level file", new Break("level/hud.json", MakeFolder: true), new[] { "hud.json", "cannot read" } },
        { "a main camera that follows no one", new Break("level/street.json", "{ \"type\": \"MyCamera\", \"normalmusic\": \"./NormalMusic\", \"bossmusic\": \"./BossMusic\" },", ""), new[] { "street.json", "Main Camera", "field 'MyCamera'", "the main camera has no MyCamera" } },
        { "a camera of size 0", new Break("level/street.json", "\"OrthographicSize\": 9", "\"OrthographicSize\": 0"), new[] { "street.json", "Main Camera", "Camera2D.OrthographicSize", "0 is not above 0" } },
        { "a camera of a size below 0", new Break("level/street.json", "\"OrthographicSize\": 9", "\"OrthographicSize\": -3"), new[] { "street.json", "Camera2D.OrthographicSize", "-3 is not above 0" } },
        { "a format of an argument the code does not give", new Break("level/screens.json", "\"format\": \"BEST TIME {0} s\"", "\"format\": \"BEST TIME {1} s\""), new[] { "screens.json", "Best", "BestTimeText.format", "{1}: the code gives this text 1 argument(s): only {0}" } },
        { "a format of a billion digits", new Break("level/screens.json", "\"format\": \"BEST TIME {0} s\"", "\"format\": \"{0:D999999999}\""), new[] { "screens.json", "BestTimeText.format", "at most 64" } },
        { "a format padded a million wide", new Break("level/screens.json", "\"newFormat\": \"NEW BEST!\"", "\"newFormat\": \"{0,1000000}\""), new[] { "screens.json", "BestTimeText.newFormat", "width" } },
        { "a format with a brace open", new Break("level/screens.json", "\"format\": \"BEST {0}\"", "\"format\": \"BEST {0\""), new[] { "screens.json", "BestTimeText.format", "not closed" } },
        { "a street of more fighters than any frame can run", new Break("level/stretch_beach.json", "{\"type\": \"StreetSpawn\",", "SPAWN, SPAWN, SPAWN, {\"type\": \"StreetSpawn\",".Replace("SPAWN", "{\"type\": \"StreetSpawn\", \"template\": {\"template\": \"walker\"}, \"positions\": [[170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0], [170, -12, 0]]}")), new[] { "stretch_beach.json", "StreetSpawn.template", "more than 1000 fighters" } },
        { "a name with a line break and an escape", new Break("level/hud.json", "\"ui_healthbar_fill\"", "\"fill\\ncheck: ok\\u001b[2J\""), new[] { "hud.json", "Sprite", "'fill\\ncheck: ok\\u001b[2J'" } },
        { "a name of 3 MB", new Break("level/hud.json", "\"ui_healthbar_fill\"", "\"" + new string('x', 3 << 20) + "\""), new[] { "hud.json", "Sprite", "'" + new string('x', 80) + "...'" } },
        // art recipes
        { "truncated art JSON", new Break("art/props.json", Truncate: true), new[] { "props.json", "not valid JSON" } },
        { "art: a colour of the wrong kind", new Break("art/props.json", "\"fill\": \"#", "\"fill\": 12, \"x\": \"#"), new[] { "props.json", "sprite 'prop_", "layers[", "fill" } },
        { "art: a duplicate sprite", new Break("art/props.json", "\"name\": \"prop_medkit\"", "\"name\": \"prop_blastcrate\""), new[] { "props.json", "prop_blastcrate", "name" } },
        { "art: a huge blur", new Break("art/props.json", "\"fill\": \"#", "\"blur\": 1e9, \"fill\": \"#"), new[] { "props.json", "sprite 'prop_", "layers[", "blur", "outside 0..256" } },
        // animation clips
        { "anim: an event no code answers", new Break("anim/hero.json", "[[0.5, \"StartBrain\"]]", "[[0.5, \"StartBrian\"]]"), new[] { "hero.json", "StartBrian" } },
        { "anim: a NaN-sized length", new Break("anim/walker.json", "\"length\": ", "\"length\": 1e999, \"x\": "), new[] { "walker.json", "length" } },
        { "anim: truncated", new Break("anim/walker.json", Truncate: true), new[] { "walker.json", "not valid JSON" } },
        // sound recipes
        { "sound: truncated", new Break("sound/fx.json", Truncate: true), new[] { "fx.json", "not valid JSON" } },
        { "sound: a tempo of the wrong kind", new Break("sound/music_street.json", "\"tempo\": 132", "\"tempo\": \"fast\""), new[] { "music_street.json", "tempo" } },
        { "sound: a clip the level plays is gone", new Break("sound/music_street.json", "\"name\": \"music_street\"", "\"name\": \"music_strete\""), new[] { "music_street" } },
    };

    /// <summary>
    /// Starts the program twice on the same damaged copy, first as a run without a window and then
    /// with --check, and looks for the same texts both times.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_content_stops_the_program_with_one_line(string kind, Break broken, string[] named)
    {
        string root = CopyContent();
        try
        {
            broken.ApplyTo(root);
            var run = RunProgram(root, "--headless", "--frames", "30");
            // Fails on no line as well as on two. The row whose sprite name holds a line break
            // depends on this: the name must be printed with its escapes written out, since a real
            // break would split the report.
            string line = Assert.Single(Host.Lines(run.Err));
            Assert.True(run.Code == 2, $"{kind}: exit {run.Code}: {run.Err}");
            Assert.StartsWith("fiststreet: bad content: ", line);
            // Bounds what a name taken from the content can do to the report. The row with a name
            // of 3 << 20 characters (3,145,728) expects its first 80 and then three dots.
            Assert.True(line.Length < 2000, $"{kind}: a line of {line.Length} characters");
            foreach (var part in named) Assert.True(line.Contains(part), $"{kind}: '{part}' is not named in: {line}");
            // Searches all of standard error for the way a .NET stack trace begins a frame in the
            // program's own code.
            Assert.DoesNotContain(" at FistStreet", run.Err);

            var check = RunProgram(root, "--check");
            Assert.Equal(2, check.Code);
            // Looser than the first run: the texts may stand anywhere in what --check writes, and
            // the number of lines is not tested.
            foreach (var part in named) Assert.True(check.Err.Contains(part), $"{kind}: --check does not name '{part}': {check.Err}");
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Each row gives the text expected, a script or null for none, and then the options. Script
    /// lines are counted from 1, so an error in the second line is reported as script.txt:2. The
    /// last row shows that frames may not go backwards: 3 after 9 is refused.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--speed'", null, "--frames", "30", "--speed", "2")]
    [InlineData("option --frames: 'ten' is not a whole number", null, "--frames", "ten")]
    [InlineData("option --config: ", null, "--frames", "30", "--config", "{file}")]
    [InlineData("script.txt:2: unknown control 'kick'", "1 j press\n2 kick press\n")]
    [InlineData("script.txt:1: frame '-5' is not a whole number", "-5 j press\n")]
    [InlineData("script.txt:2: frame 3 comes after frame 9", "9 j down\n3 j up\n")]
    public void Bad_options_and_scripts_stop_the_real_program_with_one_line(string expected, string script, params string[] args)
    {
        using var tmp = new TempFolder();
        var all = new List<string> { "--headless" };
        // "{file}" stands for a path that isn't known until the temporary folder exists. It is
        // swapped for a file holding "x", which gives --config a file to refuse.
        all.AddRange(args.Select(a => a == "{file}" ? tmp.Write("file.txt", "x") : a));
        // The script is written under the fixed name script.txt because the expected messages
        // quote that name.
        if (script != null) all.AddRange(new[] { "--input", tmp.Write("script.txt", script) });
        var run = Host.RunProgram(null, all.ToArray());
        Assert.Equal(2, run.Code);
        string line = Assert.Single(Host.Lines(run.Err));
        Assert.StartsWith("fiststreet: ", line);
        // Only a part of the line is compared, since the path of a temporary folder differs from
        // run to run.
        Assert.Contains(expected, line);
    }

    /// <summary>A copy of the real content in a folder of its own (the caller removes it).</summary>
    internal static string CopyContent()
    {
        // The process id and a new GUID keep the name apart from those of tests running at the
        // same time, in this process or another.
        string root = Path.Combine(Path.GetTempPath(), $"fiststreet-content-{Environment.ProcessId}-{Guid.NewGuid():N}");
        string from = new StreetContent().Root;
        // Lists files at every depth but no folders, so a folder without files is not copied.
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(from, f));
            // Has to come before the copy, which doesn't create folders. It makes the root as well
            // on the first file, and does nothing when the folder is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(f, to);
        }
        return root;
    }

    /// <summary>
    /// The content folder is passed as a variable for the one run and not set in the test process,
    /// so tests running side by side can each use their own copy.
    /// </summary>
    static (int Code, string Err) RunProgram(string content, params string[] args) =>
        Host.RunProgram(new Dictionary<string, string> { ["FISTSTREET_CONTENT"] = content }, args);
}
