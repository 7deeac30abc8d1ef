/*
 * Checks what the program keeps in its config folder, the settings with their key and pad bindings
 * and the records with the best time, and what the game makes of them. The usual path is to write
 * a file into a TempFolder, load it, change and save it, then load it afresh, with complaints
 * collected in a StringWriter. Saving puts a broken file aside under a ".bad" name first, and
 * several tests let two loaded copies share a folder to check that neither loses the other's work.
 * The window tests start the program with Host.RunProgram and judge it by exit code, stderr, files
 * and screenshots. The best time tests play a FlowStreet in process, with the records put in
 * before the level loads.
 */
using System.Text.Json;
using FistStreet.Desktop;
using FistStreet.Engine;
using FistStreet.Engine.Hosting;
using FistStreet.Game.Core;
using FistStreet.Game.Flow;
using FistStreet.Game.Level;
using FistStreet.Tests.Game;
using Raylib_cs;
using Xunit;
using GamepadButton = Raylib_cs.GamepadButton;
using Key = FistStreet.Engine.Key;

namespace FistStreet.Tests.Desktop;

/// <summary>
/// Tests of one xunit collection run one after another, so these never overlap with the other tests
/// that share the window collection. Win below also sets static flags on DataBase, which would not
/// bear two games running side by side.
/// </summary>
[Collection(WindowCollection.Name)]
public class SettingsTests
{
    /// <summary>
    /// Loads the settings and returns what was complained about as text; an empty string means the
    /// file was accepted in full.
    /// </summary>
    static (Settings Settings, string Notes) Load(string folder)
    {
        var notes = new StringWriter();
        var s = Settings.Load(folder, notes);
        return (s, notes.ToString());
    }

    /// <summary>
    /// Each row gives the file's text, the place and the problem to be named. Broken JSON is placed
    /// by line number; a wrong value is placed by "(top)" and the path of its field, so 'keys.k[0]'
    /// is the first key listed for k. The number 1e400 has its own message because it is too large
    /// for a double, while 2 is merely outside 0..1.
    /// </summary>
    [Theory]
    [InlineData("", "line 1", "not valid JSON")]
    [InlineData("{ \"muted\": true, \"volume\": ", "line 1", "not valid JSON")]
    [InlineData("[1, 2]", "(top)", "field '(object)': expected an object, got a list")]
    [InlineData("{ \"muted\": \"yes\" }", "(top)", "field 'muted': expected true or false")]
    [InlineData("{ \"volume\": 2 }", "(top)", "field 'volume': 2 is outside 0..1")]
    [InlineData("{ \"volume\": 1e400 }", "(top)", "field 'volume': 1e400 is out of range")]
    [InlineData("{ \"keepRecordings\": -1 }", "(top)", "field 'keepRecordings': -1 is outside 0..")]
    [InlineData("{ \"keepRecordings\": 2.5 }", "(top)", "field 'keepRecordings': expected a whole number")]
    [InlineData("{ \"sound\": 1 }", "(top)", "field 'sound': unknown key 'sound'")]
    [InlineData("{ \"muted\": true, \"muted\": false }", "(top)", "field 'muted': the key is given twice")]
    [InlineData("{ \"keys\": { \"jump\": [\"space\"] } }", "(top)", "field 'keys.jump': unknown key 'jump'")]
    [InlineData("{ \"keys\": { \"j\": \"z\" } }", "(top)", "field 'keys.j': expected a list")]
    [InlineData("{ \"keys\": { \"j\": [\"zed\"] } }", "(top)", "field 'keys.j[0]': unknown key 'zed'")]
    [InlineData("{ \"keys\": { \"j\": [\"z\"], \"k\": [\"z\"] } }", "(top)", "field 'keys.k[0]': the key 'z' already drives 'j'")]
    [InlineData("{ \"pad\": { \"j\": [\"triangle\"] } }", "(top)", "field 'pad.j[0]': unknown pad button 'triangle'")]
    [InlineData("{ \"pad\": { \"j\": [7] } }", "(top)", "field 'pad.j[0]': expected a string")]
    [InlineData("{ \"shake\": \"strong\" }", "(top)", "field 'shake': unknown value 'strong' (known: full, reduced, off)")]
    [InlineData("{ \"touchControls\": 1 }", "(top)", "field 'touchControls': expected a string")]
    [InlineData("{ \"pauseOnFocusLoss\": \"no\" }", "(top)", "field 'pauseOnFocusLoss': expected true or false")]
    public void A_broken_settings_file_is_one_line_naming_the_field_and_the_defaults_are_used(string text, string where, string problem)
    {
        using var tmp = new TempFolder();
        string file = tmp.Write(Settings.FileName, text);
        var (s, notes) = Load(tmp.Path);
        var line = Assert.Single(Host.Lines(notes));
        Assert.StartsWith($"fiststreet: {file}: ", line);
        Assert.Contains(where, line);
        Assert.Contains(problem, line);
        Assert.EndsWith("; using the defaults", line);
        // One bad field discards the whole file, not just that field: the row giving "muted" twice
        // starts with true, yet Muted is false here.
        Assert.False(s.Muted);
        Assert.Equal(1f, s.Volume);
        Assert.Equal(new[] { "j" }, s.KeysOf(Control.J));
        Assert.Equal(text, File.ReadAllText(file)); // read, never written over by reading
    }

