namespace Tiltscape.Engine;

/// <summary>
/// A callback object on an animator state, told when the state is entered and left, inside the
/// animator update. Each animator has its own instances.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator)
    {
    }

    public virtual void OnStateExit(Animator animator)
    {
    }
}
