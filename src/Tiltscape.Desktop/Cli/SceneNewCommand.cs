/*
 * Makes a scene folder out of picture files named on the command line. Create declares the
 * arguments and hands the parsed values to Make, which checks the name, the layers and the target
 * folder before it reads a picture. Make then gathers the output in memory as two lists, the files
 * to write and the placements that refer to them, turns the placements into the scene's JSON, and
 * passes the files to WriteFolder. Bad arguments throw UsageException, while unreadable pictures
 * and failed writes print one line and return Failure.
 */
using System.CommandLine;
using System.Globalization;
using SkiaSharp;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.SceneMaking;
using Tiltscape.Desktop.Shell.Install;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Cli;

/// <summary><c>tiltscape scenes new NAME --layer FILE[:DEPTH] ...</c>: a scene of the user's own from pictures.</summary>
public sealed class SceneNewCommand
{
    private readonly CliContext context;

    /// <summary>
    /// Becomes both the folder's name and the scene's name in the JSON, so Make vets it before
    /// joining it to a path.
    /// </summary>
    private readonly Argument<string> name = new("NAME") { Description = "The scene's name: 1 to 64 letters, digits, spaces, \"-\" and \"_\"" };

    /// <summary>
    /// Required, because Make reads the first layer without checking that there is one. Each
    /// picture needs its own --layer: "--layer a.png b.png" does not take b.png as a second layer.
    /// </summary>
    private readonly Option<List<string>> layers = new("--layer")
    {
        Description = "A picture (PNG, JPEG or WebP), back to front (repeatable); DEPTH is its distance from the camera, 2 to 100 (by default the back layer stands at 16 and the front one at 6.2, where the camera looks)",
        HelpName = "FILE[:DEPTH]",
        Required = true,
        AllowMultipleArgumentsPerToken = false,
    };

    private readonly Option<bool> force = new("--force") { Description = "Replace a scene of yours of the same name" };

    public SceneNewCommand(CliContext context)
    {
        this.context = context;
    }

    public Command Create()
    {
        var command = new Command("new", "Make a scene of your own from pictures, written to $XDG_DATA_HOME/tiltscape/scenes/NAME/ (else ~/.local/share/tiltscape/scenes/NAME/); one picture becomes a gentle parallax of itself over a blurred copy");
        command.Arguments.Add(name);
        command.Options.Add(layers);
        command.Options.Add(force);
        command.SetAction(parse => Make(parse.GetValue(name)!, parse.GetValue(layers) ?? [], parse.GetValue(force)));
        return command;
    }

