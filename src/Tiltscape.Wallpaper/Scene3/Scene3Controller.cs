using System.Numerics;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Settings;

namespace Tiltscape.Wallpaper.Scene3;

/// <summary>
/// The cube wall: once a minute 40 cubes tagged "Cubes" are drawn at random and split into four
/// groups of ten that slide out of the wall (depth 4.5) and back (depth 5) on their own schedules.
/// Alongside, it picks the clips of the animator's two families, alternating families and never
/// repeating a family's last clip. The cubes rest while "blurPower" is not 0.
/// </summary>
public sealed class Scene3Controller : Component
{
    internal const int SetSize = 40;
    internal const int GroupSize = 10;
    internal const float RestingDepth = 5f;
    internal const float OutDepth = 4.5f;

    internal GameObject[] cubes = [];
    internal GameObject?[]? activeCubes;
    internal GameObject?[]? activeCubes1;
    internal GameObject?[]? activeCubes2;
    internal GameObject?[]? activeCubes3;
    internal GameObject?[]? activeCubes4;
    internal float cubeSpeed1;
    internal float cubeSpeed2;
    internal float cubeSpeed3;
    internal bool cubeIsActive;
    internal float timer1;
    internal float timer2;
    internal bool colorChange;
    internal int count;
    internal int clipIndexT1 = 9;
    internal int clipIndexT2;
    internal int activeClipIndexT1;
    internal int activeClipIndexT2;
    internal int activeAnimationTree = 2;
    internal Animator? m_Animator;

    private enum GroupMove
    {
        Hold,
        Out,
        Back,
        Reset,
    }

    public bool ColorChange
    {
        get => colorChange;
        set => colorChange = value;
    }

    public int Count
    {
        get => count;
        set => count = value;
    }

    // Positions in the chosen set that make up each group, in group order.
    private static ReadOnlySpan<int> Group1 => [21, 8, 1, 24, 35, 27, 11, 4, 18, 15];

    private static ReadOnlySpan<int> Group2 => [33, 0, 9, 25, 39, 30, 12, 17, 37, 32];

    private static ReadOnlySpan<int> Group3 => [2, 22, 16, 19, 5, 34, 28, 13, 20, 7];

    private static ReadOnlySpan<int> Group4 => [3, 10, 14, 26, 38, 23, 36, 31, 29, 6];

    public override void OnStart()
    {
        if (World.Preferences.GetInt(WallpaperSettings.BlurPower.Key, WallpaperSettings.BlurPower.Default) == 0)
        {
            cubes = World.FindObjectsWithTag("Cubes");
            cubeSpeed1 = 0.0012f;
            cubeSpeed2 = 0.0011f;
            cubeSpeed3 = 0.0019f;
            activeCubes = new GameObject?[SetSize];
            activeCubes1 = new GameObject?[GroupSize];
            activeCubes2 = new GameObject?[GroupSize];
            activeCubes3 = new GameObject?[GroupSize];
            activeCubes4 = new GameObject?[GroupSize];
            if (cubes.Length < SetSize)
            {
                Warn($"finds {cubes.Length} cubes tagged \"Cubes\" where {SetSize} are expected; only those move");
            }
        }
        cubeIsActive = false;
        timer2 = 0f;
        clipIndexT1 = 9;
        activeAnimationTree = 2;
        m_Animator = GetComponent<Animator>();
        if (m_Animator is null)
        {
            Warn("has no Animator on its object; no clips are chosen");
        }
    }

    public override void OnFrame()
    {
        // Groups exist only when the blur was off at start; a blur turned off later waits for the reload.
        if (World.Preferences.GetInt(WallpaperSettings.BlurPower.Key, WallpaperSettings.BlurPower.Default) == 0 && activeCubes1 is not null)
        {
            if (!cubeIsActive)
            {
                cubeIsActive = true;
                ChooseCubes();
                SplitGroups();
            }
            MoveGroups(timer1);
        }
        timer1 += World.Time.DeltaTime;
        if (timer1 >= 60f)
        {
            timer1 = 0f;
            cubeIsActive = false;
        }
        StateMachineStep();
    }

