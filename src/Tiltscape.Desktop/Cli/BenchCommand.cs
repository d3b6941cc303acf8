/*
 * Runs the benchmarks one after another and gathers their figures in one report, written at the
 * end as text or JSON. Run settles the scenes, measures their logic without a window, then goes on
 * to rendering, start-up, the everyday run and memory. A render failure also rules out the
 * measurements after it, and its reason is copied to them. A skipped part does not fail the
 * command: the report carries the reason instead.
 */
using System.CommandLine;
using Tiltscape.Desktop.Bench;
using Tiltscape.Desktop.Host;

namespace Tiltscape.Desktop.Cli;

/// <summary>
/// <c>tiltscape bench</c>: per scene, the logic's cost per frame (headless), the render's beside an
/// empty frame, and the start-up times, in one run; plain text or <c>--json</c>. Every preference
/// has its default (the preference file is not read), so that runs compare.
/// </summary>
public sealed class BenchCommand
{
    private readonly CliContext context;
    private readonly SharedOptions shared;

    private readonly Option<bool> json = new("--json") { Description = "Write the figures as one JSON document" };

    /// <summary>
    /// The minimum is one more than the warm-up, so that at least one frame is left to count.
    /// Without the option the value is null and Run uses 10000.
    /// </summary>
    private readonly Option<int?> frames = OptionParsers.WholeNumber("--frames", "Headless frames per scene for the logic figures (default 10000; the first second is not counted)", LogicBench.WarmUpFrames + 1);

    /// <summary>
    /// An empty list stands for no choice; Run then takes the built-in scenes, so a user's own
    /// scene is measured only when named here.
    /// </summary>
    private readonly Option<List<string>> scenes = new("--scene")
    {
        Description = "Measure only this scene (repeatable; default every scene)",
        HelpName = "NAME",
        DefaultValueFactory = _ => [],
    };

    private readonly Option<int?> renderFrames = OptionParsers.WholeNumber("--render-frames", "Frames per scene, size and blur setting for the render figures (default 120, after 30 not counted)", 1);

    /// <summary>
    /// Null means the default of 10 s, which Run fills in; 0 leaves out the memory measurement as
    /// well.
    /// </summary>
    private readonly Option<double?> everydaySeconds = new("--everyday-seconds")
    {
        Description = "Seconds per measurement of the everyday run (the program as a user runs it, at rest from 15 s, moving from 27 s and covered, for Scenes 1, 3, 6 and 9 among those measured, else those measured; a video player of each size; default 10, 0 leaves it out; about 12 minutes for the four scenes)",
        HelpName = "S",
    };

    /// <summary>
    /// Takes effect only at 1080x1920, and only for those of the two scenes that are being
    /// measured.
    /// </summary>
    private readonly Option<bool> compare = new("--compare-anti-aliasing")
    {
        Description = "Measure the anti-aliasing modes side by side at 1080x1920 for Scene 2 and Scene 3 (default true)",
        DefaultValueFactory = _ => true,
    };

    private readonly Option<bool> logicOnly = new("--logic-only") { Description = "Only the headless logic figures (no window: no render or start-up figures)" };

    public BenchCommand(CliContext context, SharedOptions shared)
    {
        this.context = context;
        this.shared = shared;
    }

    public Command Create()
    {
        var command = new Command("bench", "Measure each scene: logic cost per frame (headless), render cost beside an empty frame, start-up and scene switch times, and the program's cores as a user runs it beside a video player; every preference at its default");
        command.Options.Add(json);
        command.Options.Add(frames);
        command.Options.Add(scenes);
        command.Options.Add(renderFrames);
        command.Options.Add(logicOnly);
        command.Options.Add(everydaySeconds);
        command.Options.Add(compare);
        command.Options.Add(shared.Pref);
        command.SetAction(Run);
        return command;
    }

