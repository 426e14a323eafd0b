using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.AttemptRecorder;

/// <summary>
/// Records attempts of one learner in a loop, as the app does when activities end while nothing can
/// be posted, until it is killed. Arguments: the app's folder, the content folder, and a run name
/// that starts every record it makes. It prints "loaded N" with the records it found queued at
/// start, then "stored ID" after each record whose store has completed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: Tramlo.AttemptRecorder APP_FOLDER CONTENT_FOLDER RUN_NAME");
            return 2;
        }
        AppFolders.Root = args[0];
        AppFolders.Content = args[1];
        var run = args[2];
        var output = Console.Out;
        GlobalDefines.SetCurrentURL("acme", "demo.test");
        var user = new TramloUser(JsonData.Parse("{\"Username\":\"ada\"}"));

        var queued = user.UserAttemptsToJson();
        output.WriteLine("loaded " + (queued.Length == 0 ? 0 : JsonData.Parse("[" + queued[..^1] + "]")!.Count));
        output.Flush();
        for (var i = 0; ; i++)
        {
            var start = run + "-" + i;
            user.AddAttempt(new TramloAttempt("act-" + (i % 7), "page-" + i, "Incomplete", "{\"step\":" + i + "}", "0:0:1.000", start));
            output.WriteLine("stored act-" + (i % 7) + start);
            output.Flush();
        }
    }
}
