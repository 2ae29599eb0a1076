/*
 * Turns the command line into an exit code. The command tree is built afresh for a call, the
 * arguments are parsed against it, and parse errors end the call before any action starts;
 * otherwise the matched action runs and its return value is the exit code. Playing hands the
 * parsed options to a PlaySession, while the two content commands share a wrapper that finds the
 * content folder first. Both writers are passed down and captured by the actions, so nothing here
 * writes to the console directly.
 */
using System.CommandLine;
using System.Globalization;
using ObstacleCourse.Engine;
using ObstacleCourse.Engine.SceneData;
using ObstacleCourse.Game;

namespace ObstacleCourse.Host;

/// <summary>The console runner: `play` runs the game headless under an input script, `validate` checks the content, `scenes` lists the build.</summary>
internal static class HostApp
{
    private const string SeeHelp = "Run with --help to see the commands and their options.";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = Commands(output, error);
        // No "@file" arguments: nothing documents them, and the parser would read whatever file an argument starting
        // with '@' named, and throw on a folder or a device, before any option of ours was checked.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Parse problems are gathered, not thrown, so two bad options give two lines in one go,
        // followed by a single help hint. Returning here keeps the promise of BadInput that
        // nothing ran.
        if (parsed.Errors.Count > 0)
        {
            foreach (var problem in parsed.Errors)
            {
                error.WriteLine(MessageText.OneLine(problem.Message));
            }

            error.WriteLine(SeeHelp);
            return ExitCodes.BadInput;
        }

        // With the library's default handler off, an exception that an action does not catch
        // leaves this method and reaches the caller, instead of being printed and turned into an
        // exit code by the parser.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    private static RootCommand Commands(TextWriter output, TextWriter error)
    {
        // One option object serves all three subcommands, and their actions read the value back
        // through that same object, so a change to it here changes all of them.
        var content = OptionValues.Path(new Option<string?>("--content") { Description = "The content folder (default: content/ here or above, or beside the program)" });
        var root = new RootCommand("Runs the obstacle-course game headless: no picture, no sound device; every outside service is simulated.");

        // No "[suggest:N]" shell-completion directive either: no shell completion is offered, and the parser
        // throws on a position beyond the 32-bit range.
        root.Directives.Clear();
        root.Subcommands.Add(PlayCommand(content, output, error));
        root.Subcommands.Add(ContentCommand("validate", "Checks every scene of the build list and every template, and that the input map names what the game reads", content, error, dir => Validate(dir, output, error)));
        root.Subcommands.Add(ContentCommand("scenes", "Prints the build list", content, error, dir => PrintScenes(dir, output, error)));

        // A root that runs nothing itself would have the parser add "Required command was not provided." to every
        // mistyped command ("foo"), before the one line that names it.
        root.SetAction(_ =>
        {
            // The names come from the tree when the action runs, giving "Name a command: play,
            // validate, scenes."; a subcommand added above joins the list by itself.
            error.WriteLine($"Name a command: {string.Join(", ", root.Subcommands.Select(c => c.Name))}.");
            error.WriteLine(SeeHelp);
            return ExitCodes.BadInput;
        });
        return root;
    }

