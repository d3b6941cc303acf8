using Tiltscape.Engine;

namespace Tiltscape.Wallpaper.Scene3;

/// <summary>
/// On an animator state that counts towards the cube wall's round: tells the controller on "CTRL"
/// that a clip plays while the state is on, and counts the state when it is left.
/// </summary>
public sealed class Scene3AnimationUtils : StateBehaviour
{
    public override void OnStateEnter(Animator animator)
    {
        Scene3Controller? controller = FindController(animator);
        if (controller is not null)
        {
            controller.ColorChange = true;
        }
    }

    public override void OnStateExit(Animator animator)
    {
        Scene3Controller? controller = FindController(animator);
        if (controller is null)
        {
            return;
        }
        controller.ColorChange = false;
        controller.Count++;
    }

    // Reported against the animator, so that its many states say it once.
    private static Scene3Controller? FindController(Animator animator)
    {
        World world = animator.World;
        GameObject? ctrl = world.Find("CTRL");
        if (ctrl is null)
        {
            world.Diagnostics.WarnOnce(animator, "Scene3AnimationUtils: no active object is named \"CTRL\"; the state is not reported");
            return null;
        }
        Scene3Controller? controller = ctrl.GetComponent<Scene3Controller>();
        if (controller is null)
        {
            world.Diagnostics.WarnOnce(animator, "Scene3AnimationUtils: \"CTRL\" has no Scene3Controller; the state is not reported");
        }
        return controller;
    }
}

/// <summary>On an animator state that does not count: leaving it does nothing.</summary>
public sealed class Scene3_AnimationUtils2 : StateBehaviour
{
    public override void OnStateExit(Animator animator)
    {
    }
}
