/*
 * Puts damaged, unreadable or bit-flipped files where the game keeps its save and checks that the
 * game still starts. Most checks run the built program as a child process and then read the exit
 * code, report, log and folder contents. The 400-file fuzz test instead goes through the lock,
 * store and save holder inside the test process, where KeyValueStore.Current is shared static
 * state that has to be cleared after use. RealSave supplies the bytes to damage and Flipped alters
 * a copy of them.
 */
using System.Diagnostics;
using System.Text;
using Keel.Platform;

namespace Wakeline.Tests;

/// <summary>Whatever is found where the save should be, the game starts; what it could not use is kept, never written over.</summary>
public class DamagedSaveTests
{
    /// <summary>
    /// A fixed seed repeats the same sequence of draws on each run. Where the flips land also
    /// depends on the length of the save they are applied to.
    /// </summary>
    private const int FuzzSeed = 20261226;
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(1);

    private static string Game => Path.Combine(AppContext.BaseDirectory, "Wakeline");

    /// <summary>
    /// These names are the keys of the switch in MakeDamagedAsync, whose default branch takes
    /// whatever has no case of its own.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "invalid UTF-8 in a string",
        "invalid UTF-8 in a key",
        "a lone surrogate",
        "a FIFO",
        "a link to /dev/zero",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task The_game_starts_with_a_damaged_save_moved_aside_and_saves_anew(string damage)
    {
        // On other systems the test returns here and passes without checking anything; FIFOs,
        // /dev/zero and Unix file modes are needed below.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory("wakeline-damaged-");
        var prefs = dir.File(GameRunner.StoreFileName);
        await MakeDamagedAsync(damage, prefs);

        // The damaged text holds level 7 and the run asks for level 4, so reading 4 back at the
        // end proves that a new save was written.
        var result = await ChildProcess.RunAsync(Game,
            ["--headless", "--frames", "30", "--level", "4", "--report", dir.File("r.json"), "--data-dir", dir.Path], dir.Path, Deadline);

        Assert.True(result.ExitCode == 0, result.ToString());
        RunChecks.ReportOfCleanRun(dir.Path, dir.File("r.json"), result.Output);
        // The search matches directory entries by name and opens none of them, so a moved FIFO
        // cannot block it and a moved link to /dev/zero cannot feed it without end.
        Assert.Single(Directory.GetFileSystemEntries(dir.Path, GameRunner.StoreFileName + ".damaged-*"));
        Assert.Contains("[W] Settings file", File.ReadAllText(dir.File(GameRunner.LogFileName)), StringComparison.Ordinal);
        Assert.Equal(4, SaveFiles.SavedLevel(prefs));
    }

    [Fact]
    public async Task A_save_the_game_may_not_read_is_kept_as_it_is_and_the_run_says_so()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory("wakeline-unreadable-");
        var prefs = dir.File(GameRunner.StoreFileName);
        File.WriteAllText(prefs, """{"version":1,"entries":{"USER_DATA":{"t":"s","v":"{\"level\":7}"}}}""");
        byte[] progress = File.ReadAllBytes(prefs);
        File.SetUnixFileMode(prefs, UnixFileMode.None);
        string[] run = ["--headless", "--frames", "30", "--level", "2", "--report", dir.File("r.json"), "--data-dir", dir.Path];
        var (program, arguments) = AsUnprivilegedUser(dir.Path, Game, run);

