/*
 * Exercises the kept login's round trip through real files in a temporary folder, plus the two
 * ways it can fail. Time is handed to Load as a fixed instant, so expiry does not depend on the
 * machine's clock. The tests create the folder themselves before writing into it, and Dispose
 * removes it after each one. The last test also listens to the shared log, because a failed save
 * must be reported there without its token.
 */
using System;
using System.IO;
using Duskflit.Game.Online;
using Xunit;

namespace Duskflit.Game.Tests.Online;

/// <summary>The kept login's file: owner-only, written whole, forgotten when damaged or expired.</summary>
public sealed class StoredLoginTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives each case its own
    /// folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-kept-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// This name hides System.IO.File inside the class, which is why calls to the framework type
    /// are written in full.
    /// </summary>
    private string File => Path.Combine(dir, "login.json");
    /// <summary>
    /// The "expired" row below carries this same instant, so a login whose expiry equals the
    /// current time already counts as expired.
    /// </summary>
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_kept_login_is_owner_only_replaced_whole_and_read_back()
    {
        var keep = new StoredLogin(File);
        Directory.CreateDirectory(dir);
        // A file left readable by others (an older copy, a careless restore) is replaced, not written into.
        System.IO.File.WriteAllText(File, "old");
        // The bits are rw-r--r--: group and others can read. Had Save kept the old file's mode,
        // the owner-only check below would fail.
        if (!OperatingSystem.IsWindows()) System.IO.File.SetUnixFileMode(File, (UnixFileMode)0b110_100_100);

        Assert.True(keep.Save(new StoredLogin.Saved("tok-1", "42", Now.ToUnixTimeMilliseconds() + 60_000)));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(File));
        Assert.Equal(new StoredLogin.Saved("tok-1", "42", Now.ToUnixTimeMilliseconds() + 60_000), keep.Load(Now));
        // Finding only login.json shows that the replacement left no temporary file behind.
        Assert.Equal(["login.json"], Array.ConvertAll(Directory.GetFiles(dir), f => Path.GetFileName(f)));

        keep.Delete();
        Assert.Null(keep.Load(Now));
        keep.Delete(); // nothing to remove is no fault
    }

    /// <summary>
    /// Expiry 1900000000000 lies after Now, so the two token rows can be refused only for their
    /// token.
    /// </summary>
    public static TheoryData<string, string> Unusable() => new()
    {
        { "not JSON", "tok-1" },
        { "no token", """{"user_id":"42","expires_at_ms":1900000000000}""" },
        { "an empty token", """{"access_token":"","user_id":"42","expires_at_ms":1900000000000}""" },
        { "no expiry", """{"access_token":"tok","user_id":"42"}""" },
        { "expired", """{"access_token":"tok","user_id":"42","expires_at_ms":1800000000000}""" },
        { "not an object", "[1,2,3]" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_kept_login_is_forgotten(string what, string text)
    {
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(File, text);
        Assert.True(new StoredLogin(File).Load(Now) == null, what);
        Assert.False(System.IO.File.Exists(File), what);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_nothing_and_says_so_without_the_token()
    {
        Directory.CreateDirectory(dir);
        // An ordinary file stands where the login's parent folder should be, so the write fails
        // whatever rights the test runs with.
        var blocker = Path.Combine(dir, "not-a-folder");
        System.IO.File.WriteAllText(blocker, "");
        var log = new Duskflit.Engine.MemoryLog();
        Duskflit.Engine.Log.AddSink(log);
        try
        {
            Assert.False(new StoredLogin(Path.Combine(blocker, "login.json")).Save(new StoredLogin.Saved("secret-token", "42", long.MaxValue)));
        }
        finally
        {
            // Sinks are registered on a static log, so this one is removed even when the assertion
            // fails, or it would go on collecting lines from later tests.
            Duskflit.Engine.Log.RemoveSink(log);
        }
        Assert.Contains(log.Lines, l => l.Message.Contains("could not be kept"));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("secret-token"));
    }
}
