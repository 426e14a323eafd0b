/*
 * Starts the recorder program as a child process over and over on one shared folder, kills it, and
 * compares what it said on its output with what the preference file holds. A "loaded" line gives
 * the number of records the new process found, and each "stored" line names a record whose store
 * was finished. Queued builds the same names from the file, activity id followed by start, so the
 * two sets compare directly. The acknowledged set grows over all runs, so a loss shows up even if
 * a later run causes it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Model;

/// <summary>
/// A program that records attempts in a loop is killed (SIGKILL) at random points, again and again.
/// After every kill the preference file reads, and it holds every attempt whose store had completed;
/// the next start finds them all queued.
/// </summary>
public sealed class AttemptQueueCrashTests : IDisposable
{
    private const int KILLS = 100;
    /// <summary>
    /// Must equal the key the recorder writes under; otherwise Queued finds nothing and every
    /// acknowledged record counts as lost.
    /// </summary>
    private const string KEY = "ZELTA_Attemptsacme.demo.testada";
    private readonly string _root = Path.Combine(TestEnvironment.Root, "crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also ends here, since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The recorder built beside this test assembly's configuration (the test project builds it first).</summary>
    private static string Recorder()
    {
        // The last folder of the output path names the framework and the one above it the
        // configuration, such as Debug; both are reused for the recorder's own path.
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tramlo.sln"))) root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root!.FullName, "tests", "Tramlo.AttemptRecorder", "bin", here.Parent!.Name, here.Name, "Tramlo.AttemptRecorder.dll");
    }

    /// <summary>The records queued in the preference file (activity id + start); the file must read whenever it exists.</summary>
    private HashSet<string> Queued()
    {
        var file = Path.Combine(_root, "preferences", PreferenceStore.FILE_NAME);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        // A kill before the first store leaves no file, which counts as an empty queue and not as
        // a failure.
        if (!File.Exists(file)) return ids;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        if (!doc.RootElement.TryGetProperty(KEY, out var entry)) return ids;
        var text = entry.GetProperty("value").GetString()!;
        if (text.Length == 0) return ids;
        // Every record is followed by a separator, so the last character is cut and brackets are
        // added: "{a},{b}," becomes "[{a},{b}]".
        using var queue = JsonDocument.Parse("[" + text[..^1] + "]");
        foreach (var record in queue.RootElement.EnumerateArray())
            Assert.True(ids.Add(record.GetProperty("ActivityId").GetString() + record.GetProperty("Start").GetString()), "a record is queued twice");
        return ids;
    }

    [Fact]
    public void Every_stored_attempt_survives_a_kill_at_any_point_and_the_file_always_reads()
    {
        var recorder = Recorder();
        Assert.True(File.Exists(recorder), "the recorder was not built: " + recorder);
        // The fixed seed repeats the delays, though where a kill lands still depends on the
        // machine.
        var random = new Random(20250301);
        var acknowledged = new HashSet<string>(StringComparer.Ordinal);
        var killedWhileStoring = 0;
        for (var run = 0; run < KILLS; run++)
        {
            var before = Queued();
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { recorder, _root, AppFolders.Content, "run" + run }) start.ArgumentList.Add(arg);
            // Filled from the thread that reads the output while the test thread waits.
            var lines = new ConcurrentQueue<string>();
            var loaded = new ManualResetEventSlim();
            using var process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lines.Enqueue(e.Data);
                if (e.Data.StartsWith("loaded ", StringComparison.Ordinal)) loaded.Set();
            };
            process.Start();
            process.BeginOutputReadLine();
            // The error stream is drained because a full pipe would block the child.
            _ = process.StandardError.ReadToEndAsync();
            // Half the kills fall anywhere from the start, half while records are being stored.
            if (run % 2 == 0) Thread.Sleep(random.Next(0, 160));
            else
            {
                Assert.True(loaded.Wait(90_000), "the recorder did not start");
                Thread.Sleep(random.Next(0, 25));
            }
            process.Kill();
            Assert.True(process.WaitForExit(90_000));
            // The wait with a timeout can return before the last output lines are handled; this
            // one waits for them, so no "stored" line is missed.
            process.WaitForExit(); // the output read to its end

            var said = lines.ToArray();
            // An early kill leaves no such line, and the count is then not checked.
            if (said.FirstOrDefault(l => l.StartsWith("loaded ", StringComparison.Ordinal)) is { } loadedLine)
                Assert.Equal(before.Count, int.Parse(loadedLine["loaded ".Length..], System.Globalization.CultureInfo.InvariantCulture));
            var stored = said.Where(l => l.StartsWith("stored ", StringComparison.Ordinal)).Select(l => l["stored ".Length..]).ToList();
            if (stored.Count > 0) killedWhileStoring++;
            acknowledged.UnionWith(stored);

            var queued = Queued();
            // A subset and not equality: the kill may fall after a record is stored but before its
            // line is printed.
            Assert.True(before.IsSubsetOf(queued), "run " + run + " lost records queued before it started");
            var lost = acknowledged.Where(id => !queued.Contains(id)).ToList();
            Assert.True(lost.Count == 0, "run " + run + " lost " + lost.Count + " stored records, such as " + lost.FirstOrDefault());
        }
        // At least 25 of the 100 runs must have stored something, or the test would pass by
        // killing too early.
        Assert.True(killedWhileStoring >= KILLS / 4, "too few kills hit the recorder while it stored: " + killedWhileStoring);
        Assert.True(acknowledged.Count > KILLS, "too few records were stored to tell: " + acknowledged.Count);
    }
}
