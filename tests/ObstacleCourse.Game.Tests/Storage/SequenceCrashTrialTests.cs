using System.Diagnostics;
using System.Globalization;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Economy;
using ObstacleCourse.Game.Level;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Storage;

/// <summary>
/// The game's own sequences that save — a skin bought with gold or diamonds, coins collected, a level's chest touched
/// and its reward claimed, a daily reward claimed, the weekly key awarded — played by a child process on the shipped
/// content and a real save folder, and killed as a phone kills an app: at a random moment of one of the sequence's
/// steps. The child announces each step and begins it when the parent answers; each kill falls in the third
/// iteration of its step, at a random fraction of the time that step took in the iteration before. The file each
/// kill leaves must load and hold exactly what the steps before the kill earned, and the step killed in either
/// wholly or not at all: nothing earned lost, nothing paid twice, no currency spent without the item, no level's
/// checkpoints gone without its completion, no reward recorded as taken without its payment or paid without the record.
/// </summary>
public sealed class SequenceCrashTrialTests
{
    private const int KillsPerSequence = 50;
    private const int ChildrenAtOnce = 4;
    private const int KillSeed = 20261218;

    /// <summary>The iteration of the step a kill falls in: the two before it time it and warm it up.</summary>
    private const int KillIteration = 2;

    /// <summary>Kills fall up to this fraction of the step's time past its start, so its end is covered too.</summary>
    private const double LatestKill = 1.25;

    /// <summary>A child takes about a second; one that hangs is stopped at this, and with it the trial.</summary>
    private static readonly TimeSpan ChildDeadline = TimeSpan.FromSeconds(60);

    private const int StartingGold = 100_000;
    private const int StartingDiamonds = 1_000;

    private static readonly Dictionary<string, Trial> Trials = new(StringComparer.Ordinal)
    {
        ["gold-purchase"] = new(["buy"], (lines, store) => Purchase(lines, store, "Gold", StartingGold)),
        ["diamond-purchase"] = new(["buy"], (lines, store) => Purchase(lines, store, "Diamonds", StartingDiamonds)),
        ["coin"] = new(["coin"], Coins),
        ["chest"] = new(["chest", "claim"], Chest),
        ["daily-claim"] = new(["claim"], DailyClaim),
        ["key-award"] = new(["award"], KeyAward),
    };

