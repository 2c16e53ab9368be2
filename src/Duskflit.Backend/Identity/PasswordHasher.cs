using System;
using System.Collections.Generic;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Duskflit.Backend.Identity;

/// <summary>The hash pool's queue is full: the caller should come back shortly.</summary>
public sealed class HashPoolFullException(TimeSpan retryAfter) : Exception("Too many logins are waiting; try again shortly.")
{
    public TimeSpan RetryAfter { get; } = retryAfter;
}

/// <summary>
/// PBKDF2-SHA256 with a random salt per account. The hash is slow on purpose, so it runs on a few threads of its
/// own with short queues in front: a flood of logins waits there or is turned away, and never takes the cores
/// or the thread pool the other calls need. Checking an existing account's password goes ahead of making a new
/// account's hash, so a flood of new names does not keep players out of their accounts.
/// </summary>
public sealed class PasswordHasher : IDisposable
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    private sealed record Job(string Password, byte[] Salt, int Iterations, CancellationToken Ct, TaskCompletionSource<byte[]> Done);

    private readonly int iterations;
    private readonly int maxQueued;
    private readonly object gate = new();
    private readonly Queue<Job> checks = new(), creations = new();
    private readonly Thread[] workers;
    private bool stopping;

    public PasswordHasher(int iterations, int workers = 0, int maxQueued = 16)
    {
        this.iterations = iterations;
        this.maxQueued = maxQueued;
        int n = workers > 0 ? workers : Math.Max(1, Environment.ProcessorCount / 2);
        this.workers = new Thread[n];
        for (int i = 0; i < n; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = "password-hash-" + i };
            this.workers[i].Start();
        }
    }

    public int Iterations => iterations;

    /// <summary>A new account's salt and hash; throws <see cref="HashPoolFullException"/> when the queue is full.</summary>
    public async Task<(byte[] Salt, byte[] Hash)> HashAsync(string password, CancellationToken ct)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = await Enqueue(password, salt, iterations, urgent: false, ct);
        return (salt, hash);
    }

    public async Task<bool> VerifyAsync(string password, byte[] salt, byte[] expected, int storedIterations, CancellationToken ct)
    {
        var hash = await Enqueue(password, salt, storedIterations, urgent: true, ct);
        return CryptographicOperations.FixedTimeEquals(hash, expected);
    }

    private Task<byte[]> Enqueue(string password, byte[] salt, int count, bool urgent, CancellationToken ct)
    {
        var job = new Job(password, salt, count, ct, new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously));
        lock (gate)
        {
            if (stopping) throw new ObjectDisposedException(nameof(PasswordHasher));
            // Each kind has a queue of its own length, so new names piling up never turn a password check away.
            var queue = urgent ? checks : creations;
            if (queue.Count >= maxQueued) throw new HashPoolFullException(TimeSpan.FromSeconds(1 + queue.Count / workers.Length));
            queue.Enqueue(job);
            Monitor.Pulse(gate);
        }
        return job.Done.Task;
    }

    private void Work()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (!stopping && checks.Count == 0 && creations.Count == 0) Monitor.Wait(gate);
                if (stopping) return;
                job = checks.Count > 0 ? checks.Dequeue() : creations.Dequeue();
            }
            // A caller that has gone away (the client hung up) costs no hash.
            if (job.Ct.IsCancellationRequested)
            {
                job.Done.TrySetCanceled(job.Ct);
                continue;
            }
            try
            {
                job.Done.TrySetResult(Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(job.Password), job.Salt, job.Iterations, HashAlgorithmName.SHA256, HashBytes));
            }
            catch (Exception e)
            {
                job.Done.TrySetException(e);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            foreach (var j in checks) j.Done.TrySetCanceled();
            foreach (var j in creations) j.Done.TrySetCanceled();
            checks.Clear();
            creations.Clear();
            Monitor.PulseAll(gate);
        }
    }
}