    /// <summary>Selection sampling: each subset of 40 equally likely, the chosen cubes in tag order.</summary>
    internal void ChooseCubes()
    {
        GameObject?[] result = activeCubes!;
        Array.Clear(result);
        int needed = SetSize;
        for (int i = cubes.Length - 1; i >= 0 && needed > 0; i--)
        {
            int left = i + 1;
            if (World.Random.Value <= needed / (float)left)
            {
                result[needed - 1] = cubes[i];
                needed--;
            }
        }
    }

    private void SplitGroups()
    {
        Fill(activeCubes1!, Group1);
        Fill(activeCubes2!, Group2);
        Fill(activeCubes3!, Group3);
        Fill(activeCubes4!, Group4);
    }

    private void Fill(GameObject?[] group, ReadOnlySpan<int> positions)
    {
        for (int i = 0; i < positions.Length; i++)
        {
            group[i] = activeCubes![positions[i]];
        }
    }

    private void MoveGroups(float t)
    {
        MoveGroup(activeCubes1!, cubeSpeed1, t <= 15f ? GroupMove.Out : t >= 20f && t < 35f ? GroupMove.Back : t >= 35f ? GroupMove.Reset : GroupMove.Hold);
        MoveGroup(activeCubes2!, cubeSpeed2, t >= 10f && t < 30f ? GroupMove.Out : t >= 35f && t < 55f ? GroupMove.Back : t >= 55f ? GroupMove.Reset : GroupMove.Hold);
        MoveGroup(activeCubes3!, cubeSpeed3, t >= 20f && t < 30f ? GroupMove.Out : t >= 35f && t < 45f ? GroupMove.Back : t >= 45f ? GroupMove.Reset : GroupMove.Hold);
        MoveGroup(activeCubes4!, cubeSpeed3, t >= 5f && t < 15f ? GroupMove.Out : t >= 20f && t < 30f ? GroupMove.Back : t >= 30f ? GroupMove.Reset : GroupMove.Hold);
    }

    private static void MoveGroup(GameObject?[] group, float speed, GroupMove move)
    {
        if (move == GroupMove.Hold)
        {
            return;
        }
        for (int i = 0; i < group.Length; i++)
        {
            GameObject? cube = group[i];
            if (cube is null)
            {
                // Fewer than 40 cubes leave empty entries.
                continue;
            }
            Transform transform = cube.Transform;
            Vector3 position = transform.Position;
            Vector3 next = move switch
            {
                GroupMove.Out => MathUtil.MoveTowards(position, position with { Z = OutDepth }, speed),
                GroupMove.Back => MathUtil.MoveTowards(position, position with { Z = RestingDepth }, speed),
                _ => position with { Z = RestingDepth },
            };
            // Writing back only on change keeps a parented cube from drifting by round-off.
            if (next != position)
            {
                transform.Position = next;
            }
        }
    }

    private void StateMachineStep()
    {
        Animator? animator = m_Animator;
        if (animator is null)
        {
            return;
        }
        int c = count;
        if (c is 0 or 2 or 4 or 6)
        {
            // Choosing: redrawn on every frame of the first second; the animator takes what stands when it moves on.
            timer2 += World.Time.DeltaTime;
            if (timer2 < 1f)
            {
                animator.SetInteger("AnimationTree", 1);
                clipIndexT1 = Draw(activeClipIndexT1);
                animator.SetInteger("AnimationClipT1", clipIndexT1);
                if (animator.GetInteger("AnimationTree") == activeAnimationTree)
                {
                    animator.SetInteger("AnimationTree", 2);
                    clipIndexT2 = Draw(activeClipIndexT2);
                    animator.SetInteger("AnimationClipT2", clipIndexT2);
                }
            }
        }
        else if (c is 1 or 3 or 5)
        {
            // A clip has been left: remember what played.
            int tree = animator.GetInteger("AnimationTree");
            if (tree == 1)
            {
                activeClipIndexT1 = clipIndexT1;
            }
            else if (tree == 2)
            {
                activeClipIndexT2 = clipIndexT2;
            }
            activeAnimationTree = tree;
            timer2 = 0f;
        }
    }

    /// <summary>A clip 1..8 other than the family's last one.</summary>
    private int Draw(int last) => AvoidRepeat(World.Random.Range(1, 9), last);

    internal static int AvoidRepeat(int drawn, int last) => drawn != last ? drawn : drawn == 1 ? 2 : drawn - 1;
}