    [Fact]
    public void A_broken_file_is_kept_aside_when_the_settings_are_next_saved()
    {
        using var tmp = new TempFolder();
        // The closing brace is missing, so this is broken JSON. Loading leaves the file where it
        // is; only Save moves it to ".bad" and writes a new one in its place, so the player's text
        // can still be rescued by hand.
        string file = tmp.Write(Settings.FileName, "{ \"keys\": { \"j\": [\"zz\"] }");
        var notes = new StringWriter();
        var s = Settings.Load(tmp.Path, notes);
        s.Muted = true;
        s.Save();
        Assert.Equal("{ \"keys\": { \"j\": [\"zz\"] }", File.ReadAllText(file + ".bad"));
        Assert.Contains($"kept as {file}.bad", notes.ToString());
        Assert.True(Load(tmp.Path).Settings.Muted);
        // The folder is compared as a whole, which also shows that no temporary file was left
        // beside the lock, the new file and the kept one.
        Assert.Equal(new[] { KeptFile.LockName, "settings.json", "settings.json.bad" }, Directory.GetFiles(tmp.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Two_copies_on_one_broken_file_keep_what_the_player_wrote_and_a_kept_copy_is_never_written_over()
    {
        using var tmp = new TempFolder();
        string file = tmp.Write(Settings.FileName, "{ \"volume\": 7 }");
        // Both copies load before either saves, so both have seen the broken file. If the second
        // acted on that old reading, it would put aside the good file the first has just written.
        var first = Settings.Load(tmp.Path, TextWriter.Null);
        var second = Settings.Load(tmp.Path, TextWriter.Null);
        first.Muted = true;
        first.Save();
        // The second finds the file mended by the first: it writes over the mended one, not the kept one.
        second.Volume = 0.5f;
        second.Save();
        Assert.Equal("{ \"volume\": 7 }", File.ReadAllText(file + ".bad"));
        Assert.Equal(0.5f, Load(tmp.Path).Settings.Volume);
        Assert.False(File.Exists(file + ".bad.1"));

        // A file broken again is kept beside the first broken one.
        File.WriteAllText(file, "{ \"volume\": 8 }");
        // A volume of 8 is outside 0..1, so this load finds the file broken again. The name ".bad"
        // is taken by now, so the new one goes to ".bad.1" and the older copy stays as it was.
        Settings.Load(tmp.Path, TextWriter.Null).Save();
        Assert.Equal("{ \"volume\": 7 }", File.ReadAllText(file + ".bad"));
        Assert.Equal("{ \"volume\": 8 }", File.ReadAllText(file + ".bad.1"));
        Assert.DoesNotContain(Directory.GetFiles(tmp.Path), f => f.EndsWith(".tmp"));
    }

    /// <summary>Settings and records that are no files of theirs: a pipe nobody writes, a link to
    /// a device that never ends, a folder, a file too big for what they hold.</summary>
    [Theory]
    [InlineData(Settings.FileName, "fifo", "not a regular file (a named pipe)")]
    [InlineData(Settings.FileName, "zero", "not a regular file (a character device)")]
    [InlineData(Settings.FileName, "folder", "not a regular file (a directory)")]
    [InlineData(Settings.FileName, "big", "the file is too big (more than 256 KiB)")]
    [InlineData(FileRecords.FileName, "fifo", "not a regular file (a named pipe)")]
    [InlineData(FileRecords.FileName, "zero", "not a regular file (a character device)")]
    [InlineData(FileRecords.FileName, "big", "the file is too big (more than 256 KiB)")]
    public void Kept_files_that_are_no_files_give_the_defaults_at_once_and_are_kept_aside(string name, string kind, string problem)
    {
        // The pipe would block a reader and the device would feed it without end, so a program
        // that simply read these files would hang here. The kind and the size have to be known
        // first.
        using var tmp = new TempFolder();
        string file = tmp.File(name);
        switch (kind)
        {
            case "fifo": TempFolder.MakeFifo(file); break;
            case "zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(file); break;
            // The content is valid JSON, "{}" and blanks, so only its size can get it refused: 300
            // << 10 is 307200 spaces, and the limit of 256 KiB is 262144 bytes.
            case "big": File.WriteAllText(file, "{}" + new string(' ', 300 << 10)); break;
        }
        var notes = new StringWriter();
        // Settings are written when Save is called, while records are written by Set itself.
        // Either way the write is what puts the odd file aside.
        if (name == Settings.FileName)
        {
            var s = Settings.Load(tmp.Path, notes);
            Assert.False(s.Muted);
            s.Save();
        }
        else
        {
            var records = new FileRecords(tmp.Path, notes);
            Assert.False(records.TryGet(BestTime.RecordName, out _));
            records.Set(BestTime.RecordName, 40);
        }
        var lines = Host.Lines(notes.ToString());
        // The first line comes from loading, the second from the write that follows, so their
        // order is fixed.
        Assert.Equal($"fiststreet: {file}: (file): field '(object)': cannot read the file: {problem}; using the defaults", lines[0]);
        Assert.Equal($"fiststreet: {file} was broken; kept as {file}.bad and written anew", lines[1]);
        // File.Exists answers false for a folder, so the folder row needs the second question.
        Assert.True(File.Exists(file + ".bad") || Directory.Exists(file + ".bad"));
        // The entry itself was renamed, not read and copied: a pipe is still a pipe under its new
        // name, and a link still points at the device.
        Assert.Equal(FileKind(file + ".bad"), kind);
    }

    /// <summary>
    /// Tells the kinds made above apart, and the order matters: a folder has no FileInfo.Length to
    /// ask for, and the link must be recognised by its target before any length is looked at. What
    /// remains is "big" if it has a length and "fifo" if it has none.
    /// </summary>
    static string FileKind(string path) =>
        Directory.Exists(path) ? "folder" : new FileInfo(path).LinkTarget == "/dev/zero" ? "zero"
        : new FileInfo(path).Length > 0 ? "big" : "fifo";

    /// <summary>Two copies of the program on one folder, each reading the records before the
    /// other has won: both wins are compared, and the faster is kept.</summary>
    [Fact]
    public void Two_programs_won_at_once_on_one_folder_keep_the_faster_win()
    {
        using var tmp = new TempFolder();
        // seed 1 wins in about 330 s of game time, seed 2 in about 400 s (the autoplay). The test
        // stays on its own thread (the window tests' drawing context belongs to it).
        var runs = new[] { ("1", "21500"), ("2", "25500") };
        var results = new (int Code, string Err)[runs.Length];
        // Each run writes only its own slot of results, so no lock is needed, and For returns once
        // both have ended. The exit codes are checked after that, on the test's own thread.
        Parallel.For(0, runs.Length, i => results[i] = Host.RunProgram(null, "--headless", "--autoplay", "--seed", runs[i].Item1, "--frames", runs[i].Item2, "--config", tmp.Path));
        foreach (var (code, err) in results) Assert.True(code == 0, $"exit {code}: {err}");
        var kept = new FileRecords(tmp.Path, TextWriter.Null);
        Assert.True(kept.TryGet(BestTime.RecordName, out int best), "no win was kept");
        // The range takes in the win of seed 1 at about 330 s and shuts out that of seed 2 at
        // about 400 s, whichever program wrote last.
        Assert.InRange(best, 300, 360);
    }

    [Fact]
    public void A_save_that_fails_leaves_no_temporary_file()
    {
        using var tmp = new TempFolder();
        // the file's name is taken by a folder with something in it: the rename onto it fails
        string taken = tmp.File(FileRecords.FileName);
        Directory.CreateDirectory(Path.Combine(taken, "inside"));
        var notes = new StringWriter();
        // A failed save is reported by the return value and one note, not by an exception, so play
        // can go on.
        Assert.False(new KeptFile(taken, notes).Save("{}\n"));
        Assert.StartsWith($"fiststreet: cannot write {taken}: ", Assert.Single(Host.Lines(notes.ToString())));
        // The name is taken by a folder, so GetFileSystemEntries is used; GetFiles would not list
        // it. The lock file stays behind, the temporary file does not.
        Assert.Equal(new[] { KeptFile.LockName, FileRecords.FileName }, Directory.GetFileSystemEntries(tmp.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Two_games_won_at_once_keep_the_better_time()
    {
        using var tmp = new TempFolder();
        // All three read the folder while it is still empty, so each starts out knowing of no best
        // time.
        var a = new FileRecords(tmp.Path, TextWriter.Null);
        var b = new FileRecords(tmp.Path, TextWriter.Null);
        var c = new FileRecords(tmp.Path, TextWriter.Null);
        // KeepBest returns the time that stands after the comparison, not the one handed in. For b
        // it must look at the file again: going by what it read at the start, 399 would count as
        // the first win and replace 322.
        Assert.Equal(322, a.KeepBest(BestTime.RecordName, 322, lowerIsBetter: true));
        // b read the file before a won: its slower win keeps a's time, which it now shows too.
        Assert.Equal(322, b.KeepBest(BestTime.RecordName, 399, lowerIsBetter: true));
        // c never learned of the 322 when it was made. Writing a different record must therefore
        // keep what is in the file, or the best time would vanish here.
        c.Set("played", 3);
        var kept = new FileRecords(tmp.Path, TextWriter.Null);
        Assert.True(kept.TryGet(BestTime.RecordName, out int best) && best == 322);
        Assert.True(kept.TryGet("played", out int played) && played == 3);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_once_and_play_goes_on()
    {
        using var tmp = new TempFolder();
        // Write returns the path of a plain file, so this folder would have to lie inside a file
        // and can never be created.
        string folder = Path.Combine(tmp.Write("file.txt", "x"), "fiststreet");
        var notes = new StringWriter();
        var s = Settings.Load(folder, notes);
        s.Muted = true;
        s.Save();
        s.Save();
        var records = new FileRecords(folder, notes);
        records.Set(BestTime.RecordName, 50);
        Assert.True(records.TryGet(BestTime.RecordName, out int kept) && kept == 50); // kept for this run
        var lines = Host.Lines(notes.ToString());
        // Three writes fail, two of the settings and one of the records, but each of the two files
        // is complained about only once. Loading from the missing folder adds no line of its own.
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.StartsWith($"fiststreet: cannot write {folder}/", l));
    }

    [Fact]
    public void Saved_settings_read_back_the_same_and_leave_no_temporary_file()
    {
        using var tmp = new TempFolder();
        // The text opens with a comment line, which plain JSON does not allow. The empty notes
        // below show that the reader accepts it.
        tmp.Write(Settings.FileName, """
            // the player's own: J on Z as well, run on space, the heavy blow on the pad's south button
            { "volume": 0.25, "fullscreen": true, "keys": { "j": ["j", "z"], "run": ["space"] }, "pad": { "k": ["south"] } }
            """);
        var (s, notes) = Load(tmp.Path);
        Assert.Equal("", notes);
        Assert.Equal((0.25f, true, false), (s.Volume, s.Fullscreen, s.Muted));
        Assert.Equal(new[] { "j", "z" }, s.KeysOf(Control.J));
        Assert.Equal(new[] { "space" }, s.KeysOf(Control.Run));
        Assert.Equal(new[] { "left", "a" }, s.KeysOf(Control.Left));   // left out: the defaults
        Assert.Equal(new[] { "south" }, s.PadOf(Control.K));
        // Nothing was changed before this save, so whatever differs in the next load was lost or
        // altered by writing and reading.
        s.Save();
        Assert.Equal(new[] { KeptFile.LockName, Settings.FileName }, Directory.GetFiles(tmp.Path).Select(Path.GetFileName).Order());
        var again = Load(tmp.Path).Settings;
        // Going through all the controls also covers those the file left out, whose defaults must
        // come through the save unchanged.
        foreach (var row in InputControls.All)
        {
            Assert.Equal(s.KeysOf(row.Control), again.KeysOf(row.Control));
            Assert.Equal(s.PadOf(row.Control), again.PadOf(row.Control));
        }
        Assert.Equal((s.Volume, s.Fullscreen), (again.Volume, again.Fullscreen));
    }

    [Fact]
    public void The_shown_choices_are_kept_and_an_older_file_reads_with_their_defaults()
    {
        using var tmp = new TempFolder();
        // This file has none of the three newer fields. A missing field is no error and takes its
        // default, while the fields that are given still count.
        tmp.Write(Settings.FileName, """{ "muted": true, "volume": 0.5 }""");
        var s = Load(tmp.Path).Settings;
        Assert.Equal((TouchControlsMode.Auto, ShakeLevel.Full, true), (s.TouchControls, s.Shake, s.PauseOnFocusLoss));
        // All three are moved away from their defaults; otherwise a field that was never written
        // would read back right by chance.
        s.TouchControls = TouchControlsMode.Never;
        s.Shake = ShakeLevel.Reduced;
        s.PauseOnFocusLoss = false;
        s.Save();
        Assert.Contains("\"shake\": \"reduced\"", File.ReadAllText(tmp.File(Settings.FileName)));
        var again = Load(tmp.Path).Settings;
        Assert.Equal((TouchControlsMode.Never, ShakeLevel.Reduced, false, true, 0.5f), (again.TouchControls, again.Shake, again.PauseOnFocusLoss, again.Muted, again.Volume));
    }

    /// <summary>What the options panel's Controls page does to the settings: a key picked for a control
    /// takes its first place, moves over from the control it drove with a line saying so, and is there
    /// in the next run; Reset puts every control back.</summary>
    [Fact]
    public void A_binding_made_in_the_options_is_used_in_the_next_run()
    {
        using var tmp = new TempFolder();
        var s = Load(tmp.Path).Settings;
        // The new key takes the first place in the control's list, so Punch goes from "j" to "z"
        // alone.
        Assert.Equal("Z now drives Punch", s.Bind(Control.J, "z", pad: false));
        // Run keeps its second key: only the first place is replaced. Punch had nothing but "z"
        // and is left empty; it does not fall back to "j".
        Assert.Equal("Z moved from Punch to Run", s.Bind(Control.Run, "z", pad: false));
        Assert.Equal(new[] { "z", "rightshift" }, s.KeysOf(Control.Run));
        Assert.Empty(s.KeysOf(Control.J));
        Assert.Equal("South moved from Confirm to Heavy blow", s.Bind(Control.K, "south", pad: true));
        s.Bind(Control.Left, "q", pad: false);
        Assert.Equal(new[] { "q", "a" }, s.KeysOf(Control.Left));   // in place of the first, the arrow
        s.Save();

        var next = Load(tmp.Path).Settings;   // the next run
        Assert.Equal(new[] { "z", "rightshift" }, next.KeysOf(Control.Run));
        Assert.Equal(new[] { "south" }, next.PadOf(Control.K));
        // Confirm lost its only button to Heavy blow. The empty list must be saved as such, or the
        // next load would give it the default back and South would drive two controls.
        Assert.Empty(next.PadOf(Control.Confirm));
        var map = next.Map();
        // The map leads from the device's key to the game's own key for the control, here Z to
        // LeftShift for Run. Single also fails if Z were mapped twice.
        Assert.Equal(DeviceMap.Target.OfKey(FistStreet.Engine.Key.LeftShift), map.Keys.Single(m => m.Device == KeyboardKey.Z).Target);
        Assert.Equal(new[] { "Q" }, next.Labels().Keys(Control.Left).Take(1));

        // Reset is called on the settings loaded from the file, so it has to undo bindings from an
        // earlier run, not just those made in this one.
        next.ResetBindings();
        foreach (var row in InputControls.All)
            Assert.Equal(Settings.Defaults().KeysOf(row.Control), next.KeysOf(row.Control));
    }

    [Fact]
    public void A_key_taken_by_another_control_leaves_its_default_one()
    {
        using var tmp = new TempFolder();
        // A is by default the second key of Left. A key the file names for one control wins over
        // another's default, without the error that comes when the file itself names a key twice.
        tmp.Write(Settings.FileName, """{ "keys": { "j": ["a"] } }""");
        var s = Load(tmp.Path).Settings;
        Assert.Equal(new[] { "left" }, s.KeysOf(Control.Left));
        Assert.Equal(new[] { "a" }, s.KeysOf(Control.J));
    }

    [Fact]
    public void Device_inputs_hold_the_games_own_keys_so_recordings_replay_anywhere()
    {
        using var tmp = new TempFolder();
        tmp.Write(Settings.FileName, """{ "keys": { "j": ["j", "z"], "left": ["q"] }, "pad": { "fullscreen": ["guide"], "j": ["west", "south"] } }""");
        var map = Load(tmp.Path).Settings.Map();
        // Both helpers use Single, so they fail when a device input has no target as well as when
        // it has more than one.
        DeviceMap.Target Key(KeyboardKey k) => map.Keys.Single(m => m.Device == k).Target;
        DeviceMap.Target Pad(GamepadButton b) => map.Buttons.Single(m => m.Device == b).Target;
        Assert.Equal(DeviceMap.Target.OfKey(FistStreet.Engine.Key.J), Key(KeyboardKey.Z));
        // Q gives the game's Left key, so a recording holds Left and not Q and does not depend on
        // the bindings of whoever replays it.
        Assert.Equal(DeviceMap.Target.OfKey(FistStreet.Engine.Key.Left), Key(KeyboardKey.Q));
        Assert.Equal(DeviceMap.Target.OfKey(FistStreet.Engine.Key.D), Key(KeyboardKey.D)); // untouched
        // Naming keys for Left replaces its whole default list, so A no longer drives anything
        // through the game's own A.
        Assert.DoesNotContain(map.Keys, m => m.Device == KeyboardKey.A && m.Target.Key == FistStreet.Engine.Key.A);
        Assert.Equal(DeviceMap.Target.OfButton(FistStreet.Engine.GamepadButton.West), Pad(GamepadButton.RightFaceDown));
        // The game has no pad button for full screen, so the pad's button is mapped to the
        // control's key, F11.
        Assert.Equal(DeviceMap.Target.OfKey(FistStreet.Engine.Key.F11), Pad(GamepadButton.Middle)); // no pad button of its own
    }

    [Fact]
    public void Two_keys_on_one_control_hold_it_until_both_let_go()
    {
        // Change returns true only when the target itself goes down or up, which is when the game
        // has to be told. Holding J with two keys gives true, then false; K is counted apart; the
        // first release of J gives false, the second true, and one release too many gives false.
        // An array's items are evaluated left to right, so the calls run in that order.
        var holds = new DeviceMap.Holds();
        var j = DeviceMap.Target.OfKey(FistStreet.Engine.Key.J);
        var k = DeviceMap.Target.OfKey(FistStreet.Engine.Key.K);
        // Z and J both on J: pressing both, then letting go of one, leaves J held; a stray release is nothing.
        Assert.Equal(
            new[] { true, false, true, false, true, true, false },
            new[] { holds.Change(j, true), holds.Change(j, true), holds.Change(k, true), holds.Change(j, false), holds.Change(k, false), holds.Change(j, false), holds.Change(j, false) });
    }

    /// <summary>
    /// Each row gives the settings and the three hint lines they must produce. In the first,
    /// "Shift" stands for both shift keys; in the second only the left one is bound and is named in
    /// full. Four single letters for moving are run together as "IJKL", and a control with no key
    /// is shown as "-".
    /// </summary>
    [Theory]
    [InlineData("{}",
        "arrows or WASD move, Shift runs, J punch, K heavy blow, L lift and throw",
        "I invulnerability (once unlocked), Esc pause, M mute, F11 full screen",
        "\u0001leftstick\u0002 or \u0001dpad\u0002 move, \u0001rightshoulder\u0002 runs, \u0001west\u0002 punch, \u0001north\u0002 heavy blow, \u0001east\u0002 lift and throw")]
    [InlineData("""{ "keys": { "up": ["i"], "left": ["j"], "down": ["k"], "right": ["l"], "j": ["z"], "k": ["x"], "l": ["c"], "run": ["leftshift"], "invincible": ["u"], "pause": [] }, "pad": { "j": ["south"], "k": ["east"], "l": ["north"], "run": ["lefttrigger"], "invincible": [] } }""",
        "IJKL move, Left Shift runs, Z punch, X heavy blow, C lift and throw",
        "U invulnerability (once unlocked), - pause, M mute, F11 full screen",
        "\u0001leftstick\u0002 or \u0001dpad\u0002 move, \u0001lefttrigger\u0002 runs, \u0001south\u0002 punch, \u0001east\u0002 heavy blow, \u0001north\u0002 lift and throw")]
    public void The_start_screen_hint_shows_the_bindings_in_force(string settings, string keys, string keys2, string pad)
    {
        using var tmp = new TempFolder();
        tmp.Write(Settings.FileName, settings);
        var (s, notes) = Load(tmp.Path);
        // The rebound keys include some that are other controls' defaults, such as "i" and "j";
        // empty notes show that the file counts as free of clashes.
        Assert.Equal("", notes);
        var street = new FlowStreet(start: false);
        // The labels go in before the first frame runs, and the texts are read after it.
        street.World.Input.Labels = s.Labels();
        street.Frames(1);
        Assert.Equal(keys, street.Text("Screens/StartMenu/StartScreen/Keys"));
        Assert.Equal(keys2, street.Text("Screens/StartMenu/StartScreen/Keys2"));
        Assert.Equal(pad, street.Text("Screens/StartMenu/StartScreen/Pad"));
        // The pad's buttons are drawn as glyphs (the marks around their names); the hint follows the
        // device: the pad's lines show once the pad is used, the keys' again after a key.
        bool Shown(string name) => street.Find("Screens/StartMenu/StartScreen/" + name).GetComponent<UiText>().Enabled;
        Assert.True(Shown("Keys") && !Shown("Pad"));
        street.World.Input.SetGamepadButton(FistStreet.Engine.GamepadButton.DpadUp, true);
        street.Frames(1);
        Assert.True(Shown("Pad") && Shown("Pad3") && !Shown("Keys"));
        street.World.Input.SetKey(Key.W, true);
        street.Frames(1);
        Assert.True(Shown("Keys") && !Shown("Pad"));
    }

    [Theory]
    [InlineData("--config", "option --config needs a value")]
    [InlineData("--config", "is a file, not a folder", "FILE")]
    public void A_bad_config_option_is_one_line(string option, string expected, string value = null)
    {
        using var tmp = new TempFolder();
        // The option comes last, so in the row without a value nothing follows it that could be
        // taken for one.
        var args = new List<string> { "--headless", "--frames", "1", option };
        // The value "FILE" only says that a value is wanted; what is passed is the path of a real
        // file.
        if (value != null) args.Add(tmp.Write("file.txt", "x"));
        var (code, _, err) = Host.Run(args.ToArray());
        Assert.Equal(2, code);
        Assert.Contains(expected, Assert.Single(Host.Lines(err)));
    }

    // ---------------------------------------------------------------- the window keeps them

    [WindowFact]
    public void The_window_keeps_mute_and_full_screen_as_the_player_switches_them()
    {
        // Mute is pressed three times and full screen twice, so the run ends muted and in a
        // window. The volume and the key for mute are not touched and must come through the
        // program's own saving unchanged.
        using var tmp = new TempFolder();
        tmp.Write(Settings.FileName, """{ "volume": 0.5, "keys": { "mute": ["n"] } }""");
        // M is no longer the mute key, but a script holds the game's own keys: the control's.
        var script = tmp.Write("in.txt", "5 mute press\n10 fullscreen press\n20 fullscreen press\n30 mute press\n40 mute press\n");
        var (code, err) = Host.RunProgram(null, "--frames", "60", "--config", tmp.Path, "--input", script);
        Assert.True(code == 0, $"exit {code}: {err}");
        var s = Load(tmp.Path).Settings;
        Assert.Equal((true, false, 0.5f), (s.Muted, s.Fullscreen, s.Volume));
        Assert.Equal(new[] { "n" }, s.KeysOf(Control.Mute));
        Assert.DoesNotContain("settings", err);
    }

    [WindowFact]
    public void A_broken_settings_file_does_not_stop_the_window()
    {
        using var tmp = new TempFolder();
        tmp.Write(Settings.FileName, "{ \"volume\": \"loud\" }");
        var (code, err) = Host.RunProgram(null, "--frames", "10", "--config", tmp.Path, "--mute");
        Assert.Equal(0, code);
        // The line is looked for among all that the window run wrote, not expected to be the only
        // one as in the headless tests.
        Assert.Contains(Host.Lines(err), l => l.StartsWith("fiststreet: ") && l.Contains("settings.json: (top): field 'volume': expected a number") && l.EndsWith("; using the defaults"));
    }

    /// <summary>The start screen as the window draws it, with the settings and records in a folder.</summary>
    static FistStreet.Engine.Art.Image StartScreen(TempFolder tmp, string name, string settings, string records)
    {
        // Every picture gets a folder of its own, so no run sees another's files. Where settings
        // or records is null no file is written, and the program starts as it would for a new
        // player.
        string folder = Path.Combine(tmp.Path, name);
        Directory.CreateDirectory(folder);
        if (settings != null) File.WriteAllText(Path.Combine(folder, Settings.FileName), settings);
        if (records != null) File.WriteAllText(Path.Combine(folder, FileRecords.FileName), records);
        string shot = tmp.File(name + ".png");
        var (code, err) = Host.RunProgram(null, "--frames", "5", "--config", folder, "--screenshot", shot, "--mute");
        Assert.True(code == 0, $"exit {code}: {err}");
        return FistStreet.Engine.Art.Image.DecodePng(File.ReadAllBytes(shot));
    }

    /// <summary>Pixels that differ between two pictures in a band of rows.</summary>
    static int Differing(FistStreet.Engine.Art.Image a, FistStreet.Engine.Art.Image b, int y0, int y1)
    {
        // The row y0 counts and y1 does not. The width is taken from the first picture, so both
        // must have the same size.
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) n++;
        return n;
    }

    [WindowFact]
    public void The_window_draws_the_hint_of_the_bindings_and_the_best_time_on_the_start_screen()
    {
        using var tmp = new TempFolder();
        // The middle row is 360, so the first keys line lies around 360 + 128 = 488, the second
        // around 520 and the best time around 592; the bands below are cut around those rows.
        // Bands that must not differ at all, such as the title, show that two runs otherwise draw
        // the same picture, so the differences found come from the files.
        var plain = StartScreen(tmp, "plain", null, null);
        var own = StartScreen(tmp, "own", """{ "keys": { "j": ["z"], "k": ["x"], "l": ["c"] } }""", """{ "bestGametime": 95 }""");
        // 1440 x 720: the keys' lines 128, 160 and 192 pixels below the middle, the best time 232 below it.
        Assert.True(Differing(plain, own, 476, 502) > 200, "the keys line is drawn the same");
        Assert.Equal(0, Differing(plain, own, 509, 532)); // the second line names no attack
        Assert.True(Differing(plain, own, 572, 600) > 200, "no best time is drawn");
        Assert.Equal(0, Differing(plain, own, 100, 240)); // the title
    }

    [WindowFact]
    public void A_window_session_on_the_street_replays_headless_to_the_same_report_whatever_the_settings()
    {
        using var tmp = new TempFolder();
        // Everything here differs from the defaults, bindings included, while the replay below is
        // given no config folder. The reports can only agree if neither the settings nor the kept
        // best time reach the course of the game.
        tmp.Write(Settings.FileName, """{ "muted": true, "volume": 0.3, "keys": { "j": ["z"], "left": ["q"] }, "pad": { "k": ["south"] } }""");
        tmp.Write(FileRecords.FileName, """{ "bestGametime": 12 }""");
        string record = tmp.File("rec.txt"), report = tmp.File("window.json");
        var (code, err) = Host.RunProgram(null, "--frames", "400", "--seed", "4", "--autoplay", "--config", tmp.Path, "--record", record, "--report", report);
        Assert.True(code == 0, $"exit {code}: {err}");
        // The autoplay's click on the start button must be in the recording, because the replay
        // runs without --autoplay and has only the file to go by.
        Assert.Contains(" click:Button_Start press", File.ReadAllText(record));

        // Seed and frame count must be the same as in the window run, since the recording supplies
        // the input and not these two.
        var replay = HeadlessRunner.Run(RunOptions.Parse(new[] { "--headless", "--seed", "4", "--frames", "400", "--input", record }),
            FistStreet.Game.GameCatalog.Default(), new GameLog { EchoToStderr = false });
        Assert.Equal(File.ReadAllText(report), System.Text.Encoding.UTF8.GetString(replay.Report));
    }

    // ---------------------------------------------------------------- the best time

    sealed class KeptStreet
    {
        /// <summary>
        /// A game on the street whose records come from a given folder. Making a second one on the
        /// same folder stands for the next launch, as it reads the file anew.
        /// </summary>
        public readonly FlowStreet Street;
        public KeptStreet(string folder, bool start)
        {
            // The records go in before the level loads, as the session puts them.
            Street = new FlowStreet(start: false);
            Street.World.Records = new FileRecords(folder, TextWriter.Null);
            // The level was already loaded once without the records, so it is loaded again for the
            // start screen to find them.
            Street.World.ReloadLevel();
            Street.Frames(2);
            if (start)
            {
                Street.Click("Button_Start");
                Arrival.UntilControl(Street.World.Frame);
            }
        }

        /// <summary>Wins the way the game does: the boss's flags, then the panel a game second later.</summary>
        public string Win()
        {
            DataBase.boss = DataBase.bossdie = true;
            // Waits for at most 120 frames, two seconds at 60 a second, and stops as soon as the
            // panel is up. If it never comes, the assert below fails instead of the loop running
            // on.
            for (int i = 0; i < 120 && !Street.Screens.Contains("win"); i++) Street.Frames(1);
            Assert.Contains("win", Street.Screens);
            Street.Frames(1);
            return Street.Text("Screens/Win/Best");
        }
    }

    [Fact]
    public void The_best_time_of_a_win_is_kept_and_shown_on_the_win_panel_and_the_start_screen()
    {
        using var tmp = new TempFolder();
        var first = new KeptStreet(tmp.Path, start: true);
        Assert.Equal("", first.Street.Text("Screens/StartMenu/StartScreen/Best"));
        Assert.Equal("NEW BEST!", first.Win());
        // The time is read off the panel rather than fixed here, so the test holds however long
        // the arrival takes; the file must contain that same number.
        int time = int.Parse(first.Street.Text("Screens/Win/Time/Value"));
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(tmp.Path, FileRecords.FileName))))
            Assert.Equal(time, doc.RootElement.GetProperty(BestTime.RecordName).GetInt32());

        // The next launch shows it on the start screen; a slower win keeps it.
        var second = new KeptStreet(tmp.Path, start: false);
        Assert.Equal($"BEST TIME {time} s", second.Street.Text("Screens/StartMenu/StartScreen/Best"));
        second.Street.Click("Button_Start");
        Arrival.UntilControl(second.Street.World.Frame);
        // The clock is set five seconds past the kept time just before the win, which makes this
        // win surely slower. The panel then names the old best, and the world's record is
        // unchanged.
        second.Street.World.FindComponent<DataCenter>().Gametime = time + 5;
        Assert.Equal($"BEST {time}", second.Win());
        Assert.Equal(time, BestTime.Of(second.Street.World));

        // A faster one replaces it.
        var third = new KeptStreet(tmp.Path, start: true);
        // The clock is put back to 0 once the player has control, so the time spent arriving no
        // longer counts and the win comes out faster than the first.
        third.Street.World.FindComponent<DataCenter>().Gametime = 0;
        Assert.Equal("NEW BEST!", third.Win());
        int faster = int.Parse(third.Street.Text("Screens/Win/Time/Value"));
        Assert.True(faster < time, $"{faster} is not faster than {time}");
        // A missing record turns into -1, which no time on the clock equals, so it fails the
        // comparison.
        Assert.Equal(faster, new FileRecords(tmp.Path, TextWriter.Null).TryGet(BestTime.RecordName, out int kept) ? kept : -1);
    }

    [Theory]
    [InlineData("{ \"bestGametime\": -4 }", "field 'bestGametime': -4 is outside 0..")]
    [InlineData("{ \"bestGametime\": 1.5 }", "field 'bestGametime': expected a whole number")]
    [InlineData("{ \"bestGametime\": ", "not valid JSON")]
    public void Broken_records_are_one_line_and_read_as_none(string text, string problem)
    {
        using var tmp = new TempFolder();
        string file = tmp.Write(FileRecords.FileName, text);
        var notes = new StringWriter();
        // The file is read as the object is made: the complaint is already in the notes before any
        // record is asked for.
        var records = new FileRecords(tmp.Path, notes);
        var line = Assert.Single(Host.Lines(notes.ToString()));
        Assert.StartsWith($"fiststreet: {file}: ", line);
        Assert.Contains(problem, line);
        // A broken file counts as no record at all, so the game shows no best time and the next
        // win is the first.
        Assert.False(records.TryGet(BestTime.RecordName, out _));
        // This first write puts the broken file aside, text unchanged, and starts a new one, which
        // a fresh FileRecords then reads back.
        records.Set(BestTime.RecordName, 90);
        Assert.Equal(text, File.ReadAllText(file + ".bad"));
        Assert.True(new FileRecords(tmp.Path, TextWriter.Null).TryGet(BestTime.RecordName, out int v) && v == 90);
    }
}
