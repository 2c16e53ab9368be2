using System;
using System.Diagnostics;
using System.Globalization;
using System.Threading;
using Duskflit.Engine;
using Duskflit.Game.Online;
using Duskflit.TestKit;

// The outbox kill test's child: a game's record at PATH and its score sender, logged in to the service at URL with
// an access token. "play": a new best every few frames, each said as "best N" once it is kept, while the sender
// sends; the test kills it (and the service) wherever it happens to be. "drain": no new best; says "drained" once
// the outbox is empty.
if (args.Length != 4 || (args[3] != "play" && args[3] != "drain"))
{
    Console.Error.WriteLine("usage: ScoreWriter PATH URL ACCESS_TOKEN play|drain");
    return 2;
}
var store = new SqliteStore(args[0]);
var outbox = ScoreOutbox.For(store);
var engine = new GameEngine(new HeadlessPlatform(store), TestRun.Scenes(), 1);
engine.LoadScene(0);
using var backend = new HttpGameBackend(new OnlineEndpoint(new Uri(args[1]))) { TitleId = "D5F1" };
var sender = new ScoreSender(outbox, backend, "BestScore", _ => { }) { RunGraceSeconds = 0 };
bool loggedIn = false, loggingIn = false;
var clock = Stopwatch.StartNew();
double nextLogin = 0;
for (int frame = 0; ; frame++)
{
    double now = clock.Elapsed.TotalSeconds;
    if (!loggedIn && !loggingIn && now >= nextLogin)
    {
        loggingIn = true;
        backend.LoginWithFacebook(new LoginWithFacebookRequest { TitleId = "D5F1", AccessToken = args[2], CreateAccount = true },
            _ => (loggedIn, loggingIn) = (true, false),
            _ => (loggingIn, nextLogin) = (false, clock.Elapsed.TotalSeconds + 0.2));
    }
    if (args[3] == "play" && frame % 3 == 0)
    {
        int best = store.GetInt("Highest Score") + 1;
        if (outbox.Add(Guid.NewGuid().ToString("N"), best, "Highest Score", 0))
        {
            sender.Queued();
            Console.WriteLine("best " + best.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
    sender.Tick(loggedIn, now);
    if (args[3] == "drain" && loggedIn && sender.Waiting == 0)
    {
        Console.WriteLine("drained");
        Console.Out.Flush();
        engine.Dispose();
        store.Dispose();
        return 0;
    }
    engine.Step(1f / 60f);
    Thread.Sleep(10);
}
