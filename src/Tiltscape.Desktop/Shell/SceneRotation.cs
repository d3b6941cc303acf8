using System.Globalization;
using System.Text.Json;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Desktop.Shell;

/// <summary>
/// Moves to the next scene of "desktop.playlist" every "desktop.rotate_minutes" minutes of
/// wallpaper time (so it waits while the wallpaper is paused or rests unseen), "in order" or
/// "shuffled" ("desktop.playlist_order": each scene once per round). The switch is the ordinary
/// one: the scene is written to "scenes_selection". A playlist name that is no scene is skipped
/// and said once.
/// </summary>
public sealed class SceneRotation
{
    public const string MinutesKey = WallpaperSettings.RotateMinutesKey;
    public const string PlaylistKey = WallpaperSettings.PlaylistKey;
    public const string OrderKey = WallpaperSettings.PlaylistOrderKey;
    public const string InOrder = WallpaperSettings.PlaylistInOrder;
    public const string Shuffled = WallpaperSettings.PlaylistShuffled;
    public const int MostMinutes = WallpaperSettings.MostRotateMinutes;

    private readonly IReadOnlyList<string> scenes;
    private readonly Action<string> select;
    private readonly TextWriter say;
    private readonly Random random;
    private readonly List<string> playlist = [];
    private readonly List<string> round = [];
    private readonly HashSet<string> named = new(StringComparer.Ordinal);
    private string? playlistText;
    private bool shuffled;
    private int minutes;
    private double since = double.NaN;
    private string? lastScene;
    private string? chosen;

    /// <param name="scenes">Every scene, in the catalogue's order (an unset playlist is all of them).</param>
    /// <param name="select">Writes the scene to show ("scenes_selection").</param>
    public SceneRotation(IReadOnlyList<string> scenes, Action<string> select, TextWriter say, Random random)
    {
        this.scenes = scenes;
        this.select = select;
        this.say = say;
        this.random = random;
    }

    /// <summary>A rotation that writes the scene to the preference file at <paramref name="path"/>; null without a file (nothing to switch through).</summary>
    public static SceneRotation? ForFile(string? path, IReadOnlyList<string> scenes, TextWriter say)
    {
        if (path is null || scenes.Count == 0)
        {
            return null;
        }
        bool failed = false;
        void Select(string scene)
        {
            try
            {
                new PreferenceWriter(path).Set(WallpaperSettings.SceneKey, JsonSerializer.SerializeToElement(scene));
                failed = false;
            }
            catch (PreferenceWriteException e)
            {
                if (!failed)
                {
                    say.WriteLine($"tiltscape: the next scene of the rotation could not be chosen: {e.Message}");
                }
                failed = true;
            }
        }
        return new SceneRotation(scenes, Select, say, new Random());
    }

    /// <summary>The scenes in the order they come, as the playlist was last read.</summary>
    public IReadOnlyList<string> Playlist => playlist;

    /// <summary>Called each frame with the wallpaper time in seconds and the scene on show.</summary>
    public void Update(double seconds, IPreferences preferences, string activeScene)
    {
        int wanted = Math.Clamp(preferences.GetInt(MinutesKey, WallpaperSettings.RotateMinutes.Default), 0, MostMinutes);
        if (string.Equals(activeScene, chosen, StringComparison.Ordinal))
        {
            // The scene this rotation chose has come: its turn started when it was chosen.
            lastScene = activeScene;
            chosen = null;
        }
        if (wanted != minutes || double.IsNaN(since) || seconds < since || (chosen is null && !string.Equals(activeScene, lastScene, StringComparison.Ordinal)))
        {
            // A new interval, or a scene chosen by hand (or just switched to): its turn counts from now.
            minutes = wanted;
            since = seconds;
            lastScene = activeScene;
        }
        if (minutes == 0)
        {
            return;
        }
        if (playlistText is null)
        {
            // Read once at once, so that a wrong name is said when rotation starts, not at the first turn.
            Read(preferences);
        }
        if (seconds - since < minutes * 60.0)
        {
            return;
        }
        since = seconds;
        Read(preferences);
        if (Next(activeScene) is { } next && !string.Equals(next, activeScene, StringComparison.Ordinal))
        {
            chosen = next;
            select(next);
        }
    }

    private void Read(IPreferences preferences)
    {
        bool nowShuffled = string.Equals(preferences.GetString(OrderKey, WallpaperSettings.PlaylistOrder.DefaultText).Trim(), Shuffled, StringComparison.OrdinalIgnoreCase);
        string text = preferences.GetString(PlaylistKey, WallpaperSettings.Playlist.DefaultText);
        if (nowShuffled == shuffled && string.Equals(text, playlistText, StringComparison.Ordinal) && playlistText is not null)
        {
            return;
        }
        shuffled = nowShuffled;
        playlistText = text;
        playlist.Clear();
        round.Clear();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string? scene = SceneNamed(part);
            if (scene is null)
            {
                if (named.Add(part))
                {
                    say.WriteLine($"tiltscape: {PlaylistKey}: {Shown(part)} is not a scene (\"{scenes[0]}\" .. \"{scenes[^1]}\"); it is skipped");
                }
            }
            else if (!playlist.Contains(scene))
            {
                playlist.Add(scene);
            }
        }
        if (playlist.Count == 0)
        {
            if (text.Trim().Length > 0 && named.Add(string.Empty))
            {
                say.WriteLine($"tiltscape: {PlaylistKey} names no scene; every scene takes its turn");
            }
            playlist.AddRange(scenes);
        }
    }

    private string? Next(string active)
    {
        if (playlist.Count == 0)
        {
            return null;
        }
        if (!shuffled)
        {
            int at = playlist.IndexOf(active);
            return playlist[(at + 1) % playlist.Count];
        }
        if (round.Count == 0)
        {
            round.AddRange(playlist);
            for (int i = round.Count - 1; i > 0; i--)
            {
                int j = random.Next(i + 1);
                (round[i], round[j]) = (round[j], round[i]);
            }
            // A new round does not begin with the scene on show, which would look like no change.
            if (round.Count > 1 && string.Equals(round[^1], active, StringComparison.Ordinal))
            {
                (round[^1], round[0]) = (round[0], round[^1]);
            }
        }
        string next = round[^1];
        round.RemoveAt(round.Count - 1);
        // The scene on show (chosen by hand meanwhile) has had its turn in this round.
        if (string.Equals(next, active, StringComparison.Ordinal) && round.Count > 0)
        {
            next = round[^1];
            round.RemoveAt(round.Count - 1);
        }
        return next;
    }

    /// <summary>The catalogue's name for a playlist entry: "Scene 4", "scene 4" and "4" are the same scene.</summary>
    private string? SceneNamed(string part)
    {
        foreach (string s in scenes)
        {
            if (string.Equals(s, part, StringComparison.OrdinalIgnoreCase))
            {
                return s;
            }
        }
        if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            string byNumber = "Scene " + n.ToString(CultureInfo.InvariantCulture);
            foreach (string s in scenes)
            {
                if (string.Equals(s, byNumber, StringComparison.Ordinal))
                {
                    return s;
                }
            }
        }
        return null;
    }

    // Another program's text: one short, plain line.
    private static string Shown(string text)
    {
        var chars = text.Where(c => !char.IsControl(c)).Take(40).ToArray();
        return "\"" + new string(chars) + "\"";
    }
}
