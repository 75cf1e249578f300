/*
 * Exercises the preference store through its files: round trips, write counts, damaged or missing
 * files, failing disks and a writer killed in mid-write. Tests change values with Prefs and let
 * Frame or Save write them. They then call Reopen, so that what they read next comes from disk.
 * Two files matter: the main store and a backup that holds the state before the latest write.
 * Several tests plant bad content at one of these paths before reopening, and listen for the
 * notices the engine logs.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;

namespace Rollout.Engine.Tests;

public class PrefsTests : EngineTest
{
    string MainFile => Path.Combine(DataDir, "prefs.json");

    /// <summary>
    /// Starts the engine again over the same folder, so later reads show what the files held and
    /// not what the earlier session had in memory.
    /// </summary>
    void Reopen() => EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Headless = true });

    [Fact]
    public void ValuesRoundTripThroughTheFileWithTheirTypes()
    {
        Prefs.SetInt("Level", 7);
        Prefs.SetFloat("Volume", 0.3f);
        Prefs.SetString("Name", "Ünïcode \"quoted\"");
        // JSON has no number for infinity, so this value needs a form of its own in the file and
        // has to come back from it.
        Prefs.SetFloat("Odd", float.PositiveInfinity);
        Frame();                                   // written at the end of the frame that changed them
        Assert.True(File.Exists(MainFile));

        using (var doc = JsonDocument.Parse(File.ReadAllText(MainFile)))
        {
            Assert.Equal(7, doc.RootElement.GetProperty("Level").GetProperty("int").GetInt32());
            Assert.Equal(0.3f, doc.RootElement.GetProperty("Volume").GetProperty("float").GetSingle());
            // An entry holds exactly one property, named after its type; that is what lets a read
            // of another type fall back to its default.
            Assert.Single(doc.RootElement.GetProperty("Name").EnumerateObject());
        }

        Reopen();
        Assert.Equal(7, Prefs.GetInt("Level"));
        Assert.Equal(0.3f, Prefs.GetFloat("Volume"));
        Assert.Equal("Ünïcode \"quoted\"", Prefs.GetString("Name"));
        Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("Odd"));
        // A value is read only as the type it was stored with.
        Assert.Equal(-1, Prefs.GetInt("Volume", -1));
        Assert.Equal("none", Prefs.GetString("Level", "none"));
        Assert.True(Prefs.HasKey("Level"));
        Prefs.DeleteKey("Level");
        Assert.False(Prefs.HasKey("Level"));
        Prefs.Save();
        Reopen();
        Assert.False(Prefs.HasKey("Level"));
    }

    [Fact]
    public void NothingIsWrittenInAFrameThatChangedNothing()
    {
        Prefs.SetInt("a", 1);
        Frame();
        int writes = Prefs.WriteCount;
        Prefs.SetInt("a", 1);                      // same value: not a change
        Frames(3);
        Assert.Equal(writes, Prefs.WriteCount);
    }

    [Fact]
    public void AWriteInPlayAllocatesNothingOnceWarm()
    {
        // A coin taken or a checkpoint passed writes the store mid-run; the writes must not feed the collector.
        Prefs.SetString("Name", "Ada");
        Prefs.SetFloat("Volume", 0.75f);
        for (int i = 0; i < 40; i++) Prefs.SetInt("Key" + i, i);
        // Warm-up: the first writes may compile code and grow buffers, so they happen before
        // anything is measured.
        for (int i = 0; i < 3; i++) { Prefs.SetInt("Coins", i); Frame(); }
        int writes = Prefs.WriteCount;

        var allocating = new List<string>();
        using var hold = CollectionHold.Start();
        for (int i = 0; i < 20; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // A new value each time, because setting an equal one is no change and would leave
            // Save without work to measure.
            Prefs.SetInt("Coins", 100 + i);
            Prefs.Save();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Only noted here, after the measured stretch, so that building the message does not
            // count towards it.
            if (bytes != 0) allocating.Add($"write {i}: {bytes} B");
        }
        // Shows that all 20 saves really wrote; otherwise zero bytes would prove nothing.
        Assert.Equal(writes + 20, Prefs.WriteCount);
        Assert.True(allocating.Count == 0, string.Join(", ", allocating.Take(8)));
        Reopen();
        Assert.Equal(119, Prefs.GetInt("Coins"));
        Assert.Equal(39, Prefs.GetInt("Key39"));
    }

    [Theory]
    [InlineData("{ \"Level\": { \"int\": 3 ")]          // cut short
    [InlineData("[1, 2, 3]")]                            // not an object
    [InlineData("")]                                     // empty
    [InlineData("\u0000\u0000\u0000")]                   // zeroed by a crash
    public void ADamagedFileIsKeptAsideAndTheLastGoodCopyIsUsed(string damage)
    {
        Prefs.SetInt("Level", 3);
        Frame();
        Prefs.SetInt("Level", 4);                        // the backup now holds Level 3
        Frame();
        File.WriteAllText(MainFile, damage);
        var notices = new List<string>();
        // Attached before Reopen, since the damage is noticed while the store loads.
        Debug.MessageLogged += (t, m) => { if (t == LogType.Notice) notices.Add(m); };

        Reopen();
        // The main file held 4, but the backup is one write behind, so falling back costs the
        // latest change.
        Assert.Equal(3, Prefs.GetInt("Level"));
        var aside = Directory.GetFiles(DataDir, "*damaged*");
        Assert.Single(aside);
        Assert.Equal(damage, File.ReadAllText(aside[0]));
        Assert.Contains(notices, n => n.Contains("damaged"));
        // The game goes on and its next write repairs the file.
        Prefs.SetInt("Coins", 10);
        Frame();
        Reopen();
        Assert.Equal(10, Prefs.GetInt("Coins"));
        Assert.Equal(3, Prefs.GetInt("Level"));
    }

    [Fact]
    public void BadEntriesAreSkippedAndTheGoodOnesKept()
    {
        Directory.CreateDirectory(DataDir);
        // One good entry, one whose value does not match its type, and one that claims two types
        // at once.
        File.WriteAllText(MainFile, "{ \"Good\": { \"int\": 5 }, \"Bad\": { \"int\": \"five\" }, \"Two\": { \"int\": 1, \"float\": 2 } }");
        Reopen();
        Assert.Equal(5, Prefs.GetInt("Good"));
        Assert.False(Prefs.HasKey("Bad"));
        Assert.False(Prefs.HasKey("Two"));
        // The file is kept aside although its good entry was used, so the skipped ones are not
        // lost at the next write.
        Assert.Single(Directory.GetFiles(DataDir, "*damaged*"));
    }

    [Fact]
    public void AnUnwritableFolderKeepsValuesInMemoryAndSaysSoOnce()
    {
        string blocker = Path.Combine(DataDir, "blocked");
        Directory.CreateDirectory(DataDir);
        // A plain file in the place of the parent folder makes creating "sub" fail for any user,
        // which permissions alone would not do for root.
        File.WriteAllText(blocker, "a file where a folder should be");
        EngineLoop.Initialize(new EngineOptions { DataDir = Path.Combine(blocker, "sub"), Headless = true });
        var notices = new List<string>();
        Debug.MessageLogged += (t, m) => { if (t == LogType.Notice) notices.Add(m); };
        Prefs.SetInt("a", 1);
        Frame();
        Prefs.SetInt("a", 2);
        Frame();
        Assert.Equal(2, Prefs.GetInt("a"));
        // Both frames failed to write, but only one notice may appear, or a game that saves often
        // would flood its log.
        Assert.Single(notices);
    }

    string BackupFile => Path.Combine(DataDir, "prefs.backup.json");

    List<string> ListenForNotices()
    {
        var notices = new List<string>();
        Debug.MessageLogged += (t, m) => { if (t == LogType.Notice) notices.Add(m); };
        return notices;
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("folder")]
    public void AGoodBackupIsUsedWhenTheStoreIsGoneAndIsNeverOverwrittenWithDefaults(string how)
    {
        EngineLoop.Reset();                        // no quit of the test's own engine writes a first-run store
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(BackupFile, "{ \"Level\": { \"int\": 12 }, \"Coins\": { \"int\": 340 } }");
        // A folder at the store's path exists but cannot be read as a file, so it has to be moved
        // away before saving can work again.
        if (how == "folder") Directory.CreateDirectory(MainFile);
        var notices = ListenForNotices();

        Reopen();
        Assert.Equal(12, Prefs.GetInt("Level"));
        Assert.Equal(340, Prefs.GetInt("Coins"));
        Assert.Contains(notices, n => n.Contains("backup"));
        // Two saves later both copies still hold the restored progress.
        Prefs.SetInt("Coins", 341);
        Frame();
        Prefs.SetInt("Coins", 342);
        Frame();
        // The save of 342 moves the state of 341 into the backup. Level is there only if the
        // restored values, not defaults, went into the first save.
        Assert.Contains("\"Level\"", File.ReadAllText(BackupFile));
        Reopen();
        Assert.Equal((12, 342), (Prefs.GetInt("Level"), Prefs.GetInt("Coins")));
        if (how == "folder") Assert.Single(Directory.GetDirectories(DataDir, "*damaged*"));
    }

    [Fact]
    public void ABackupWithABadEntryGivesItsGoodOnes()
    {
        Directory.CreateDirectory(DataDir);
        // Nothing in the main file can be used, so loading goes on to the backup and has to skip
        // the bad entry there as well.
        File.WriteAllText(MainFile, "{ cut sh");
        File.WriteAllText(BackupFile, "{ \"Level\": { \"int\": 9 }, \"Bad\": { \"int\": \"nine\" } }");
        var notices = ListenForNotices();
        Reopen();
        Assert.Equal(9, Prefs.GetInt("Level"));
        Assert.False(Prefs.HasKey("Bad"));
        Assert.Contains(notices, n => n.Contains("skipping bad"));
        Assert.Single(Directory.GetFiles(DataDir, "prefs.backup.damaged*"));   // the whole backup is kept aside too
    }

    [Fact]
    public void AnUnwritableBackupDoesNotStopSaving()
    {
        // A folder at the backup's path makes that write fail at each save, while the main store
        // can still be written.
        Directory.CreateDirectory(BackupFile);     // nothing can be written there
        var notices = ListenForNotices();
        for (int i = 1; i <= 3; i++)
        {
            Prefs.SetInt("Coins", i);
            Frame();
        }
        Reopen();
        Assert.Equal(3, Prefs.GetInt("Coins"));
        // Three saves meet the same obstacle, but it is reported once.
        Assert.Single(notices, n => n.Contains("backup"));
    }

    [Fact]
    public void AFullDiskLeavesTheStoreWholeAndNoTemporaryFiles()
    {
        Prefs.SetInt("Level", 5);
        Frame();
        Prefs.SetInt("Level", 6);
        // The second write makes sure that both the store and its backup exist before the disk
        // fills up.
        Frame();
        string before = File.ReadAllText(MainFile);
        // Both temporary files land on a device that is always full.
        File.CreateSymbolicLink(MainFile + ".tmp", "/dev/full");
        // Saves go to a .tmp file first. Each link sends that write to a device that answers as a
        // full disk, so it fails before the real file is touched.
        File.CreateSymbolicLink(BackupFile + ".tmp", "/dev/full");
        var notices = ListenForNotices();
        Prefs.SetInt("Level", 7);
        Frame();
        Assert.Equal(before, File.ReadAllText(MainFile));
        // File system entries include links, so this also checks that the failed temporary files
        // were removed. A link left behind would send the next save to the full device again.
        Assert.Empty(Directory.GetFileSystemEntries(DataDir, "*.tmp"));
        Assert.Equal(7, Prefs.GetInt("Level"));                  // the session keeps its value
        Assert.Equal(2, notices.Count);                           // one for the backup, one for the store
        Prefs.SetInt("Level", 8);                                 // room again: the next change is saved
        Frame();
        Reopen();
        Assert.Equal(8, Prefs.GetInt("Level"));
    }

    [Fact]
    public void KillingAWriterAtAnyMomentNeverLosesACommittedValue()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        Assert.True(File.Exists(writer), "the PrefsWriter helper is built beside the tests");
        // The fixed seed repeats the line counts and delays, though the exact moment of each kill
        // still depends on the system.
        var rng = new System.Random(1234);
        int lastCommitted = 0;
        for (int round = 0; round < 25; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(DataDir);
            using var p = Process.Start(psi)!;
            int wanted = 5 + rng.Next(60), lines = 0;
            // Reads 5 to 64 lines, each naming a frame. ReadLine gives null if the writer ends
            // early, which stops the loop instead of hanging it.
            while (lines < wanted && p.StandardOutput.ReadLine() is { } line)
            {
                lastCommitted = int.Parse(line);   // that frame's write has finished
                lines++;
            }
            // Waits 0 to 2 ms, so that the kill lands at different points of the writes that
            // follow.
            Thread.Sleep(rng.Next(3));
            p.Kill();                              // SIGKILL: no flush, no cleanup
            p.WaitForExit();

            string text = File.ReadAllText(MainFile);
            using var doc = JsonDocument.Parse(text);  // always a whole file
            int stored = doc.RootElement.GetProperty("frame").GetProperty("int").GetInt32();
            // The file may be ahead, since the writer goes on after the last line read here, but
            // it may not be behind a frame that was reported as written.
            Assert.True(stored >= lastCommitted, $"round {round}: committed frame {lastCommitted} but the file holds {stored}");
            // The writer keeps "half" at half of "frame", so a mismatch would mean that the file
            // mixes two writes.
            Assert.Equal(stored * 0.5f, doc.RootElement.GetProperty("half").GetProperty("float").GetSingle());
            Assert.Empty(Directory.GetFiles(DataDir, "*damaged*"));
        }
        Reopen();
        Assert.True(Prefs.GetInt("frame") >= lastCommitted);
    }
}
