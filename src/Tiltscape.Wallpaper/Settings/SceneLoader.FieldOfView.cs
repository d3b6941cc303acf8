using System.Numerics;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Camera;

namespace Tiltscape.Wallpaper.Settings;

public sealed partial class SceneLoader
{
    private const float AspectThreshold = 1.8f;

    /// <summary>
    /// Sets the camera's field-of-view values and focus correction for a scene and fills the
    /// preset fields. Screens of exactly the threshold aspect take the shorter-aspect row, so the
    /// camera always receives a whole row.
    /// </summary>
    internal void SetFieldOfView(string sceneName) => TrySetFieldOfView(sceneName);

    /// <summary>
    /// Which of a scene's camera presets the start-up picks on a screen of this size: the tall or
    /// the shorter row of "Scene 3" and "Scene 8", "Scene 6" with or without its shorter-screen
    /// adjustments, and the one preset of every other scene. A host that reshapes the screen loads
    /// the scene again only where this changes.
    /// </summary>
    public static CameraFit CameraFitFor(string sceneName, int screenWidth, int screenHeight)
    {
        float ratio = (screenHeight + 0.5f) / (screenWidth + 0.5f);
        return sceneName switch
        {
            "Scene 3" or "Scene 8" => ratio > AspectThreshold ? CameraFit.Tall : CameraFit.Short,
            "Scene 6" => ratio < AspectThreshold ? CameraFit.Short : CameraFit.Tall,
            _ => CameraFit.Only,
        };
    }

    /// <summary><see cref="SetFieldOfView"/>; false when no scene of that name has a preset.</summary>
    private bool TrySetFieldOfView(string sceneName)
    {
        height = World.Screen.Height + 0.5f;
        width = World.Screen.Width + 0.5f;
        ratio = height / width;
        bool tall = ratio > AspectThreshold;

        switch (sceneName)
        {
            case "Scene 1":
                Apply(75f, 75f, 0.8f, 24f, 22.1f, 24f, 24f, 2.5f, 2.5f, 2.5f, 1f);
                break;
            case "Scene 2":
                Apply(75f, 75f, 1f, 25f, 25f, 25f, 25f, 2.5f, 2.5f, 2.5f, 1f);
                break;
            case "Scene 3":
                Apply(tall ? 60f : 54f, tall ? 60f : 55f, 1.28f, 26f, 26f, 30f, 30.5f, 2.5f, 2.5f, 2.5f, 0f);
                break;
            case "Scene 4":
                Apply(70f, 72f, 1f, 24f, 24f, 24f, 24f, 3f, 3f, 3f, 1f);
                break;
            case "Scene 5":
                Apply(75f, 75f, 1f, 17f, 17f, 17f, 17f, 2f, 2f, 2f, 1f);
                break;
            case "Scene 6":
                if (ratio < AspectThreshold)
                {
                    AdjustScene6();
                }
                Apply(70f, 68f, 1f, 21.5f, 23.5f, 23.5f, 23.2f, 3f, 3f, 3f, 0f);
                break;
            case "Scene 7":
                Apply(65f, 65f, 1f, 17f, 17f, 17f, 17f, 2f, 2f, 2f, 1f);
                break;
            case "Scene 8":
                Apply(tall ? 78f : 72f, tall ? 81f : 75f, 1f, 17.4f, 13f, 14.5f, 17f, 2f, 2f, 2f, 1f);
                break;
            case "Scene 9":
                Apply(62f, 67f, 1f, 25f, 25f, 25f, 25f, 2.5f, 2.5f, 2.5f, 1f);
                break;
            case "Scene 10":
                Apply(72f, 67f, 1f, 25f, 25f, 25f, 25f, 2.5f, 2.5f, 2.5f, 1f);
                break;
            default:
                // A user's scene borrows a built-in one's set-up, once it is the active scene.
                if (World.ActiveScene is { CameraPreset: string preset } active && active.Name == sceneName && preset != sceneName)
                {
                    return TrySetFieldOfView(preset);
                }
                // No preset: the fields keep what they had.
                return false;
        }
        return true;
    }

    private void Apply(float centre, float edge, float focus, float rx1, float rx2, float rx3, float ry1, float px1, float py1, float py2, float pz1)
    {
        CameraScript? camera = Camera();
        if (camera is not null)
        {
            camera.FieldOfViewCenetr = centre;
            camera.FieldOfViewEdge = edge;
            camera.FocusCorrection = focus;
        }
        rotationX1 = rx1;
        rotationX2 = rx2;
        rotationX3 = rx3;
        rotationY1 = ry1;
        positionX1 = px1;
        positionY1 = py1;
        positionY2 = py2;
        positionZ1 = pz1;
        positionZ2 = 0f;
    }

    /// <summary>
    /// Fits the lines of "Scene 6" to shorter screens. While another scene is still active (the
    /// selection is about to load) its objects are not there; each missing one is skipped.
    /// </summary>
    private void AdjustScene6()
    {
        foreach (GameObject line in World.FindObjectsWithTag("S6Line"))
        {
            line.Transform.LocalScale = new Vector3(115f, 100f, 100f);
        }
        bool inScene6 = World.ActiveSceneName == "Scene 6";
        GameObject? r = World.Find("R");
        if (r is not null)
        {
            r.Transform.LocalPosition = new Vector3(-0.01f, 0.08f, 0f);
        }
        else if (inScene6)
        {
            Warn("no object named \"R\"; it keeps its position");
        }
        GameObject? l = World.Find("L");
        if (l is not null)
        {
            l.Transform.LocalPosition = new Vector3(0f, -0.29f, 0f);
        }
        else if (inScene6)
        {
            Warn("no object named \"L\"; it keeps its position");
        }
    }
}