    public static TheoryData<string> Sequences => [.. Trials.Keys];

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_sequence_killed_at_random_moments_never_takes_currency_or_progress(string sequence)
    {
        var trial = Trials[sequence];
        var random = new Random(KillSeed);
        var kills = Enumerable.Range(0, KillsPerSequence)
            .Select(_ => (Step: trial.KillSteps[random.Next(trial.KillSteps.Length)], Fraction: random.NextDouble() * LatestKill))
            .ToList();
        using var folder = new TempFolder();
        var found = new List<string>[kills.Count];
        var clock = Stopwatch.StartNew();

        // One child that hangs ends the trial: those running are stopped and no more start, so a hang costs one
        // deadline, not one per kill.
        using var hung = new CancellationTokenSource();
        Parallel.For(0, kills.Count, new ParallelOptions { MaxDegreeOfParallelism = ChildrenAtOnce }, n =>
        {
            string saves = Path.Combine(folder.Root, n.ToString(CultureInfo.InvariantCulture));
            found[n] = hung.IsCancellationRequested
                ? ["not run: a child of this trial hung"]
                : KillOnce(sequence, saves, kills[n].Step, kills[n].Fraction, trial.Check, hung);
        });

        var violations = found.SelectMany(f => f).GroupBy(v => v, StringComparer.Ordinal)
            .Select(g => $"{g.Count()} of {kills.Count} kills: {g.Key}").ToList();
        TestContext.Current.TestOutputHelper?.WriteLine(
            $"{sequence}: {kills.Count} kills ({string.Join(", ", kills.GroupBy(k => k.Step).Select(g => $"{g.Count()} in \"{g.Key}\""))})"
            + $" in {clock.Elapsed.TotalSeconds:0.0} s; {(violations.Count == 0 ? "no violations" : string.Join("; ", violations))}");
        Assert.True(violations.Count == 0, $"{sequence}: " + string.Join("; ", violations));
    }

    /// <summary>
    /// Seeds the save folder with a wallet, starts the child, kills it in iteration <see cref="KillIteration"/> of the
    /// step, and checks the file left: what is wrong with it, one line per fault.
    /// </summary>
    private static List<string> KillOnce(string sequence, string saves, string step, double fraction, Check check, CancellationTokenSource hung)
    {
        Directory.CreateDirectory(saves);
        string file = Path.Combine(saves, "prefs.json");
        var seed = new PreferenceStore(file);
        seed.SetInt("Gold", StartingGold);
        seed.SetInt("Diamonds", StartingDiamonds);
        seed.Save();

        using var child = Process.Start(new ProcessStartInfo(DotnetHost(), [SequenceLoopProgram(), sequence, BundledContent.Folder, file])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        bool overran = false;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(hung.Token);
        deadline.CancelAfter(ChildDeadline);
        var onDeadline = deadline.Token.Register(() =>
        {
            overran = true;
            Stop(child);
            hung.Cancel();
        });
        var error = child.StandardError.ReadToEndAsync();
        var lines = new List<Announcement>();
        bool killedInStep = false;
        try
        {
            while (!killedInStep && child.StandardOutput.ReadLine() is { } line)
            {
                var announced = Announcement.Parse(line, Stopwatch.GetTimestamp());
                lines.Add(announced);
                LetBegin(child);
                if (announced.Step == step && announced.Iteration == KillIteration)
                {
                    SpinUntil(announced.At + (long)(fraction * StepTicks(lines, step, KillIteration - 1)));
                    Stop(child);
                    killedInStep = true;
                }
            }
        }
        finally
        {
            onDeadline.Dispose();
            Stop(child);
            child.WaitForExit();
        }

        // The line of the step that began after the one killed in, when the kill fell past that step's end.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            lines.Add(Announcement.Parse(line, 0));
        }

        var faults = new List<string>();
        if (overran)
        {
            faults.Add($"stopped: a child of this trial was still running after {ChildDeadline.TotalSeconds:0} s");
        }
        else if (!killedInStep)
        {
            faults.Add($"the child ended before iteration {KillIteration} of \"{step}\"");
        }

        if (error.Result is { Length: > 0 } errors)
        {
            faults.Add("the child logged errors: " + errors.ReplaceLineEndings(" | "));
        }

        var loadErrors = new List<string>();
        var store = new PreferenceStore(file, reportError: loadErrors.Add);
        if (!File.Exists(file) || loadErrors.Count > 0)
        {
            faults.Add("the file does not load: " + string.Join(" | ", loadErrors));
            return faults;
        }

        faults.AddRange(new[] { "Gold", "Diamonds", "Keys" }.Where(key => store.GetInt(key) < 0).Select(key => $"\"{key}\" negative"));
        faults.AddRange(check([.. lines.Where(l => l.Step.Length > 0)], store));
        return faults;
    }

    /// <summary>Skins announced and owned must be worth exactly what the wallet paid, and every skin bought before the kill owned.</summary>
    private static IEnumerable<string> Purchase(IReadOnlyList<Announcement> lines, PreferenceStore store, string currency, int starting)
    {
        bool Owned(Announcement buy) => store.GetInt("SkinPurchased_" + buy.Facts[0]) == 1;
        int spent = starting - store.GetInt(currency);
        int owned = lines.Where(l => l.Step == "buy" && Owned(l)).Sum(l => l.Number(1));
        if (spent > owned)
        {
            yield return $"\"{currency}\" spent without the skin";
        }
        else if (spent < owned)
        {
            yield return $"a skin owned without its \"{currency}\"";
        }

        if (Finished(lines, "buy").Any(buy => !Owned(buy)))
        {
            yield return "a skin bought before the kill lost";
        }
    }

    /// <summary>
    /// Each level's three checkpoint keys name one collected coin whose pose is kept, every coin collected before the
    /// kill is among the collected, and the gold is exactly 5 for each collected coin.
    /// </summary>
    private static IEnumerable<string> Coins(IReadOnlyList<Announcement> lines, PreferenceStore store)
    {
        var coins = lines.Where(l => l.Step == "coin").ToList();
        int collected = 0;
        foreach (var level in coins.GroupBy(l => l.Number(0)))
        {
            int checkpoint = store.GetInt(LevelKeys.LastCoinId(level.Key));
            var walked = level.Select(l => l.Number(1)).ToList();
            if (store.GetInt(LevelKeys.LevelLastCoinId(level.Key)) != checkpoint || store.GetInt(LevelKeys.TargetCheckpointId(level.Key)) != checkpoint)
            {
                yield return "a level's checkpoint keys disagree";
            }

            if (checkpoint >= 1 && !(walked.Contains(checkpoint) && HasPose(store, level.Key, checkpoint)))
            {
                yield return "a level's checkpoint without its coin's pose";
            }

            collected += walked.Count(id => id <= checkpoint);
        }

        if (Finished(lines, "coin").Any(l => store.GetInt(LevelKeys.LastCoinId(l.Number(0))) < l.Number(1)))
        {
            yield return "a coin collected before the kill lost";
        }

        foreach (string fault in Paid(store, gold: 5 * collected, diamonds: 0))
        {
            yield return fault;
        }
    }

    /// <summary>
    /// Each level whose first coin was collected keeps that checkpoint until it is recorded as completed, then has
    /// none; the wallet holds exactly the coins' gold and the completed levels' rewards.
    /// </summary>
    private static IEnumerable<string> Chest(IReadOnlyList<Announcement> lines, PreferenceStore store)
    {
        int gold = 0;
        int diamonds = 0;
        foreach (int level in lines.Where(l => l.Step == "level").Select(l => l.Number(0)))
        {
            // The menu's Resume reads the last collected coin, the level's start the current one and its pose.
            bool kept = store.GetInt(LevelKeys.LastCoinId(level)) == 1 && store.GetInt(LevelKeys.LevelLastCoinId(level)) == 1
                && store.GetInt(LevelKeys.TargetCheckpointId(level)) == 1 && HasPose(store, level, 1);
            bool completed = store.GetInt(LevelKeys.Completed(level)) == 1;
            bool touched = lines.Any(l => l.Step == "chest" && l.Number(0) == level);
            var claim = lines.FirstOrDefault(l => l.Step == "claim" && l.Number(0) == level);
            if (completed && kept)
            {
                yield return "a level completed with its checkpoints kept";
            }
            else if (completed && claim is null)
            {
                yield return "a level completed without its claim";
            }
            else if (!completed && !kept && touched)
            {
                yield return "a level's checkpoints gone without its completion";
            }

            if (claim is not null && !completed && Finished(lines, "claim").Contains(claim))
            {
                yield return "a level claimed before the kill left open";
            }

            gold += kept || completed ? 5 : 0;
            if (completed && claim is not null)
            {
                gold += 100 * claim.Number(1);
                diamonds += claim.Number(1);
            }
        }

        foreach (string fault in Paid(store, gold, diamonds))
        {
            yield return fault;
        }
    }

    /// <summary>Exactly the days recorded as claimed have been paid, and every day claimed before the kill is recorded.</summary>
    private static IEnumerable<string> DailyClaim(IReadOnlyList<Announcement> lines, PreferenceStore store)
    {
        string claimedDate = store.GetString(DailyRewardSystem.LAST_CLAIMED_DATE_KEY, "");
        bool Recorded(Announcement l) => claimedDate.Length > 0 && string.CompareOrdinal(l.Facts[3], claimedDate) <= 0;
        var claimed = lines.Where(l => l.Step == "claim" && Recorded(l)).ToList();
        if (Finished(lines, "claim").Any(l => !Recorded(l)))
        {
            yield return "a day claimed before the kill lost";
        }

        if (claimed.Count > 0 && store.GetInt(DailyRewardSystem.LAST_CLAIMED_DAY_KEY, -1) != claimed[^1].Number(0))
        {
            yield return "the last claimed day's slot not recorded with its date";
        }

        int Sum(string kind) => claimed.Where(l => l.Facts[2] == kind).Sum(l => l.Number(1));
        foreach (string fault in Paid(store, Sum("gold"), Sum("diamonds")))
        {
            yield return fault;
        }
    }

    /// <summary>Exactly the awards recorded (up to the time stored as the last award, which restarted the week) have paid a key each.</summary>
    private static IEnumerable<string> KeyAward(IReadOnlyList<Announcement> lines, PreferenceStore store)
    {
        string stored = store.GetString("LastKeyAwardedTime", "");
        var last = stored.Length == 0 ? DateTime.MinValue : DateTime.ParseExact(stored, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        bool Recorded(Announcement l) => DateTime.ParseExact(l.Facts[0], "s", CultureInfo.InvariantCulture) <= last;
        int recorded = lines.Count(l => l.Step == "award" && Recorded(l));
        int keys = store.GetInt("Keys");
        if (keys < recorded)
        {
            yield return "an award recorded without its key";
        }
        else if (keys > recorded)
        {
            yield return "a key paid without its award recorded";
        }

        if (stored.Length > 0 && store.GetString("KeyRewardStartTime", "") != stored)
        {
            yield return "an award recorded without the week restarted";
        }

        if (Finished(lines, "award").Any(l => !Recorded(l)))
        {
            yield return "an award before the kill lost";
        }
    }

    /// <summary>The steps of a kind that ended before the kill: all but the last step announced.</summary>
    private static IEnumerable<Announcement> Finished(IReadOnlyList<Announcement> lines, string step) =>
        lines.Take(lines.Count - 1).Where(l => l.Step == step);

    private static bool HasPose(PreferenceStore store, int level, int coin) =>
        store.HasKey(LevelKeys.CheckpointPosition(level, coin)) && store.HasKey(LevelKeys.CheckpointRotation(level, coin));

    /// <summary>The wallet's gold and diamonds against what was earned on top of the starting balances: lost or paid twice.</summary>
    private static IEnumerable<string> Paid(PreferenceStore store, int gold, int diamonds)
    {
        foreach (var (currency, earned, starting) in new[] { ("Gold", gold, StartingGold), ("Diamonds", diamonds, StartingDiamonds) })
        {
            int held = store.GetInt(currency) - starting;
            if (held < earned)
            {
                yield return $"\"{currency}\" earned and lost";
            }
            else if (held > earned)
            {
                yield return $"\"{currency}\" paid twice or without its record";
            }
        }
    }

    /// <summary>How long the step took in the given iteration: from its line to the next one.</summary>
    private static long StepTicks(List<Announcement> lines, string step, int iteration)
    {
        int at = lines.FindIndex(l => l.Step == step && l.Iteration == iteration);
        return lines[at + 1].At - lines[at].At;
    }

    /// <summary>Answers the child's line: it begins the step it announced. A child already gone needs no answer.</summary>
    private static void LetBegin(Process child)
    {
        try
        {
            child.StandardInput.Write('\n');
            child.StandardInput.Flush();
        }
        catch (IOException)
        {
            // It has ended; what it left is checked all the same.
        }
    }

    private static void Stop(Process child)
    {
        try
        {
            child.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }
    }

    private static void SpinUntil(long timestamp)
    {
        while (Stopwatch.GetTimestamp() < timestamp)
        {
            Thread.SpinWait(20);
        }
    }

    private static string SequenceLoopProgram() => Path.Combine(AppContext.BaseDirectory, "ObstacleCourse.SequenceLoop.dll");

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private delegate IEnumerable<string> Check(IReadOnlyList<Announcement> lines, PreferenceStore store);

    /// <summary>The steps a kill may fall in, and what the file must hold after it.</summary>
    private sealed record Trial(string[] KillSteps, Check Check);

    /// <summary>One line of the child, "{step} {iteration} {facts}", read at the given timestamp; any other line reads as no step.</summary>
    private sealed record Announcement(string Step, int Iteration, string[] Facts, long At)
    {
        public static Announcement Parse(string line, long at)
        {
            string[] words = line.Split(' ');
            return words.Length >= 2 && int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iteration)
                ? new Announcement(words[0], iteration, words[2..], at)
                : new Announcement("", -1, [], at);
        }

        public int Number(int fact) => int.Parse(Facts[fact], NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
