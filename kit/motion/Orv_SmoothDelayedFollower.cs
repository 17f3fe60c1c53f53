using System.Globalization;
using System.Numerics;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.UI;

namespace Lifeline.Kit.Motion;

/// <summary>One recorded pose of the target.</summary>
public struct trackerPos
{
    public Vector3 position;

    public Quaternion rotation;

    public trackerPos(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }
}

/// <summary>
/// Trails a target through time: records its pose every frame in a ring that covers
/// <see cref="delayTime"/> and moves towards the pose it had that long ago, smoothed on the way.
/// Following starts with <see cref="AssignToFollowObject"/>; the ring holds <see cref="bufferSize"/>
/// poses, so the delay in frames is one less than that.
/// </summary>
public sealed class Orv_SmoothDelayedFollower : Component
{
    public bool CanFollow;

    public bool initialized;

    public Transform? ToFollowObject;

    public List<trackerPos>? trackerPoses;

    public int bufferSize = 100;

    public float fps;

    public int counter;

    public float delayTime = 0.5f;

    public float FollowSpeed = 0.5f;

    public float SmoothFactor;

    public Vector3 refVelocity;

    public Vector3 DesiredPos;

    public Quaternion DesiredRot = new(0, 0, 0, 0);

    /// <summary>Sets the target and, over the next two physics steps, resets the ring and starts following.</summary>
    public void AssignToFollowObject(Transform ToFollow)
    {
        ToFollowObject = ToFollow;
        StartSequence(ResetPosesCo());
    }

    /// <summary>The longest delay a field may set, in seconds.</summary>
    public const float MaxDelay = 10f;

    /// <summary>The most poses the ring holds, whatever the frame rate: ten seconds at 240 frames a second and then some.</summary>
    public const int MaxBufferSize = 4096;

    /// <summary>
    /// The delay in seconds that <paramref name="text"/> gives, or null with why not in a few words
    /// (for a field's caption): not a number, or outside 0 to <see cref="MaxDelay"/>.
    /// </summary>
    public static string? ReadDelay(string? text, out float delay)
    {
        delay = 0f;
        if (!float.TryParse((text ?? "").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float d) || !float.IsFinite(d))
        {
            return "not a number";
        }
        if (d < 0f || d > MaxDelay)
        {
            return $"0 to {MaxDelay:0} s only";
        }
        delay = d;
        return null;
    }

    /// <summary>
    /// Reads a new delay from a text field and resets the ring at once. Text that is not a delay of
    /// 0 to <see cref="MaxDelay"/> seconds changes nothing; why it was refused is returned.
    /// </summary>
    public string? resetPositionBufferSize(TextInputField trackerDelayInputField)
    {
        string text = trackerDelayInputField?.Text ?? "";
        if (ReadDelay(text, out float delay) is { } refused)
        {
            Engine.Log.Warning($"Orv_SmoothDelayedFollower on '{Name}': \"{ContentText.ForLog(text)}\" is not a delay ({refused}).");
            return refused;
        }
        delayTime = delay;
        resetPosesBuffer(delayTime);
        return null;
    }

    private IEnumerator<Wait> ResetPosesCo()
    {
        yield return Wait.NextPhysicsStep;
        resetPosesBuffer(delayTime);
        yield return Wait.NextPhysicsStep;
        initialized = true;
    }

    private void resetPosesBuffer(float _delayTime)
    {
        SizeRing(_delayTime);
        trackerPoses = new List<trackerPos>(bufferSize);
        if (ToFollowObject.IsAlive())
        {
            trackerPoses.Add(new trackerPos(ToFollowObject!.Position, ToFollowObject.Rotation));
        }
    }

    private void SizeRing(float _delayTime)
    {
        counter = 0;
        float dt = Time.DeltaTime;
        fps = dt > 0f ? 1f / dt : 0f;
        // A delay of nothing (or less) still needs one slot: the follower then only smooths.
        // The small allowance keeps 50 × 0.5 at 25 slots when the float sum lands a hair above.
        float slots = fps * _delayTime;
        bufferSize = float.IsFinite(slots) ? (int)Math.Clamp(MathF.Ceiling(slots - 1e-4f), 1f, MaxBufferSize) : 1;
    }

    /// <summary>
    /// Starts the trail again from where the target is now, at once: for a target that was put
    /// back somewhere else, so the follower does not retrace the jump. Reuses the ring, so a
    /// restart in play allocates nothing.
    /// </summary>
    public void RestartTrail()
    {
        SizeRing(delayTime);
        refVelocity = Vector3.Zero;
        if (trackerPoses == null || trackerPoses.Capacity < bufferSize)
        {
            trackerPoses = new List<trackerPos>(bufferSize);
        }
        trackerPoses.Clear();
        if (ToFollowObject.IsAlive())
        {
            trackerPoses.Add(new trackerPos(ToFollowObject!.Position, ToFollowObject.Rotation));
        }
        initialized = true;
    }

    protected override void Tick() => CalculateAndMove();

    private void CalculateAndMove()
    {
        if (!CanFollow || !initialized || !ToFollowObject.IsAlive() || trackerPoses == null)
        {
            return;
        }
        var target = ToFollowObject!;
        if (trackerPoses.Count < bufferSize)
        {
            trackerPoses.Add(new trackerPos(target.Position, target.Rotation));
            return;
        }
        int r = counter % bufferSize;
        trackerPoses[r] = new trackerPos(target.Position, target.Rotation);
        int s = r + 1 == bufferSize ? 0 : r + 1;
        var from = trackerPoses[s];
        var pos = Transform.Position;
        DesiredPos = Mathx.Lerp(pos, from.position, FollowSpeed);
        DesiredRot = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, from.rotation, Mathx.Clamp01(FollowSpeed)));
        Transform.Position = Mathx.SmoothDamp(pos, DesiredPos, ref refVelocity, SmoothFactor, Time.DeltaTime);
        Transform.Rotation = DesiredRot;
        counter++;
    }
}