    private static Command PlayCommand(Option<string?> content, TextWriter output, TextWriter error)
    {
        // There is no default factory here, so leaving the option out passes null on to
        // PlayOptions; the default in the description is help text and is not filled in at this
        // point.
        var script = OptionValues.Path(new Option<string?>("--script") { Description = $"The input script (default: {ContentLocator.FolderName}/{PlaySession.DemoScript})" });
        var saveDir = OptionValues.Path(new Option<string?>("--save-dir") { Description = "Where the preference file lives (default: a folder in the user's local data)" });
        var fresh = new Option<bool>("--fresh") { Description = "Start with an empty preference store" };
        // The help text and the accepted range both draw on FrameRates, so changing it there keeps
        // the two in step.
        var fps = OptionValues.WholeNumber(
            new Option<int>("--fps") { Description = $"Fixed frame rate, {OptionValues.FrameRates.Min} to {OptionValues.FrameRates.Max}", DefaultValueFactory = _ => 60 },
            OptionValues.FrameRates);
        var seconds = OptionValues.Seconds(new Option<double?>("--seconds")
        {
            Description = "A cap on the run's frame time, in seconds: reaching it before the script ends fails the run",
        });
        var seed = OptionValues.WholeNumber(new Option<int>("--seed") { Description = "Seed of the game's random numbers", DefaultValueFactory = _ => 1 }, OptionValues.AnyInt);
        var offline = new Option<bool>("--offline") { Description = "Start without an internet connection (the error lines the game logs for it are declared)" };
        var memory = OptionValues.WholeNumber(
            new Option<int?>("--memory-mb") { Description = "The device's system memory in MB", DefaultValueFactory = _ => Device.DefaultSystemMemorySize },
            OptionValues.Megabytes);
        var services = OptionValues.Path(new Option<string?>("--services")
        {
            Description = $"Back-end profile for the service stand-ins (default: {ContentLocator.FolderName}/{RunProfile.BundledDefaultFile}; also no-fill.json, flaky.json); its declaredErrors are declared for the run",
        });
        // Repeats add up: "--expect-error a --expect-error b" yields an array of a and b. The
        // action below turns a null value into an empty array.
        var expectError = OptionValues.ErrorTexts(new Option<string[]>("--expect-error")
        {
            HelpName = "text",
            Description = "An error line the run provokes on purpose, as the script's expect-error declares one: lines containing the text pass, and at least one must come (may be given more than once)",
        });
        var quiet = new Option<bool>("--quiet") { Description = "Print only the script's own lines, warnings, errors and the summary" };

        var play = new Command("play", "Boots build index 0 and plays an input script, printing the game's log");
        // An option missing from this array is unknown to the parser and refused on the command
        // line, even if it is created above and read below.
        foreach (var option in new Option[] { script, saveDir, fresh, fps, seconds, seed, offline, memory, content, services, expectError, quiet })
        {
            play.Options.Add(option);
        }

        // The session is created inside the action, once parsing has succeeded, so asking for help
        // or mistyping an option never constructs one. What its Run returns becomes the exit code.
        play.SetAction(r => new PlaySession(
            new PlayOptions
            {
                Script = r.GetValue(script),
                SaveDir = r.GetValue(saveDir),
                Fresh = r.GetValue(fresh),
                Fps = r.GetValue(fps),
                Seconds = r.GetValue(seconds),
                Seed = r.GetValue(seed),
                Offline = r.GetValue(offline),
                MemoryMb = r.GetValue(memory),
                Content = r.GetValue(content),
                Services = r.GetValue(services),
                ExpectErrors = r.GetValue(expectError) ?? [],
                Quiet = r.GetValue(quiet),
            },
            output,
            error).Run());
        return play;
    }

    /// <summary>
    /// The run delegate is called only with a folder that held the build-list file when it was
    /// looked up, so it need not repeat that check; a failed lookup prints the locator's problem
    /// and gives BadInput.
    /// </summary>
    private static Command ContentCommand(string name, string description, Option<string?> content, TextWriter error, Func<string, int> run)
    {
        var command = new Command(name, description) { content };
        command.SetAction(r =>
        {
            string? dir = ContentLocator.Find(r.GetValue(content), out string? problem);
            if (dir is null)
            {
                error.WriteLine(problem);
                return ExitCodes.BadInput;
            }

            return run(dir);
        });
        return command;
    }

    private static int Validate(string content, TextWriter output, TextWriter error)
    {
        try
        {
            // Loading doubles as the check of scenes and templates: bad data surfaces as a
            // SceneDataException, which the catch below turns into one message and BadInput.
            var pack = GameContent.Load(content);
            // This needs the loaded pack's input map, so it comes second, and a pack that fails to
            // load never gets an input complaint. A non-null answer is the complaint itself; null
            // means the map passes.
            if (InputNeeds.Problem(content, pack.Input) is { } lacking)
            {
                error.WriteLine(MessageText.OneLine(lacking));
                return ExitCodes.BadInput;
            }

            // The invariant culture keeps the counts formatted alike on machines with different
            // regional settings.
            output.WriteLine(MessageText.OneLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{content}: {pack.Scenes.Count} scenes and {pack.Assets.Templates.Count()} templates valid ({pack.Assets.Count} assets)")));
            return ExitCodes.Clean;
        }
        catch (SceneDataException e)
        {
            error.WriteLine(e.Message);
            return ExitCodes.BadInput;
        }
    }

    private static int PrintScenes(string content, TextWriter output, TextWriter error)
    {
        try
        {
            // Reads the build list without loading a pack or its component catalogue. The loop
            // sits inside the try, so a SceneDataException is caught whether it comes at the call
            // or while the entries are being walked.
            foreach (var entry in ContentPack.ReadBuildList(content))
            {
                // The index is right-aligned to 3 places and the name padded to 20, so index 7
                // prints as two spaces and a 7. A longer name is not cut; it pushes the file
                // column to the right.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{entry.Index,3}  {entry.Name,-20} {entry.File}"));
            }

            return ExitCodes.Clean;
        }
        catch (SceneDataException e)
        {
            error.WriteLine(e.Message);
            return ExitCodes.BadInput;
        }
    }
}