    /// <summary>
    /// Returns the exit status. The order matters: all checks on the arguments come before the disk
    /// is touched, and the folder is written only once every picture has been read and converted.
    /// </summary>
    private int Make(string sceneName, List<string> layerArguments, bool replace)
    {
        if (UserScenes.NameRefusal(sceneName) is string refusal)
        {
            throw new UsageException($"scenes new: {refusal}");
        }
        // A user scene may not share a key with a built-in one; the comparison is exact, so case
        // counts.
        if (SceneCatalogue.Standard.Any(s => s.Key == sceneName))
        {
            throw new UsageException($"scenes new: \"{sceneName}\" is a built-in scene's name");
        }
        List<(string File, float? Depth)> sources = [.. layerArguments.Select(ParseLayer)];
        // Depth is distance from the camera, so each layer must be strictly nearer than the one
        // before: 16 then 6 passes, 6 then 6 is refused. A layer without a depth is not compared.
        for (int i = 1; i < sources.Count; i++)
        {
            if (sources[i].Depth is float near && sources[i - 1].Depth is float far && !(near < far))
            {
                throw new UsageException($"scenes new: the layers go from back to front: {sources[i].File} at depth {LayerScene.Describe(near)} stands behind the one before it");
            }
        }
        string root = UserScenes.Folder(context.Environment);
        string folder = Path.Combine(root, sceneName);
        // Asked before any decoding, so a taken name fails quickly. WriteFolder asks again,
        // because the folder may appear or go while the pictures are being converted.
        if (Exists(folder) && !replace)
        {
            context.Error.WriteLine($"tiltscape: scenes new: {folder} is there already (--force replaces it)");
            return CommandLine.Failure;
        }
        // Order matters here: the blurred copy is entry 0 and the first picture entry 1, and the
        // placements below take their file names by those indexes.
        var files = new List<(string File, byte[] Bytes)>();
        var placements = new List<LayerPlacement>();
        try
        {
            // The back picture stands over a blurred copy of itself that fills every view; its
            // edges fade into the copy. One picture alone stands whole, nearer, for a gentle parallax.
            // Decoded once for both; the blurred copy is made first, since feathering fades the bitmap itself.
            using SKBitmap back = PictureFiles.DecodeBitmap(ReadSource(sources[0].File), PictureFiles.MaxLoadedSide);
            bool alone = sources.Count == 1;
            LayerPicture blurred = LayerPictures.Blurred(back, darker: alone);
            LayerPicture first = LayerPictures.Feathered(back, alone ? LayerPictures.FramedFeather : LayerPictures.BackFeather);
            files.Add(("blurred" + blurred.Extension, blurred.Bytes));
            files.Add(("layer1" + first.Extension, first.Bytes));
            if (alone)
            {
                float depth = sources[0].Depth ?? LayerScene.FrontDepth;
                // Keeps the copy at least 6 behind the picture wherever that stands: a depth of 20
                // puts the copy at 26, or at BackDepth if that is farther.
                placements.Add(LayerScene.Filling("Blurred", files[0].File, Math.Max(LayerScene.BackDepth, depth + 6f), first.Aspect, scale: 1.1f));
                placements.Add(LayerScene.Framed("Layer 1", files[1].File, depth, first.Aspect, share: 0.86f));
            }
            else
            {
                float depth = sources[0].Depth ?? LayerScene.DefaultDepth(0, sources.Count);
                placements.Add(LayerScene.Filling("Blurred", files[0].File, depth + LayerScene.BlurBehind, first.Aspect));
                placements.Add(LayerScene.Core("Layer 1", files[1].File, depth, first.Aspect));
                // Starts at 1 because the back picture is already placed. File names count from 1,
                // so the second source becomes layer2 with the extension that Copy reports.
                for (int i = 1; i < sources.Count; i++)
                {
                    // Later layers go through Copy as bytes, without the feathering or blurring
                    // that the back picture gets.
                    LayerPicture picture = LayerPictures.Copy(ReadSource(sources[i].File));
                    string file = $"layer{i + 1}{picture.Extension}";
                    files.Add((file, picture.Bytes));
                    placements.Add(LayerScene.Filling($"Layer {i + 1}", file, sources[i].Depth ?? LayerScene.DefaultDepth(i, sources.Count), picture.Aspect));
                }
            }
        }
        catch (PictureException e)
        {
            context.Error.WriteLine($"tiltscape: scenes new: {e.Message}");
            return CommandLine.Failure;
        }
        string description = sources.Count == 1 ? $"Made from {Path.GetFileName(sources[0].File)}" : $"Made from {sources.Count} pictures";
        // Comes after the pictures because the JSON needs the finished placements, whose file
        // names and aspects are known only after conversion.
        files.Add((UserScenes.SceneFile, LayerScene.Json(sceneName, description, placements)));
        try
        {
            WriteFolder(root, folder, files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"tiltscape: scenes new: {folder}: {GuardedFile.Reason(e)}");
            return CommandLine.Failure;
        }
        context.Output.WriteLine($"made \"{sceneName}\" in {folder} ({sources.Count} {(sources.Count == 1 ? "picture" : "pictures")}); show it with: tiltscape prefs set scenes_selection \"{sceneName}\"");
        return CommandLine.Success;
    }

