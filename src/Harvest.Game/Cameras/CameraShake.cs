using Harvest.Platform.Rendering;

namespace Harvest.Cameras;

/// <summary>
/// A short, fading shake of the camera rig (a blast): the rig is moved across its own view plane and put back
/// where it stood when the shake ends. The follower moves the camera inside the rig, so the two never fight.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Shakes a second, in each of the two directions (they differ so the path does not repeat).</summary>
    public float frequency = 17f;

    private float amplitude, duration, elapsed;
    private Vector3 rest;
    private bool shaking;

    public bool IsShaking => shaking;

    /// <summary>The shake on the rig that carries a camera, if any.</summary>
    public static CameraShake? Of(Camera? camera) => camera?.Transform.Parent?.GameObject.GetComponent<CameraShake>();

    /// <summary>Starts a shake of <paramref name="size"/> world units that dies away over <paramref name="seconds"/>.</summary>
    public void Shake(float size, float seconds)
    {
        if (!shaking) rest = Transform.LocalPosition;
        shaking = true;
        amplitude = size;
        duration = MathF.Max(seconds, 0.01f);
        elapsed = 0f;
    }

    /// <summary>Late in the frame, after the follower: the rig's offset for this frame.</summary>
    protected override void LateUpdate()
    {
        if (!shaking) return;
        elapsed += Clock.DeltaTime;
        if (elapsed >= duration)
        {
            Transform.LocalPosition = rest;
            shaking = false;
            return;
        }
        float fade = 1f - elapsed / duration;
        fade *= fade;
        float phase = elapsed * frequency * 2f * MathF.PI;
        var offset = Transform.Right * MathF.Sin(phase) + Transform.Up * MathF.Cos(phase * 1.37f) * 0.7f;
        Transform.LocalPosition = rest + offset * (amplitude * fade);
    }

    protected override void OnDisable()
    {
        if (!shaking) return;
        Transform.LocalPosition = rest;
        shaking = false;
    }
}
