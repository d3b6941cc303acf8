/*
 * Checks one scene file and reports the outcome as text and exit status. Check reads the scene
 * through SceneFileReader, falls back to the built-in scenes when no such file exists, reads the
 * shared assets next to them, and gives the bytes of both to SceneChecker. Problems in a file
 * become output lines and the failure status, while a path that is no file at all becomes a
 * UsageException.
 */
using System.CommandLine;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Cli;

/// <summary>
/// <c>tiltscape scenes check PATH</c>: reads a scene file as the wallpaper would, with the
/// installed shared assets, and prints "ok" or one line per problem with its place.
/// </summary>
public sealed class SceneCheckCommand
{
    private readonly CliContext context;

    public SceneCheckCommand(CliContext context)
    {
        this.context = context;
    }

    public Command Create()
    {
        var path = new Argument<string>("PATH") { Description = "The scene file (or the name of a built-in scene, such as \"Scene 3\")" };
        var command = new Command(
            "check",
            "Check a scene file: prints \"ok\", or one line per problem as FILE:LINE:COLUMN: JSON-PATH: what is wrong (exit status 0 when fine, 1 with problems, 2 when PATH is no file)");
        command.Arguments.Add(path);
        command.SetAction(parse => Check(parse.GetValue(path)!));
        return command;
    }

    private int Check(string path)
    {
        if (path.Length == 0)
        {
            throw new UsageException("scenes check: the file name is empty");
        }
        SceneFileRead scene = SceneFileReader.Read(path);
        // A real file wins over a built-in scene of the same name, since the catalogue is asked
        // only when the path is missing. The path is replaced too, so that messages and the
        // picture folder refer to the file actually read.
        if (scene.Missing && SceneCatalogue.FromDirectory(context.ScenesDirectory).FileOf(path) is string builtIn)
        {
            path = Path.Combine(context.ScenesDirectory, builtIn);
            scene = SceneFileReader.Read(path);
        }
        if (scene.Bytes is null)
        {
            // A regular file that was refused, for its size or a read error, is a problem of that
            // file, reported at 1:1 because no position was reached. Missing paths, folders and
            // the like are usage errors instead.
            if (scene.Kind != Preferences.FileKind.Regular)
            {
                throw new UsageException($"scenes check: {path}: {scene.Refusal}");
            }
            context.Output.WriteLine($"{path}:1:1: $: {scene.Refusal}");
            return CommandLine.Failure;
        }
        string sharedPath = Path.Combine(context.ScenesDirectory, SceneCatalogue.SharedFile);
        SceneFileRead shared = SceneFileReader.Read(sharedPath);
        // A missing shared file is accepted and reaches the checker as null bytes; one that exists
        // but cannot be read ends the check.
        if (shared.Bytes is null && !shared.Missing)
        {
            context.Output.WriteLine($"{sharedPath}:1:1: $: {shared.Refusal}");
            return CommandLine.Failure;
        }
        // Pictures are named from the scene file's own folder.
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        SceneCheck check = new SceneChecker(WallpaperComponents.CreateRegistry()).Check(path, scene.Bytes, shared.Bytes, sharedPath, file => Shell.Install.PictureFiles.Read(folder, file));
        if (check.Ok)
        {
            context.Output.WriteLine("ok");
            return CommandLine.Success;
        }
        foreach (string line in check.Lines())
        {
            context.Output.WriteLine(line);
        }
        return CommandLine.Failure;
    }
}
