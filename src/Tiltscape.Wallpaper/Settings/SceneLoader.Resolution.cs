using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Settings;

public sealed partial class SceneLoader
{
    /// <summary>Requests a full-screen render resolution of the given width, the height from the stored factor.</summary>
    internal void SetResolution(int newWidht)
    {
        ScreenState screen = World.Screen;
        // Height over width of the screen as it is, so the picture keeps its proportions.
        float defaultCorrection = screen.Width > 0 ? screen.Height / (float)screen.Width : 0f;
        float heightCorrection = World.Preferences.GetFloat(WallpaperSettings.CorrectionValue.Key, defaultCorrection);
        float product = heightCorrection * newWidht;
        int newHeight = (int)Math.Round((double)product);
        screen.SetResolution(newWidht, newHeight, true);
        World.Log.Line("defaultCorrection: ", defaultCorrection);
        World.Log.Line("heightCorrection: ", heightCorrection);
        World.Log.Line("Screen.width: ", screen.Width);
        World.Log.Line("Screen.height: ", screen.Height);
    }

    /// <summary>Applies the render width of a "resolution" choice; other values leave the resolution alone.</summary>
    private void ApplyRenderWidth(int choice)
    {
        switch (choice)
        {
            case 1:
                SetResolution(1080);
                break;
            case 2:
                SetResolution(720);
                break;
            case 3:
                SetResolution(540);
                break;
            default:
                break;
        }
    }
}
