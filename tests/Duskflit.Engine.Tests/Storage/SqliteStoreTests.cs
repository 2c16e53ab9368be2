using System;
using System.Diagnostics;
using System.IO;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests.Storage;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "duskflit-store-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog log = new();

    public SqliteStoreTests()
    {
        Directory.CreateDirectory(dir);
        Log.AddSink(log);
    }

    private string DbPath => Path.Combine(dir, "record.db");

    [Fact]
    public void Values_SurviveReopening_AndMissingKeysReadAsDefaults()
    {
        using (var s = new SqliteStore(DbPath))
        {
            Assert.Equal(0, s.GetInt("Score"));
            Assert.Equal("", s.GetString("nickname"));
            Assert.False(s.HasKey("PlayerExp"));
            s.SetInt("Score", 151);
            s.SetInt("Zorbits", -3);
            s.SetInt("Zorbits", 7);
            s.SetInt("Highest Score", int.MaxValue);
        }
        using (var s = new SqliteStore(DbPath))
        {
            Assert.True(s.IsPersistent);
            Assert.Equal(151, s.GetInt("Score"));
            Assert.Equal(7, s.GetInt("Zorbits"));
            Assert.Equal(int.MaxValue, s.GetInt("Highest Score"));
            Assert.True(s.HasKey("Score"));
            Assert.False(s.HasKey("score")); // keys are case-sensitive
            s.DeleteAll();
            Assert.False(s.HasKey("Score"));
        }
        using (var s = new SqliteStore(DbPath)) Assert.False(s.HasKey("Score"));
    }

    [Fact]
    public void A_WriteThatReturned_SurvivesTheProcessBeingKilled()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Duskflit.RecordWriter.dll");
        Assert.True(File.Exists(writer), "the writer child program is built next to the tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(writer);
        psi.ArgumentList.Add(DbPath);
        psi.ArgumentList.Add("Highest Score");
        psi.ArgumentList.Add("4242");
        using var child = Process.Start(psi)!;
        try
        {
            var line = child.StandardOutput.ReadLine();
            Assert.Equal("written", line);
        }
        finally
        {
            child.Kill(entireProcessTree: true); // SIGKILL: no chance to flush or close
            child.WaitForExit(10_000);
        }
        using var s = new SqliteStore(DbPath);
        Assert.Equal(4242, s.GetInt("Highest Score"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated-header")]
    public void A_DamagedFile_IsMovedAside_AndAFreshRecordStarts(string damage)
    {
        using (var s = new SqliteStore(DbPath)) s.SetInt("Score", 9);
        if (damage == "garbage") File.WriteAllBytes(DbPath, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 });
        else
        {
            var bytes = File.ReadAllBytes(DbPath);
            for (int i = 0; i < 100 && i < bytes.Length; i++) bytes[i] = 0xFF;
            File.WriteAllBytes(DbPath, bytes);
        }
        foreach (var f in new[] { DbPath + "-wal", DbPath + "-shm" }) if (File.Exists(f)) File.Delete(f);

        using var fresh = new SqliteStore(DbPath);
        Assert.True(fresh.IsPersistent);
        Assert.Equal(0, fresh.GetInt("Score"));
        Assert.NotNull(fresh.MovedAsidePath);
        Assert.True(File.Exists(fresh.MovedAsidePath));
        Assert.Contains(log.Errors, e => e.Contains("moved to", StringComparison.Ordinal));
        fresh.SetInt("Score", 3);
        using var again = new SqliteStore(DbPath);
        Assert.Equal(3, again.GetInt("Score"));
    }

    [Fact]
    public void An_UnusableFolder_FallsBackToMemory_WithoutCrashing()
    {
        var blocker = Path.Combine(dir, "file-not-folder");
        File.WriteAllText(blocker, "x");
        using var s = new SqliteStore(Path.Combine(blocker, "record.db"));
        Assert.False(s.IsPersistent);
        s.SetInt("Score", 5);
        Assert.Equal(5, s.GetInt("Score"));
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void A_RecordLockedByAnotherCopy_IsLeftUntouched()
    {
        using (var s = new SqliteStore(DbPath)) s.SetInt("Highest Score", 77);
        // Another copy of the game holds a write lock on the file.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False;Default Timeout=0");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;";
            begin.ExecuteNonQuery();
        }
        using (var locked = new SqliteStore(DbPath))
        {
            Assert.Null(locked.MovedAsidePath);
            Assert.False(locked.IsPersistent);
        }
        other.Close();
        using var later = new SqliteStore(DbPath);
        Assert.Equal(77, later.GetInt("Highest Score"));
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