    /// <summary>
    /// Returns success even when parts were skipped; bad option values are thrown as
    /// UsageException.
    /// </summary>
    private int Run(ParseResult parse)
    {
        var worlds = new BenchWorlds(context.ScenesDirectory, parse.GetValue(shared.Pref) ?? [], Shell.Install.UserScenes.Folder(context.Environment));
        List<string> names = parse.GetValue(scenes) ?? [];
        foreach (string name in names)
        {
            // All names are checked before the first measurement, so a typing error does not cost
            // a long run.
            if (!worlds.Catalogue.Contains(name))
            {
                throw new UsageException($"--scene \"{name}\": no such scene; 'tiltscape scenes' lists them");
            }
        }
        // Without --scene, the built-in scenes: the figures stay comparable from one machine to the next.
        IReadOnlyList<string> measured = names.Count > 0 ? names : [.. worlds.Catalogue.Names.Where(worlds.Catalogue.IsBuiltIn)];
        bool asJson = parse.GetValue(json);
        var report = new BenchReport { LogicFrames = parse.GetValue(frames) ?? 10_000 };
        // Logic comes first because it needs no window: these figures are in the report even where
        // rendering turns out to be impossible.
        foreach (string scene in measured)
        {
            Progress($"logic of {scene}");
            report.Logic.Add(LogicBench.Measure(worlds, scene, report.LogicFrames));
        }
        if (parse.GetValue(logicOnly))
        {
            report.RenderSkipped = "--logic-only";
            report.StartupSkipped = "--logic-only";
            report.EverydaySkipped = "--logic-only";
        }
        else
        {
            // The display is held until the end of this else block, through all the measurements
            // that open windows. The result may be null, which using accepts; its reason is
            // dropped, as the render measurement reports its own.
            int n = parse.GetValue(renderFrames) ?? 120;
            using IDisposable? display = Rendering.DisplayProbe.Hold(out _);
            // A 1920x1080 window stands for a desktop background: the monitor's size and shape.
            foreach ((int w, int h) in (ReadOnlySpan<(int, int)>)[(540, 960), (1080, 1920), (1920, 1080)])
            {
                // Width 1080 picks out the 1080x1920 pass alone. The other sizes, and a run
                // without Scene 2 or 3, get an empty list and so no comparison.
                IReadOnlyList<string> compared = w == 1080 && parse.GetValue(compare) ? [.. measured.Where(s => s is "Scene 2" or "Scene 3")] : [];
                List<RenderFigures>? rows = RenderBench.Measure(worlds, measured, w, h, n, Progress, out string? problem, compared);
                // The first size that fails ends the loop, and its reason decides what happens to
                // every later part. Rows from sizes already measured stay in the report.
                if (rows is null)
                {
                    report.RenderSkipped = problem;
                    break;
                }
                report.Render.AddRange(rows);
            }
            if (report.RenderSkipped is null)
            {
                MeasureStartup(worlds, measured, parse.GetValue(shared.Pref) ?? [], report);
            }
            else
            {
                report.StartupSkipped = report.RenderSkipped;
            }
            double seconds = parse.GetValue(everydaySeconds) ?? 10;
            // The finite check is needed beside the sign check, since NaN is not less than 0 and
            // would slip past it.
            if (!double.IsFinite(seconds) || seconds < 0)
            {
                throw new UsageException("--everyday-seconds must be 0 or more");
            }
            if (report.RenderSkipped is not null)
            {
                report.EverydaySkipped = report.RenderSkipped;
            }
            else if (seconds == 0)
            {
                report.EverydaySkipped = "--everyday-seconds 0";
            }
            else
            {
                report.Everyday = EverydayBench.Measure(measured, seconds, Progress, out string? problem);
                // The fallback text guarantees a reason whenever there are no figures; with
                // figures the reason is null.
                report.EverydaySkipped = report.Everyday is null ? problem ?? "not measured" : null;
            }
            // Memory has no switch of its own: it follows the everyday run's 0. It does not depend
            // on that run's success, so it is still measured when the everyday run fails.
            if (report.RenderSkipped is not null || seconds == 0)
            {
                report.MemorySkipped = report.RenderSkipped ?? "--everyday-seconds 0";
            }
            else
            {
                // One scene is enough here, as the measurement starts the program twice and lets
                // each run last about 10 s. Scene 3 is preferred, so that figures from different
                // runs compare.
                report.Memory = ViewMemoryBench.Measure(measured.Contains("Scene 3") ? "Scene 3" : measured[0], Progress, out string? problem);
                report.MemorySkipped = report.Memory is null ? problem ?? "not measured" : null;
            }
        }
        if (asJson)
        {
            report.WriteJson(context.Output);
        }
        else
        {
            report.WriteText(context.Output);
        }
        return CommandLine.Success;
    }

    /// <summary>
    /// Fills in the start-up figures as a whole or not at all: if the scene switches fail, the
    /// first-frame time already measured is dropped too and only the reason is reported.
    /// </summary>
    private void MeasureStartup(BenchWorlds worlds, IReadOnlyList<string> measured, IReadOnlyList<KeyValuePair<string, System.Text.Json.JsonElement>> overrides, BenchReport report)
    {
        // The wallpaper's default scene when it is measured, else the first measured.
        string first = measured.Contains(HostOptions.DefaultScene) ? HostOptions.DefaultScene : measured[0];
        Progress($"start-up of {first}");
        // This starts the program four times, one untimed and three timed, and gives the middle
        // time: 0.9, 1.0 and 1.4 s give 1.0.
        double? seconds = StartupBench.FirstFrame(first, overrides, runs: 3, out string? problem);
        if (seconds is null)
        {
            report.StartupSkipped = problem;
            return;
        }
        Progress("scene switches");
        // With a single scene there is nothing to switch to, so the list is empty, which is a
        // valid result; only null means failure.
        List<KeyValuePair<string, StartupBench.SwitchTime>>? switches = measured.Count < 2 ? [] : StartupBench.Switches(worlds, measured, 540, 960, out problem);
        if (switches is null)
        {
            report.StartupSkipped = problem;
            return;
        }
        report.Startup = new StartupFigures(first, seconds.Value, switches);
    }

    /// <summary>
    /// Progress goes to standard error, so standard output holds nothing but the report and --json
    /// can be piped to another program.
    /// </summary>
    private void Progress(string what) => context.Error.WriteLine($"tiltscape: bench: {what}");
}
