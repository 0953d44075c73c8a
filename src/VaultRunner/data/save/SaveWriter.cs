using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// The save's worker: encodes copies of the save (<see cref="SaveSnapshot"/>) off the game thread
/// (<see cref="OffThreadWork"/>), writes them to the save file and makes the cloud save's text, so
/// that a big save costs the frame only its copy. One job is in hand at a time, in the order they
/// were handed; an autosave waiting for the one in hand gives way to a newer one (the newest
/// wins), and one equal to the save last handed for writing is not made at all. A file is
/// replaced whole (<see cref="SaveFile.WriteReplacing"/>). When the world ends, the save as it
/// stands then is written there and then, after the job in hand, unless it is the one last
/// written: nothing is left unsaved when the game quits or its host stops it.
/// </summary>
internal sealed class SaveWriter : IWorldService, IDisposable
{
    // held by the job being encoded and written, and by the last write when the world ends
    private readonly Lock gate = new();
    private readonly LinkedList<Job> waiting = new();
    private World? world;
    private Job? inHand;
    private long handed;
    // the newest copy handed for writing, and its number: the next autosave that equals it writes nothing
    private (GameSave.SaveData Snapshot, long Number)? newest;
    // under the gate
    private GameSave.SaveData? written;
    private bool stopped;

    /// <summary>What the job makes of its copy: whether it writes the file (a length up to the bound), and whether it makes the cloud save's text.</summary>
    private sealed record Job(GameSave.SaveData Snapshot, long Number, bool Autosave, long WriteBound, bool MakesText, Action<SaveOutcome> Done);

    /// <summary>What became of one copy: its encoded length, whether the file now holds it, the cloud save's text when asked for and within its bound, why a write failed.</summary>
    public readonly record struct SaveOutcome(long Length, bool Written, string? Text, string? Failure);

    /// <summary>The copy of the save to write when the world ends; none before the autosave runs.</summary>
    public Func<GameSave.SaveData>? TakeAtEnd { get; set; }

    /// <summary>The path and bound of that last write.</summary>
    public (string Path, long Bound) EndWrite { get; set; }

    /// <summary>Files written by this world's jobs so far (the last write at the world's end aside).</summary>
    public int Writes { get; private set; }

    public void Attach(World w) => world = w;

    /// <summary>
    /// An autosave: <paramref name="snapshot"/> written when it is at most <paramref name="bound"/>
    /// bytes long, unless it equals the copy last handed for writing (false: nothing to do).
    /// </summary>
    public bool Write(GameSave.SaveData snapshot, long bound, Action<SaveOutcome> done)
    {
        if (newest is { } last && SaveSnapshot.Same(snapshot, last.Snapshot))
        {
            return false;
        }
        for (var node = waiting.First; node is not null; node = node.Next)
        {
            if (node.Value.Autosave)
            {
                waiting.Remove(node);
                break;
            }
        }
        var job = new Job(snapshot, ++handed, true, bound, false, done);
        newest = (snapshot, job.Number);
        Hand(job);
        return true;
    }

    /// <summary>The length of <paramref name="snapshot"/>, which is written when it is at most <paramref name="bound"/> bytes long.</summary>
    public void Measure(GameSave.SaveData snapshot, long bound, Action<SaveOutcome> done) =>
        Hand(new Job(snapshot, ++handed, false, bound, false, done));

    /// <summary>The cloud save's text of <paramref name="snapshot"/> when it fits the upload's bound; the file is left alone.</summary>
    public void MakeText(GameSave.SaveData snapshot, Action<SaveOutcome> done) =>
        Hand(new Job(snapshot, ++handed, false, -1, true, done));

    private void Hand(Job job)
    {
        waiting.AddLast(job);
        HandNext();
    }

    private void HandNext()
    {
        if (inHand is not null || waiting.First?.Value is not { } first)
        {
            return;
        }
        waiting.RemoveFirst();
        inHand = first;
        var path = GameSave.SavePath;
        world!.GetService<OffThreadWork>().Run(() => Run(first, path), outcome => Finished(first, outcome));
    }

    private void Finished(Job job, SaveOutcome outcome)
    {
        inHand = null;
        if (outcome.Written)
        {
            Writes++;
            if (newest is not { } last || last.Number < job.Number)
            {
                newest = (job.Snapshot, job.Number);
            }
        }
        else if (outcome.Failure is not null && newest is { } last && last.Number == job.Number)
        {
            // the write failed: the next autosave tries again, changed or not
            newest = null;
        }
        try
        {
            job.Done(outcome);
        }
        finally
        {
            HandNext();
        }
    }

    // Off the game thread: touches only the copy and the file.
    private SaveOutcome Run(Job job, string path)
    {
        lock (gate)
        {
            if (stopped)
            {
                return new SaveOutcome(0, false, null, "the game has ended");
            }
            var bytes = SaveFile.Encode(job.Snapshot);
            var failure = bytes.LongLength <= job.WriteBound ? WriteNow(path, bytes, job.Snapshot) : null;
            var wrote = bytes.LongLength <= job.WriteBound && failure is null;
            var text = job.MakesText && SaveFileLimits.Fits(bytes.LongLength) ? Convert.ToBase64String(bytes) : null;
            return new SaveOutcome(bytes.LongLength, wrote, text, failure);
        }
    }

    // Under the gate: the file replaced whole, or why not.
    private string? WriteNow(string path, byte[] bytes, GameSave.SaveData snapshot)
    {
        try
        {
            SaveFile.WriteReplacing(path, bytes);
            written = snapshot;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The world ends: the job in hand ends first (the game thread waits for it here, once), jobs
    /// not begun are dropped, and the save as it stands (before the autosave ran, the newest copy
    /// handed for writing) is written unless the file holds it already.
    /// </summary>
    public void Dispose()
    {
        var last = TakeAtEnd?.Invoke() ?? newest?.Snapshot;
        if (TakeAtEnd is null)
        {
            EndWrite = (GameSave.SavePath, SaveFileLimits.MaxReadBytes);
        }
        lock (gate)
        {
            stopped = true;
            if (last is null || (written is not null && SaveSnapshot.Same(last, written)))
            {
                return;
            }
            var bytes = SaveFile.Encode(last);
            if (bytes.LongLength > EndWrite.Bound)
            {
                Debugger.LogError($"存档超过上限，未写入: {bytes.LongLength} 字节，上限 {EndWrite.Bound} 字节");
                return;
            }
            if (WriteNow(EndWrite.Path, bytes, last) is { } failure)
            {
                Debugger.LogError("存档写入失败: " + failure);
            }
        }
    }
}
