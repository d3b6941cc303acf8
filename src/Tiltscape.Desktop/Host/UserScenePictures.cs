using System.Diagnostics;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Host;

/// <summary>
/// Decodes the pictures of a scene of the user's on a worker before its load, through the scene's
/// own picture reader, which keeps what it decoded while something holds it: the load on the main
/// thread then finds them decoded instead of stalling the frame. Built-in scenes load at once.
/// Asked on the main thread only.
/// </summary>
public sealed class UserScenePictures : IScenePreparation
{
    // Long enough for every view of one round to load the scene; then the scene's textures hold the pixels.
    private static readonly long HoldTicks = Stopwatch.Frequency * 2;

    private readonly Dictionary<UserScene, Task<Decoded>> preparing = new(ReferenceEqualityComparer.Instance);

    /// <summary>Counts the scenes whose pictures were decoded ahead, for tests.</summary>
    public int Prepared { get; private set; }

    public bool Ready(SceneCatalogue catalogue, string name)
    {
        long now = Stopwatch.GetTimestamp();
        foreach ((UserScene held, Task<Decoded> task) in preparing)
        {
            // A reload later (an edit) reads the files afresh, and pixels of a scene gone from screen are let go.
            if (task.IsCompleted && now - task.Result.At > HoldTicks)
            {
                preparing.Remove(held);
            }
        }
        if (!catalogue.Contains(name) || catalogue.UserSceneOf(name) is not UserScene scene)
        {
            return true;
        }
        if (preparing.TryGetValue(scene, out Task<Decoded>? decoding))
        {
            return decoding.IsCompleted;
        }
        preparing[scene] = Task.Run(() => Decode(scene));
        Prepared++;
        return false;
    }

    private static Decoded Decode(UserScene scene)
    {
        var pictures = new List<Picture>();
        try
        {
            if (scene.Read() is byte[] text)
            {
                long pixels = 0;
                foreach (string file in ScenePictureFiles.Of(text))
                {
                    if (PictureNames.Refusal(file) is not null)
                    {
                        continue;
                    }
                    try
                    {
                        Picture picture = scene.ReadPicture(file);
                        pictures.Add(picture);
                        pixels += (long)picture.Width * picture.Height;
                    }
                    catch (PictureException)
                    {
                        // The load says what is wrong with it.
                    }
                    if (pixels > ScenePictureFiles.MaxPixels)
                    {
                        break;
                    }
                }
            }
        }
        catch (SceneDataException)
        {
            // As above: the load refuses the scene with its own line.
        }
        return new Decoded(pictures, Stopwatch.GetTimestamp());
    }

    private sealed record Decoded(List<Picture> Pictures, long At);
}
