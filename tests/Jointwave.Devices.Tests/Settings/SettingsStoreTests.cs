/*
 * Tests SettingsStore against real files in a folder of its own for each test. A typical test
 * writes through one store and then calls Open again, which stands for a restart because the new
 * store knows only what is on disk. All stores of a test share one log list, so a count of log
 * lines covers the reopened stores too. Tests of damaged or leftover files put them in place
 * before the first Open, since loading, setting files aside and cleaning up are expected at that
 * point.
 */
using Jointwave.Devices.Settings;
using Xunit;

namespace Jointwave.Devices.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Only a path at first: the folder appears when a test or a store creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "jointwave-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    private string FilePath => Path.Combine(_dir, "jointwave", "settings.json");

    private SettingsStore Open() => new(FilePath, _log.Add);

    public void Dispose()
    {
        try
        {
            // Throws DirectoryNotFoundException, an IOException, when a test has written nothing,
            // so the catch below also covers that case.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Unwritten_keys_read_as_their_defaults_and_nothing_is_written_at_start()
    {
        var store = Open();
        Assert.Equal(170, store.GetInt("PlayerHeight", 170));
        Assert.Equal(1.5f, store.GetFloat("scale", 1.5f));
        Assert.Equal("9000", store.GetString("devicePort", "9000"));
        Assert.False(store.HasKey("PlayerHeight"));
        // Reading a default must not store it, so neither the key nor the file may exist after the
        // three reads.
        Assert.False(File.Exists(FilePath));
        Assert.Empty(_log);
    }

    [Fact]
    public void Every_write_is_readable_at_once_and_survives_a_restart()
    {
        var store = Open();
        store.SetInt("PlayerHeight", 185);
        store.SetFloat("gain", -0.125f);
        // JSON has no number for NaN or the infinities, so these two values test that the store
        // has a form of its own for them.
        store.SetFloat("odd", float.NaN);
        store.SetFloat("far", float.NegativeInfinity);
        store.SetString("deviceIP", "192.168.1.20 \"quoted\" ünïcode");
        Assert.Equal(185, store.GetInt("PlayerHeight", 170));

        var reopened = Open();
        Assert.Equal(185, reopened.GetInt("PlayerHeight", 170));
        Assert.Equal(-0.125f, reopened.GetFloat("gain"));
        // NaN does not equal itself under ==, so it is tested with IsNaN.
        Assert.True(float.IsNaN(reopened.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("far"));
        Assert.Equal("192.168.1.20 \"quoted\" ünïcode", reopened.GetString("deviceIP"));
        // The settings file must be alone in its folder: five writes may leave no temporary file
        // behind.
        Assert.Equal([Path.GetFileName(FilePath)], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_key_holds_one_type_and_other_types_read_as_defaults()
    {
        var store = Open();
        store.SetInt("k", 7);
        Assert.Equal(2.5f, store.GetFloat("k", 2.5f));
        Assert.Equal("d", store.GetString("k", "d"));
        // Writing another type replaces the entry, so the integer 7 is gone and GetInt falls back
        // to -1.
        store.SetString("k", "text");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("text", Open().GetString("k"));

        store.DeleteKey("k");
        Assert.Equal(-1, Open().GetInt("k", -1));
        Assert.False(Open().HasKey("k"));
    }

    /// <summary>
    /// Text that is not JSON, valid JSON whose root is not an object, an object cut off midway, and
    /// an empty file.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0001 not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"PlayerHeight\": {\"int\": 185")]
    [InlineData("")]
    public void A_corrupt_file_is_reported_once_kept_aside_and_replaced_by_defaults(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        var store = Open();

        Assert.Equal(170, store.GetInt("PlayerHeight", 170));
        // The damaged file is moved away rather than copied, so its name is free until the next
        // write.
        Assert.False(File.Exists(FilePath));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        string message = Assert.Single(_log);
        Assert.Contains(aside, message);

        // The next write starts a good file; the kept copy stays.
        store.SetInt("PlayerHeight", 180);
        Assert.Equal(180, Open().GetInt("PlayerHeight", 170));
        Assert.True(File.Exists(aside));
        // Still one message after a write and another Open: the new file loads without complaint
        // and the kept copy is not reported again.
        Assert.Single(_log);
    }

    /// <summary>
    /// In order: no type wrapper, a fraction, a number above int.MaxValue (2147483647), text in
    /// place of a number, an unknown type name, no type, two types at once, and text in place of a
    /// float.
    /// </summary>
    [Theory]
    [InlineData("185")]
    [InlineData("{\"int\": 1.5}")]
    [InlineData("{\"int\": 3000000000}")]
    [InlineData("{\"int\": \"185\"}")]
    [InlineData("{\"colour\": 1}")]
    [InlineData("{}")]
    [InlineData("{\"int\": 185, \"float\": 1.5}")]
    [InlineData("{\"float\": \"lots\"}")]
    public void A_bad_entry_falls_back_alone_and_a_copy_of_the_file_is_kept(string badEntry)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The bad entry sits between two good ones, so the checks show that loading goes on after
        // it as well as keeping what came before.
        string content = $"{{\"BoostMove\": {{\"int\": 0}}, \"PlayerHeight\": {badEntry}, \"deviceIP\": {{\"string\": \"10.0.0.7\"}}}}";
        File.WriteAllText(FilePath, content);

        var store = Open();

        Assert.Equal(170, store.GetInt("PlayerHeight", 170));
        Assert.False(store.HasKey("PlayerHeight"));
        // The default is 1, so a result of 0 can only come from the file.
        Assert.Equal(0, store.GetInt("BoostMove", 1));
        Assert.Equal("10.0.0.7", store.GetString("deviceIP"));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        string message = Assert.Single(_log);
        Assert.Contains("\"PlayerHeight\"", message);
        Assert.Contains(aside, message);

        // The next write keeps the good entries and drops the bad one.
        store.SetInt("TrackerHipEnabled", 0);
        var reopened = Open();
        Assert.Equal((0, "10.0.0.7", false), (reopened.GetInt("BoostMove", 1), reopened.GetString("deviceIP"), reopened.HasKey("PlayerHeight")));
        // The rewritten file no longer holds the bad entry, so opening it again adds no second
        // message.
        Assert.Single(_log);
    }

    [Fact]
    public void A_byte_order_mark_is_read_past()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{\"PlayerHeight\": {\"int\": 185}}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Makes sure that the mark is really in the file; without it the test would prove nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(FilePath)[0]);

        Assert.Equal(185, Open().GetInt("PlayerHeight", 170));
        Assert.Empty(_log);
        // No copy was set aside, so the mark did not count as damage.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!));
    }

    [Fact]
    public void Temporary_files_of_an_interrupted_write_are_removed_at_the_next_start()
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, "{\"PlayerHeight\": {\"int\": 185}}");
        // Process ids never exceed 2^22 on Linux; the running test's own id stands for a live writer.
        string orphan = Path.Combine(folder, ".settings.json.4194999.tmp");
        string unnamed = Path.Combine(folder, ".settings.json.x.tmp");
        string live = Path.Combine(folder, $".settings.json.{Environment.ProcessId}.tmp");
        string other = Path.Combine(folder, ".other.json.4194999.tmp");
        // The content is cut off midway, as a broken write would leave it, and the value 185 below
        // must come from the real settings file.
        foreach (string path in new[] { orphan, unnamed, live, other })
            File.WriteAllText(path, "{\"PlayerHeight\": {\"in");

        Assert.Equal(185, Open().GetInt("PlayerHeight", 170));

        // Files with this store's prefix go when their id belongs to no running process or is no
        // number. The live writer's file and the one with another prefix must stay.
        Assert.False(File.Exists(orphan));
        Assert.False(File.Exists(unnamed));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(other));
        // One line for each removed file.
        Assert.Equal(2, _log.Count);
        Assert.All(_log, line => Assert.Contains("did not finish", line));
    }

    [Fact]
    public void A_write_that_cannot_reach_the_disk_is_logged_and_kept_in_memory()
    {
        // A plain file where the settings folder should be.
        Directory.CreateDirectory(_dir);
        // A folder cannot be created where a file of that name exists, so the save fails even for
        // a user with full rights.
        File.WriteAllText(Path.Combine(_dir, "jointwave"), "in the way");
        var store = Open();

        store.SetInt("PlayerHeight", 150);

        Assert.Equal(150, store.GetInt("PlayerHeight", 170));
        // Assert.Single also shows that opening the store logged nothing; only the failed save
        // did.
        Assert.Contains("Could not save", Assert.Single(_log));
    }

    [Fact]
    public void Reads_on_one_thread_see_whole_values_while_another_writes()
    {
        var store = Open();
        // The texts differ in both length and letter, so a mixture of two writes would match
        // neither.
        string[] texts = [new string('a', 300), new string('b', 500)];
        store.SetString("s", texts[0]);
        // Gives the reader a valid value before the writer's first pass; -1 is therefore among the
        // accepted integers below.
        store.SetInt("i", -1);
        using var stop = new CancellationTokenSource();
        var writer = new Thread(() =>
        {
            try
            {
                for (int n = 0; n < 200; n++)
                {
                    store.SetString("s", texts[n % 2]);
                    store.SetInt("i", n % 2 == 0 ? int.MaxValue : int.MinValue);
                }
            }
            finally
            {
                // Ends the read loop below once the writer is through.
                stop.Cancel();
            }
        });
        writer.Start();

        long reads = 0;
        // The second condition forces at least one read even if the writer finishes before the
        // loop starts.
        while (!stop.IsCancellationRequested || reads == 0)
        {
            Assert.Contains(store.GetString("s"), texts);
            Assert.Contains(store.GetInt("i"), new[] { -1, int.MaxValue, int.MinValue });
            reads++;
        }
        Assert.True(writer.Join(TimeSpan.FromSeconds(60)), "the writer did not finish");
        // The last pass has n = 199, which is odd, so texts[1] and int.MinValue must be on disk.
        Assert.Equal(texts[1], Open().GetString("s"));
        Assert.Equal(int.MinValue, Open().GetInt("i"));
    }

    [Fact]
    public void The_default_file_follows_XDG_config_home()
    {
        // The variable belongs to the whole process, so its value is kept here and put back in the
        // finally block even when an assertion fails.
        string? saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _dir);
            Assert.Equal(Path.Combine(_dir, "jointwave", "settings.json"), SettingsStore.DefaultFilePath());

            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // Null removes the variable. A relative path must be ignored like a missing one, so
            // all three lead to .config in the home folder.
            foreach (string? ignored in new[] { null, "", "relative/config" })
            {
                Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", ignored);
                Assert.Equal(Path.Combine(home, ".config", "jointwave", "settings.json"), SettingsStore.DefaultFilePath());
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }
}