        // Root with a build other users cannot reach runs as itself: an exclusive lock keeps it from reading instead.
        ChildProcess.Result result;
        // The lock is taken only when AsUnprivilegedUser left a privileged run unchanged;
        // otherwise the resource is null, which using accepts. HOME is set because setpriv passes
        // the caller's environment on, and the child would otherwise keep the caller's home
        // folder.
        using (program == Game && Environment.IsPrivilegedProcess ? new FileStream(prefs, FileMode.Open, FileAccess.Read, FileShare.None) : null)
            result = await ChildProcess.RunAsync(program, arguments, dir.Path, Deadline, [new("HOME", dir.Path)]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal(progress, File.ReadAllBytes(prefs));
        // The store could not say whether the terms were accepted, so the consent popup waits and no event is journalled.
        Assert.Equal([QuenorSpace.QuenorManager.SettingsFileName, SystemInfo.DeviceIdFileName, DataFolderLock.FileName, GameRunner.StoreFileName, "r.json"], dir.FileNames());
        var log = File.ReadAllText(dir.File(GameRunner.LogFileName));
        Assert.Contains($"[E] Could not read settings file '{prefs}'", log, StringComparison.Ordinal);
        Assert.Contains("[W] Not saving settings", log, StringComparison.Ordinal);
        // The failed read is the one error; the refusal to save is logged as a warning. The run
        // therefore reports one error and still exits with 0.
        Assert.Contains("\"errors\": 1", File.ReadAllText(dir.File("r.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void Hundreds_of_saves_with_flipped_bits_all_start_through_the_store_and_the_game_save_loading()
    {
        byte[] save = RealSave();
        var random = new Random(FuzzSeed);
        using var log = new LogCapture();
        using var dir = new TempDirectory("wakeline-fuzz-");
        int movedAside = 0;
        for (int i = 0; i < 400; i++)
        {
            // Each round gets a folder of its own, so a file moved aside in one round cannot be
            // counted in another.
            var folder = Directory.CreateDirectory(Path.Combine(dir.Path, i.ToString())).FullName;
            File.WriteAllBytes(Path.Combine(folder, GameRunner.StoreFileName), Flipped(save, random));
            StartSavesIn(folder);
            if (Directory.GetFiles(folder, GameRunner.StoreFileName + ".damaged-*").Length > 0) movedAside++;
        }

        // The flips reach both outcomes, and the text the reader once threw on.
        Assert.InRange(movedAside, 1, 399);
        Assert.Contains(log.Warnings, w => w.Contains("not valid UTF-8", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_handful_of_saves_with_flipped_bits_all_start_the_real_game()
    {
        // The run's level load awaits; off the test's synchronization context, as in the game's own process.
        byte[] save = await Task.Run(RealSave);
        // The shifted seed gives other flips than the in-process test draws.
        var random = new Random(FuzzSeed + 1);
        for (int i = 0; i < 5; i++)
        {
            using var dir = new TempDirectory("wakeline-fuzz-run-");
            File.WriteAllBytes(dir.File(GameRunner.StoreFileName), Flipped(save, random));

            // No --level is passed, so the game has to start from whatever the flipped save still
            // yields.
            var result = await ChildProcess.RunAsync(Game,
                ["--headless", "--frames", "60", "--report", dir.File("r.json"), "--data-dir", dir.Path], dir.Path, Deadline);

            Assert.True(result.ExitCode == 0, result.ToString());
            RunChecks.ReportOfCleanRun(dir.Path, dir.File("r.json"), result.Output);
        }
    }

    /// <summary>What the game itself saves: a run that sets the level, with its settings and first-launch values.</summary>
    private static byte[] RealSave()
    {
        using var dir = new TempDirectory("wakeline-real-save-");
        var options = CommandLineParser.Parse(["--headless", "--level", "12", "--frames", "30", "--data-dir", dir.Path]);
        Assert.Equal(0, new GameRunner(options).Run());
        // Current is static and would outlive this method, so it is cleared to leave no store that
        // points into the temporary folder.
        KeyValueStore.Current = null;
        return File.ReadAllBytes(dir.File(GameRunner.StoreFileName));
    }

    /// <summary>One to three bytes of <paramref name="save"/>, each with one bit flipped.</summary>
    private static byte[] Flipped(byte[] save, Random random)
    {
        // The clone keeps the caller's array intact for the next round. Next(1, 4) excludes 4,
        // giving one to three flips. The mask has a single bit set: a draw of 5 gives 0x20, which
        // turns 'a' (0x61) into 'A' (0x41). Positions are drawn independently, so one byte can be
        // hit twice, and hitting the same bit twice restores it.
        byte[] copy = (byte[])save.Clone();
        for (int n = random.Next(1, 4); n > 0; n--)
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        return copy;
    }

    /// <summary>The game's start on a folder: its lock, its store, the save holder's load; then a save must reach the disk.</summary>
    private static void StartSavesIn(string folder)
    {
        // The lock comes first and is held until the method returns, after the finally block has
        // cleared the store. A null lock means the folder was not acquired and fails the next
        // line.
        using var held = DataFolderLock.TryAcquire(folder).Lock;
        Assert.NotNull(held);
        var prefs = Path.Combine(folder, GameRunner.StoreFileName);
        // The save holder is given no path, so the store for this folder has to be in Current
        // before loading begins.
        KeyValueStore.Current = new KeyValueStore(prefs);
        try
        {
            var save = SaveManager.Instance;
            save.LoadAll();
            PersistentData.LoadInitialStates();
            Assert.NotNull(save.User);
            Assert.NotNull(save.Settings);
            save.User.AdvanceLevel();
            save.ForceSaveToDisk();
            Assert.False(KeyValueStore.Current.IsDirty);
            // The expected level is taken from memory, not written as a constant, because the
            // level that survives the flips differs from save to save.
            Assert.Equal(save.User.level, SaveFiles.SavedLevel(prefs));
        }
        finally
        {
            KeyValueStore.Current = null;
        }
    }

    /// <summary>
    /// Creates the damaged entry at path, which must not exist yet: mkfifo and the symbolic link
    /// both fail on an existing name.
    /// </summary>
    private static async Task MakeDamagedAsync(string damage, string path)
    {
        const string Save = """{"version":1,"entries":{"USER_DATA":{"t":"s","v":"{\"level\":7}"},"NAME":{"t":"s","v":"Ada"}}}""";
        switch (damage)
        {
            case "invalid UTF-8 in a string":
                // Latin1 writes each character as one byte, so U+00FF becomes the lone byte 0xFF,
                // which UTF-8 never contains. The rest of the text is ASCII and stays the same.
                // The key case does likewise with 0xC0.
                File.WriteAllBytes(path, Encoding.Latin1.GetBytes(Save.Replace("Ada", "Ad\u00ff", StringComparison.Ordinal)));
                break;
            case "invalid UTF-8 in a key":
                File.WriteAllBytes(path, Encoding.Latin1.GetBytes(Save.Replace("NAME", "N\u00c0ME", StringComparison.Ordinal)));
                break;
            case "a lone surrogate":
                File.WriteAllText(path, Save.Replace("Ada", "\\ud800", StringComparison.Ordinal));
                break;
            case "a FIFO":
                // Opening a FIFO for reading normally blocks until a writer appears, and none does
                // here, so a game that simply opened it would run into Deadline.
                var mkfifo = await ChildProcess.RunAsync("mkfifo", [path], Path.GetDirectoryName(path)!, Deadline);
                Assert.True(mkfifo.ExitCode == 0, mkfifo.ToString());
                break;
            default:
                // /dev/zero never reaches an end, so reading this save to its end would not
                // finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }
    }

    /// <summary>
    /// Root reads every file whatever its mode, so as root the game runs as "nobody" (the folder opened to it);
    /// any other user meets the file's mode as it is.
    /// </summary>
    private static (string Program, string[] Arguments) AsUnprivilegedUser(string folder, string program, string[] arguments)
    {
        if (!Environment.IsPrivilegedProcess || !OperatingSystem.IsLinux() || !OthersCanRun(program)) return (program, arguments);
        // All nine permission bits (0777) are set because the run as another user has to create
        // its log, report and other files in this folder.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
        // setpriv takes its own options first, then the program and its arguments. Clearing the
        // groups drops root's supplementary groups, which could otherwise still grant access.
        return ("setpriv", ["--reuid=65534", "--regid=65534", "--clear-groups", program, .. arguments]);
    }

    /// <summary>
    /// Running a file needs its execute bit and also the execute bit on each folder up to the root.
    /// A build below a folder with mode 0700 therefore gives false, even if the program itself is
    /// 0755.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool OthersCanRun(string program)
    {
        if (!File.GetUnixFileMode(program).HasFlag(UnixFileMode.OtherExecute)) return false;
        for (var folder = new DirectoryInfo(Path.GetDirectoryName(program)!); folder != null; folder = folder.Parent)
            if (!folder.UnixFileMode.HasFlag(UnixFileMode.OtherExecute)) return false;
        return true;
    }
}
