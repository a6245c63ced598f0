/*
 * Measures the difficulty curve from many campaigns played in parallel. Run lists one job per
 * profile and campaign; its threads take jobs in turn, and RunWorker starts this program again for
 * each with the difficulty-campaign command. Campaign plays the levels in that child process and
 * prints a tab-separated line per race, which RunWorker parses back into Race objects, so the
 * field order must agree on both sides. Once the threads have ended, PrintTable sums the races up
 * by level band and WritePlot draws them as an SVG.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;
using TubeRacer.Character;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Bench;

/// <summary>The difficulty curve measured: each autopilot profile plays whole campaigns of levels 1-40 in the
/// real game, headless, the evaluation carrying the computer riders' difficulty from race to race as for a
/// player. Campaigns run in worker processes of this bench (the engine is one per process).</summary>
static class DifficultyBench
{
    /// <summary>
    /// Used at both ends of the worker pipe and in the SVG, so that a system culture with a decimal
    /// comma cannot garble the numbers.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    // DIFFICULTY_CAMPAIGNS (per profile), DIFFICULTY_LEVELS and DIFFICULTY_WORKERS shorten tuning runs
    static int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;
    /// <summary>
    /// Env falls back to the default on a missing, unreadable, zero or negative value, so these
    /// settings are at least 1.
    /// </summary>
    static readonly int Campaigns = Env("DIFFICULTY_CAMPAIGNS", 9);
    static readonly int Levels = Env("DIFFICULTY_LEVELS", 40);
    /// <summary>
    /// Leaves one processor free and stops at 14: by default 8 processors give 7 workers, 32 give
    /// 14, and a single one still gives 1.
    /// </summary>
    static readonly int Workers = Env("DIFFICULTY_WORKERS", Math.Max(1, Math.Min(14, Environment.ProcessorCount - 1)));
    /// <summary>
    /// 54000 steps, the limit for getting a level under way; playing it out may take three times
    /// that.
    /// </summary>
    const int FramesPerLevel = 60 * 900;

    /// <summary>
    /// Both ends belong to the band. PrintTable relies on the ascending order to stop early.
    /// </summary>
    static readonly (string name, int from, int to)[] Bands = { ("1-5", 1, 5), ("6-10", 6, 10), ("11-15", 11, 15), ("16-20", 16, 20), ("21-30", 21, 30), ("31-40", 31, 40) };

    /// <summary>
    /// One line from a worker, which covers a level with all its retries. place and time are 0 if
    /// it was not finished; bias is the computer riders' value from before the race.
    /// </summary>
    sealed class Race
    {
        public string profile;
        public int campaign, level, place, leadChanges, playerFalls, rivalFalls, attempts;
        public float time, bias;
        public bool finished;
    }

    [Benchmark("difficulty", "campaigns of levels 1-40 by the casual, steady and expert autopilots (DIFFICULTY_CAMPAIGNS each, 9): win rate, place, race time, lead changes and falls per level band; plot to the file named after it (SVG)")]
    static void Run()
    {
        string plot = Program.Arguments.Length > 0 ? Program.Arguments[0] : "difficulty.svg";
        var jobs = new List<(BotProfile profile, int campaign)>();
        // The campaign is the outer loop, so the profiles advance side by side. With three
        // profiles, 9 campaigns make 27 jobs and, at 40 levels, up to 1080 races.
        for (int c = 0; c < Campaigns; c++)
            foreach (var p in BotProfile.All) jobs.Add((p, c));
        Console.WriteLine($"{jobs.Count} campaigns of levels 1-{Levels} ({jobs.Count * Levels} races) in {Workers} worker processes");
        var clock = Stopwatch.StartNew();
        var races = new List<Race>();
        // Guards next, failed and races, which the threads share.
        var gate = new object();
        int next = 0, failed = 0;
        var threads = new List<System.Threading.Thread>();
        for (int w = 0; w < Workers; w++)
        {
            var t = new System.Threading.Thread(() =>
            {
                while (true)
                {
                    int job;
                    // The job is claimed under the lock but run outside it; otherwise the
                    // campaigns would run one after another.
                    lock (gate) { if (next >= jobs.Count) return; job = next++; }
                    var (profile, campaign) = jobs[job];
                    var got = RunWorker(profile, campaign);
                    lock (gate)
                    {
                        // Null means that no process was started. A child that stopped early still
                        // delivers the races it printed.
                        if (got == null) failed++;
                        else races.AddRange(got);
                    }
                }
            });
            t.Start();
            threads.Add(t);
        }
        // After the joins no worker thread touches races any more, so the code below reads it
        // without the lock.
        foreach (var t in threads) t.Join();
        Console.WriteLine($"{races.Count} races in {clock.Elapsed.TotalSeconds:F0} s{(failed > 0 ? $"; {failed} campaigns failed" : "")}");
        PrintTable(races);
        WritePlot(plot, races);
        Console.WriteLine("plot written to " + plot);
    }

    /// <summary>
    /// Runs one campaign in a child process and blocks the calling thread until the child exits,
    /// which is how the number of threads limits the number of processes.
    /// </summary>
    static List<Race> RunWorker(BotProfile profile, int campaign)
    {
        string self = typeof(Program).Assembly.Location;
        string host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // run as "dotnet bench.dll" or as the bench's own executable
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(self);
        start.ArgumentList.Add("difficulty-campaign");
        start.ArgumentList.Add(profile.name);
        start.ArgumentList.Add(campaign.ToString(Inv));
        start.ArgumentList.Add(Levels.ToString(Inv));
        using var p = Process.Start(start);
        if (p == null) return null;
        // Read in the background while the loop below drains the output: a full error pipe would
        // block the child, and this loop would then wait for it forever.
        var stderr = p.StandardError.ReadToEndAsync();
        var list = new List<Race>();
        string line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            var f = line.Split('\t');
            // Skips whatever else the child prints. Eleven fields are required; the twelfth,
            // attempts, is taken as 1 when missing.
            if (f.Length < 11 || f[0] != "race") continue;
            list.Add(new Race
            {
                profile = f[1], campaign = int.Parse(f[2], Inv), level = int.Parse(f[3], Inv), finished = f[4] == "1",
                place = int.Parse(f[5], Inv), time = float.Parse(f[6], Inv), leadChanges = int.Parse(f[7], Inv),
                playerFalls = int.Parse(f[8], Inv), rivalFalls = int.Parse(f[9], Inv), bias = float.Parse(f[10], Inv),
                attempts = f.Length > 11 ? int.Parse(f[11], Inv) : 1,
            });
        }
        // ReadLine returned null because the child closed its output, but the exit code can be
        // read only once it has exited.
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"campaign {profile.name} {campaign} exited {p.ExitCode}: {stderr.Result}");
        return list;
    }

    /// <summary>
    /// Sorts the caller's list in place. An even count averages the two middle values, so 70, 80,
    /// 90, 100 give 85; an empty list gives NaN, which WritePlot tests for.
    /// </summary>
    static float Median(List<float> v)
    {
        if (v.Count == 0) return float.NaN;
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : 0.5f * (v[v.Count / 2 - 1] + v[v.Count / 2]);
    }

    static void PrintTable(List<Race> races)
    {
        Console.WriteLine("band    profile  races  win%  mean place  median s  median lead changes  player falls/race  rival falls/race  mean bias");
        foreach (var band in Bands)
        {
            if (band.from > Levels) break;
            foreach (var profile in BotProfile.All)
            {
                var rs = races.FindAll(r => r.profile == profile.name && r.level >= band.from && r.level <= band.to);
                // Leaving out a group without races also keeps n above zero in the averages.
                if (rs.Count == 0) continue;
                // An unfinished race counts in n but not as a win, and its time stays out of the
                // median.
                int wins = rs.FindAll(r => r.finished && r.place == 1).Count;
                double place = 0, pf = 0, rf = 0, bias = 0;
                var times = new List<float>();
                var leads = new List<float>();
                foreach (var r in rs)
                {
                    place += r.place; pf += r.playerFalls; rf += r.rivalFalls; bias += r.bias;
                    if (r.finished) times.Add(r.time);
                    leads.Add(r.leadChanges);
                }
                int n = rs.Count;
                Console.WriteLine(string.Format(Inv, "{0,-7} {1,-8} {2,5}  {3,4:F0}  {4,10:F2}  {5,8:F1}  {6,19:F0}  {7,17:F2}  {8,16:F2}  {9,9:F1}",
                    band.name, profile.name, n, 100.0 * wins / n, place / n, Median(times), Median(leads), pf / n, rf / n, bias / n));
            }
        }
    }

    // ---------- the plot ----------

    static void WritePlot(string path, List<Race> races)
    {
        // The plot is 900 - 70 - 150 = 680 wide. The second panel starts at 40 + 240 + 60 = 340
        // and ends at 580, which leaves 60 below it for the level labels.
        const int W = 900, H = 640, left = 70, right = 150, top = 40, panel = 240, gap = 60;
        // Indexed by the profile's position in BotProfile.All, so a further profile needs a colour
        // here.
        string[] colours = { "#d9822b", "#2b7bd9", "#2ba84a" };
        var svg = new StringBuilder();
        svg.Append(string.Format(Inv, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{0}\" height=\"{1}\" viewBox=\"0 0 {0} {1}\" font-family=\"sans-serif\" font-size=\"12\">\n", W, H));
        svg.Append("<rect width=\"100%\" height=\"100%\" fill=\"white\"/>\n");
        svg.Append(string.Format(Inv, "<text x=\"{0}\" y=\"22\" font-size=\"15\">TubeRacer difficulty: {1} races, levels 1-{2}, difficulty carried from race to race</text>\n", left, races.Count, Levels));
        float plotW = W - left - right;
        // Level 1 lies on the left edge and the last level on the right: with 40 levels they get
        // 70 and 750. Max avoids a division by zero when there is a single level.
        float X(int level) => left + plotW * (level - 1) / Math.Max(1, Levels - 1);
        float maxTime = 10f;
        foreach (var r in races) if (r.finished) maxTime = Math.Max(maxTime, r.time);
        // Rounded up to a multiple of 20, so that the five grid steps fall on whole seconds: 93.4
        // becomes 100. With no finished race the starting 10 becomes 20.
        maxTime = MathF.Ceiling(maxTime / 20f) * 20f;
        for (int pnl = 0; pnl < 2; pnl++)
        {
            float y0 = top + pnl * (panel + gap);
            float top1 = y0, bottom = y0 + panel;
            float max = pnl == 0 ? 100f : maxTime;
            string title = pnl == 0 ? "win rate by level (%)" : "median race time by level (s)";
            svg.Append(string.Format(Inv, "<text x=\"{0}\" y=\"{1}\" font-size=\"13\">{2}</text>\n", left, top1 - 8, title));
            svg.Append(string.Format(Inv, "<rect x=\"{0}\" y=\"{1}\" width=\"{2}\" height=\"{3}\" fill=\"none\" stroke=\"#999\"/>\n", left, top1, plotW, panel));
            int ticks = 5;
            for (int k = 0; k <= ticks; k++)
            {
                float v = max * k / ticks;
                // In SVG y grows downwards, so heights are taken off the bottom edge.
                float y = bottom - panel * k / ticks;
                svg.Append(string.Format(Inv, "<line x1=\"{0}\" y1=\"{1:F1}\" x2=\"{2}\" y2=\"{1:F1}\" stroke=\"#eee\"/><text x=\"{3}\" y=\"{4:F1}\" text-anchor=\"end\">{5:F0}</text>\n", left, y, left + plotW, left - 6, y + 4, v));
            }
            // The first step is 4 and the later ones 5, which labels 1, 5, 10, 15 and so on.
            for (int level = 1; level <= Levels; level += level == 1 ? 4 : 5)
                svg.Append(string.Format(Inv, "<text x=\"{0:F1}\" y=\"{1}\" text-anchor=\"middle\">{2}</text>\n", X(level), bottom + 16, level));
            svg.Append(string.Format(Inv, "<text x=\"{0:F1}\" y=\"{1}\" text-anchor=\"middle\">level</text>\n", left + plotW / 2, bottom + 32));
            for (int pi = 0; pi < BotProfile.All.Length; pi++)
            {
                var profile = BotProfile.All[pi];
                var points = new StringBuilder();
                for (int level = 1; level <= Levels; level++)
                {
                    var rs = races.FindAll(r => r.profile == profile.name && r.level == level);
                    // A level without races gets no point, and the line runs straight on to the
                    // next one that has some.
                    if (rs.Count == 0) continue;
                    float v;
                    if (pnl == 0) v = 100f * rs.FindAll(r => r.finished && r.place == 1).Count / rs.Count;
                    else
                    {
                        var times = new List<float>();
                        foreach (var r in rs) if (r.finished) times.Add(r.time);
                        v = Median(times);
                        // Nobody finished this level, so there is no median to draw; NaN would be
                        // no valid coordinate.
                        if (float.IsNaN(v)) continue;
                    }
                    // Half of the maximum lies 120 above the bottom edge; the clamp keeps the
                    // point inside the panel.
                    points.Append(string.Format(Inv, "{0:F1},{1:F1} ", X(level), bottom - panel * Math.Clamp(v / max, 0f, 1f)));
                }
                svg.Append(string.Format(Inv, "<polyline fill=\"none\" stroke=\"{0}\" stroke-width=\"2\" points=\"{1}\"/>\n", colours[pi], points.ToString().TrimEnd()));
                // The legend is drawn once, to the right of the first panel, with 20 between its
                // rows.
                if (pnl == 0)
                    svg.Append(string.Format(Inv, "<line x1=\"{0}\" y1=\"{1}\" x2=\"{2}\" y2=\"{1}\" stroke=\"{3}\" stroke-width=\"3\"/><text x=\"{4}\" y=\"{5}\">{6}</text>\n",
                        left + plotW + 16, top1 + 20 + pi * 20, left + plotW + 40, colours[pi], left + plotW + 46, top1 + 24 + pi * 20, profile.name));
            }
        }
        svg.Append("</svg>\n");
        // A bare file name has no directory part of its own; the full path supplies the current
        // one. CreateDirectory accepts a directory that already exists.
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, svg.ToString());
    }

    // ---------- one campaign, in a worker process ----------

    [Benchmark("difficulty-campaign", "one campaign of the difficulty bench, run by its workers: PROFILE CAMPAIGN LEVELS; prints a line per race")]
    static void Campaign()
    {
        // The order is the one in which RunWorker adds them. Missing arguments have defaults, and
        // a profile name that Find does not know becomes Steady.
        var a = Program.Arguments;
        var profile = BotProfile.Find(a.Length > 0 ? a[0] : "steady") ?? BotProfile.Steady;
        int campaign = a.Length > 1 ? int.Parse(a[1], Inv) : 0;
        int levels = a.Length > 2 ? int.Parse(a[2], Inv) : 40;
        string dir = Path.Combine(Path.GetTempPath(), "tr-difficulty-" + Guid.NewGuid().ToString("N"));
        Log.ConsoleEnabled = false;
        // each profile's campaigns get their own seeds, so the three meet the same tracks level for level
        using var host = LaunchScene.StartHeadless(new GameHostOptions { DataDir = dir, AssetsRoot = AppContext.BaseDirectory, Seed = 1000 + campaign });
        var runner = new BotLevelRunner(host);
        runner.Bot.Profile = profile;
        int playerFalls = 0, rivalFalls = 0;
        bool subscribed = false;
        // One handler serves the whole campaign: it adds to the two captured counters, which the
        // level loop sets back to 0. Arguments of another type, or a character that is no
        // CharacterLogicEntity, are ignored.
        EventHandler<GameEventArgs> onDropOut = (s, e) =>
        {
            if (!(e is OnCharacterDropOutTrackEventArgs d) || !(d.dropOutCharacter is CharacterLogicEntity c)) return;
            if (c.IsAi) rivalFalls++;
            else playerFalls++;
        };
        if (!runner.UntilWaitingForStart(FramesPerLevel)) { Console.Error.WriteLine("never reached the menu"); return; }
        var data = SystemUtility.GetGameDataSystem();
        for (int level = 1; level <= levels; level++)
        {
            // Subscribed once the event hub exists, and only once, since a second subscription
            // would count each fall twice.
            if (!subscribed && TubeRacer.Shell.Framework.Event != null) { TubeRacer.Shell.Framework.Event.Subscribe(GameEventIds.OnCharacterDropOutTrack, onDropOut); subscribed = true; }
            int shown = data.Data.showLevel;
            // Read before the race, because the evaluation carries the difficulty on to the next
            // one and may change it.
            float bias = data.Data.aiMaxSpeedMinValueBias;
            playerFalls = rivalFalls = 0;
            int leadChanges = 0, attempts = 0, place = 0;
            float raceStart = -1f, raceTime = 0f;
            CharacterLogicEntity leader = null;
            bool racing = false, finished = false;
            // The condition for runner.Until, which also collects the race's figures as it is
            // polled. It turns true when the shown level has risen and the game waits for a start
            // again.
            bool Watch()
            {
                var game = CommonUtility.CurrentGameProcedure;
                bool now = game != null && game.State == GameFlowState.Racing;
                var info = GameSystem.GetSystem<MatchInfoSystem>();
                // Entering Racing starts a new attempt. Start time and lead changes are those of
                // the latest attempt, while the falls add up over the level's attempts.
                if (now && !racing) { attempts++; raceStart = Time.time; leader = null; leadChanges = 0; }
                racing = now;
                if (now && info != null)
                {
                    var first = info.FirstPlaceCharacter;
                    // A change needs two known leaders. First places A, A, none, B count as one
                    // change, since leader keeps A through the gap.
                    if (first != null && leader != null && first != leader) leadChanges++;
                    if (first != null) leader = first;
                }
                // finished latches the first frame of the evaluation, so later frames in that
                // state do not stretch the time.
                if (!finished && game != null && game.State == GameFlowState.Evaluating)
                {
                    finished = true;
                    raceTime = Time.time - raceStart;
                    place = info != null ? info.LocalPlayerPlace : 0;
                }
                return data.Data.showLevel > shown && BotLevelRunner.IsWaitingForStart;
            }
            // The game must first leave the waiting state, or the wait for this level would
            // overlap with the one before it. If that times out, Watch is never polled.
            bool done = runner.Until(() => !BotLevelRunner.IsWaitingForStart, FramesPerLevel) && runner.Until(Watch, FramesPerLevel * 3);
            // Printed even after a timeout, so the parent sees unfinished levels too. The fields
            // match f[0] to f[11] in RunWorker; change both together.
            Console.WriteLine(string.Join('\t', "race", profile.name, campaign.ToString(Inv), level.ToString(Inv), finished ? "1" : "0",
                place.ToString(Inv), raceTime.ToString("F2", Inv), leadChanges.ToString(Inv), playerFalls.ToString(Inv), rivalFalls.ToString(Inv),
                bias.ToString("F2", Inv), attempts.ToString(Inv)));
            // A level that timed out ends the campaign, so the later levels get no lines.
            if (!done) break;
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