    /// <summary>
    /// Splits at the last colon, and only if a number follows it: "a.png:12" gives a.png at 12,
    /// while "a:b.png" is a file name as a whole. A file really called "shot:3" can be given as
    /// "shot:3:16". A colon in first place never splits, since no file name would be left.
    /// </summary>
    private (string File, float? Depth) ParseLayer(string argument)
    {
        int colon = argument.LastIndexOf(':');
        if (colon > 0 && float.TryParse(argument.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float depth))
        {
            // Written as a negated range so that NaN, which float.TryParse accepts, is refused
            // too: every comparison with NaN is false.
            if (!(depth >= LayerScene.MinDepth && depth <= LayerScene.MaxDepth))
            {
                throw new UsageException($"scenes new: {argument}: the depth is {LayerScene.MinDepth} to {LayerScene.MaxDepth}");
            }
            return (argument[..colon], depth);
        }
        if (argument.Length == 0)
        {
            throw new UsageException("scenes new: --layer needs a picture file");
        }
        return (argument, null);
    }

    /// <summary>
    /// Turns file errors into PictureException, with the path in front, so that Make reports them
    /// like any other picture failure.
    /// </summary>
    private static byte[] ReadSource(string path)
    {
        try
        {
            return GuardedFile.ReadAll(path, PictureFiles.MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PictureException($"{path}: {GuardedFile.Reason(e)}");
        }
    }

    /// <summary>
    /// With followLinks off, a symbolic link counts as being there even when its target is gone. In
    /// the other branch a plain file of that name counts as well as a folder.
    /// </summary>
    private static bool Exists(string path) => UnixFile.Available ? UnixFile.Stat(path, followLinks: false).Exists : Directory.Exists(path) || File.Exists(path);

    /// <summary>
    /// The folder is made whole under another name and renamed into place, so a running wallpaper
    /// never reads half a scene; a scene it replaces goes only once the new one stands.
    /// </summary>
    private static void WriteFolder(string root, string folder, List<(string File, byte[] Bytes)> files)
    {
        GuardedFile.MakeFolder(root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Process id and GUID keep two runs at once from sharing a temporary folder. Both
        // temporary names lie in root beside the target, so the moves are renames between
        // siblings.
        string suffix = $"{Environment.ProcessId}-{Guid.NewGuid():N}";
        string building = Path.Combine(root, $".{Path.GetFileName(folder)}.new-{suffix}");
        const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // The overload that takes a mode works only on Unix; elsewhere the folder gets the
        // platform's default rights.
        if (UnixFile.Available)
        {
            Directory.CreateDirectory(building, Mode);
        }
        else
        {
            Directory.CreateDirectory(building);
        }
        string? old = null;
        try
        {
            foreach ((string file, byte[] bytes) in files)
            {
                using FileStream stream = GuardedFile.OpenForWriting(Path.Combine(building, file), GuardedFile.Readable);
                stream.Write(bytes);
                // Forces the contents to disk before the rename, so the final name should not come
                // to stand for files that were still only in memory.
                stream.Flush(flushToDisk: true);
            }
            // Directory.Move refuses a target that exists, so the old scene steps aside first. Its
            // name is kept in old for the rollback below.
            if (Exists(folder))
            {
                old = Path.Combine(root, $".{Path.GetFileName(folder)}.old-{suffix}");
                Directory.Move(folder, old);
            }
            Directory.Move(building, folder);
        }
        catch
        {
            // Puts the old scene back if it was moved aside and nothing took its place, as when
            // the second move fails. The half-made folder is then removed and the error goes on to
            // Make.
            if (old is not null && !Exists(folder))
            {
                Directory.Move(old, folder);
                old = null;
            }
            Directory.Delete(building, recursive: true);
            throw;
        }
        if (old is not null)
        {
            Directory.Delete(old, recursive: true);
        }
    }
}
